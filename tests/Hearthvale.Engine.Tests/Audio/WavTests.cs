/*
 * Checks the WAV codec on its own, then through the content database. WavTests encodes small clips
 * in memory, edits or cuts the bytes at known header offsets and decodes them, so most of the
 * input for Decode comes from Encode. ClipFilesTests writes sound files to a temporary folder and
 * binds them through YAML assets, which shows a decoding failure turning into a content error and
 * a null field instead of an exception.
 */
using System.Buffers.Binary;
using Hearthvale.Engine;

namespace Hearthvale.Engine.Tests.Audio;

public class WavTests
{
    [Theory]
    [InlineData(1, 8000)]
    [InlineData(2, 44100)]
    public void Encoded_clip_decodes_to_the_same_samples(int channels, int rate)
    {
        // The ramp runs from -32768 up to 25335 (599 * 97 = 58103), so the lowest short and both
        // signs make the round trip.
        var samples = Enumerable.Range(0, 600).Select(i => (short)((i * 97 % 65536) - 32768)).ToArray();
        var bytes = Wav.Encode(samples, rate, channels);
        // The 44 bytes are the 12-byte RIFF header, the 24-byte format chunk and the 8-byte header
        // of the data chunk.
        Assert.Equal(44 + samples.Length * 2, bytes.Length);
        var clip = Wav.Decode(bytes, "round");
        Assert.Equal(samples, clip.Samples);
        Assert.Equal(rate, clip.SampleRate);
        Assert.Equal(channels, clip.Channels);
        // A frame holds one sample per channel: 600 samples make 600 mono frames but 300 stereo
        // ones.
        Assert.Equal(600 / channels, clip.Frames);
        Assert.Equal(600f / channels / rate, clip.Length, 5);
    }

    [Fact]
    public void Unknown_chunks_are_skipped()
    {
        var plain = Wav.Encode(new short[] { 1, 2, 3 }, 8000, 1);
        // a "LIST" chunk of odd size (padded) between the format and the data
        var extra = new byte[] { (byte)'L', (byte)'I', (byte)'S', (byte)'T', 3, 0, 0, 0, 9, 9, 9, 0 };
        // The data chunk begins at offset 36. A size of 3 must move the reader on by 4, or it
        // would look for the next chunk header one byte early.
        var bytes = plain[..36].Concat(extra).Concat(plain[36..]).ToArray();
        Assert.Equal(new short[] { 1, 2, 3 }, Wav.Decode(bytes).Samples);
    }

    [Fact]
    public void A_cut_off_file_keeps_the_samples_it_has()
    {
        var bytes = Wav.Encode(new short[] { 5, 6, 7, 8 }, 8000, 1);
        // three bytes short: the last whole sample is the second
        Assert.Equal(new short[] { 5, 6 }, Wav.Decode(bytes[..^3], "cut").Samples);
    }

    public static TheoryData<string, byte[], string> Damaged()
    {
        var good = Wav.Encode(new short[] { 1, 2 }, 8000, 1);
        // Cloned because the edit is made in place and would otherwise spoil the cases built from
        // good.
        var eightBit = (byte[])good.Clone();
        // Bytes 34 and 35 hold the bits per sample.
        BinaryPrimitives.WriteInt16LittleEndian(eightBit.AsSpan(34), 8);
        var noData = good[..36];
        // Ends 4 bytes into the 16-byte format body, while the cut at 36 keeps the whole format
        // and loses only the data chunk.
        var shortFormat = good[..24];
        var negative = (byte[])good.Clone();
        // Bytes 16 to 19 hold the size of the format chunk.
        BinaryPrimitives.WriteInt32LittleEndian(negative.AsSpan(16), -5);
        return new()
        {
            { "empty", Array.Empty<byte>(), "not a WAV file" },
            { "text", "hello, this is not a sound"u8.ToArray(), "not a WAV file" },
            { "eight-bit", eightBit, "only 16-bit PCM" },
            { "no-data", noData, "no data chunk" },
            { "short-format", shortFormat, "too short" },
            { "negative", negative, "negative size" },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_files_give_a_message_naming_the_file(string name, byte[] bytes, string reason)
    {
        Assert.Null(Wav.TryDecode(bytes, name + ".wav", out var error));
        Assert.StartsWith(name + ".wav:", error);
        Assert.Contains(reason, error);
        // Both ways of decoding must give the same text, one through the out parameter and one as
        // the exception's message.
        var thrown = Assert.Throws<InvalidDataException>(() => Wav.Decode(bytes, name + ".wav"));
        Assert.Equal(error, thrown.Message);
    }

    /// <summary>
    /// Full scale is 32767 in both directions, so -1 gives -32767 and not the lowest short; NaN
    /// becomes silence.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(3f, 32767)]
    [InlineData(-3f, -32767)]
    [InlineData(float.NaN, 0)]
    public void Float_samples_are_clipped_into_range(float value, short expected) =>
        Assert.Equal(expected, Wav.ToPcm16(value));
}

public sealed class ClipFilesTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("hv-clips").FullName;

    public void Dispose() => Directory.Delete(root, true);

    public sealed class Speaker : DataAsset
    {
        public AudioClip? sound;
    }

    [Fact]
    public void A_wav_file_under_content_binds_and_a_damaged_one_is_reported()
    {
        Directory.CreateDirectory(Path.Combine(root, "sounds"));
        File.WriteAllBytes(Path.Combine(root, "sounds/knock.wav"), Wav.Encode(new short[] { 1, 2, 3 }, 8000, 1));
        File.WriteAllBytes(Path.Combine(root, "sounds/bad.wav"), "not audio"u8.ToArray());
        var content = new ContentDatabase(root);
        // Only the YAML is virtual; the sound path in it is resolved against the real folder under
        // root.
        content.AddVirtualFile("data/s/a.yaml", "type: Speaker\nid: a\nsound: sounds/knock.wav\n");
        content.AddVirtualFile("data/s/b.yaml", "type: Speaker\nid: b\nsound: sounds/bad.wav\n");
        content.AddVirtualFile("data/s/c.yaml", "type: Speaker\nid: c\nsound: sounds/missing.wav\n");
        Assert.Equal(new short[] { 1, 2, 3 }, content.GetData<Speaker>("a")!.sound!.Samples);
        Assert.Null(content.GetData<Speaker>("b")!.sound);
        Assert.Null(content.GetData<Speaker>("c")!.sound);
        Assert.Contains(content.Errors, e => e.File.EndsWith("b.yaml") && e.Field == "sound" && e.Message.Contains("not a WAV file"));
        Assert.Contains(content.Errors, e => e.File.EndsWith("c.yaml") && e.Message.Contains("no sound file"));
    }
}
