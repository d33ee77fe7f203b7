namespace Hearthvale.Tests.Persistence;

public class SaveFuzzTests
{
    /// Whatever the damage, a save of ours either reads as it was written or is refused with a complaint of our own.
    [Fact]
    public void AMutatedSaveIsRefusedCleanlyOrReadsAsTheOriginal()
    {
        var record = SaveFixtures.Filled();
        string original = SaveFixtures.Json(record);
        var whole = SaveFixtures.Bytes(record);
        var rng = new Random(20240517);
        int refused = 0;
        for (int i = 0; i < 400; i++)
        {
            var bytes = SaveMutations.Mutate(whole, rng);
            SaveData read;
            try { read = SaveFileFormat.Read(bytes, bytes.Length); }
            catch (SaveFormatException e)
            {
                Assert.False(string.IsNullOrWhiteSpace(e.Message));
                refused++;
                continue;
            }
            Assert.Equal(original, SaveFixtures.Json(read));
        }
        Assert.True(refused > 300, $"only {refused} of 400 were refused");
    }

    /// A stream without a trailer has no checksum to catch damage, but the reader still complains only in its own words.
    [Fact]
    public void AMutatedStreamWithoutATrailerNeverThrowsAnythingButARefusal()
    {
        var whole = SaveFixtures.StreamBytes(SaveFixtures.Filled());
        var rng = new Random(7);
        for (int i = 0; i < 400; i++)
        {
            var bytes = SaveMutations.Mutate(whole, rng);
            try { SaveFileFormat.Read(bytes, bytes.Length).FixData(); }
            catch (SaveFormatException) { }
        }
    }

    /// Hostile files are refused, and reading them never takes more than eight times the file and a small allowance
    /// (the file's own bytes are one of the eight, held by the test here).
    [Theory]
    [InlineData("strings")]
    [InlineData("class-records")]
    [InlineData("references")]
    [InlineData("missing-records")]
    public void AHostileFileIsRefusedWithinTheMemoryCeiling(string kind)
    {
        var bytes = HostileSaves.Build(kind, 400_000);
        long before = GC.GetAllocatedBytesForCurrentThread();

        var e = Assert.Throws<SaveFormatException>(() => SaveFileFormat.Read(bytes, bytes.Length));

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated + bytes.Length <= bytes.Length + SaveReadLimits.MemoryCeiling(bytes.Length), $"{allocated} bytes allocated for a file of {bytes.Length}");
        Assert.Equal(SaveProblem.Damaged, e.Problem);
    }
}
