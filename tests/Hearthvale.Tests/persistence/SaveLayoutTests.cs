/*
 * Guards the saved layout against drift in three ways. Stored files must survive a read and a
 * write unchanged, the JSON view must match System.Text.Json character for character, and the
 * layout's member list must match the classes' public fields found by reflection.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Hearthvale.Tests.Persistence;

/// The saved classes' one layout drives the writer, the reader and the JSON view; files written before it stay the same.
public class SaveLayoutTests
{
    /// <summary>
    /// The stored files are looked up beside the test assembly, so the build has to copy them to
    /// its output folder.
    /// </summary>
    private static byte[] Fixture(string name) =>
        File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "persistence", "data", name));

    [Theory]
    [InlineData("filled-main.colony")]
    [InlineData("sparse-main.colony")]
    public void AFileFromTheEarlierWriterReadsAndWritesBackByteForByte(string name)
    {
        var original = Fixture(name);

        var back = SaveFixtures.Bytes(SaveFixtures.Read(original));

        // The stored files have no trailer and the writer now adds one. The lengths therefore
        // differ by exactly that much, and only the part before it is compared.
        Assert.Equal(original.Length + SaveFileFormat.TrailerLength, back.Length);
        Assert.True(original.AsSpan().SequenceEqual(back.AsSpan(0, original.Length)), "the stream differs from the file it was read from");
    }

    [Fact]
    public void TheJsonViewKeepsTheShapeAndKeysOfAGeneralSerializer()
    {
        // Without the named literals the NaN set below would make the serializer throw, and
        // without the converter enum values would come out as numbers.
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = true,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            Converters = { new JsonStringEnumConverter() },
        };
        var d = SaveFixtures.Filled();
        d.play_time = float.NaN;
        d.items["gone"] = null!;
        d.unique_strings["nothing"] = null!;
        d.npcs = null!;

        Assert.Equal(JsonSerializer.Serialize(d, options), SaveJson.Serialize(d));
    }

    [Fact]
    public void EveryPublicFieldOfASavedClassIsInItsLayoutInDeclarationOrder()
    {
        foreach (var type in new[] { typeof(SaveData), typeof(SaveColonistData), typeof(Vector3Data), typeof(Hearthvale.Events.SaveEventData) })
        {
            var layout = SaveLayout.Of(type);
            // The Instance flag leaves out static fields such as file_loaded, which are not part
            // of a saved record.
            var fields = type.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance).Select(f => f.Name);
            Assert.Equal(fields, layout.MemberList.Select(m => m.Name));
            Assert.Equal(layout.MemberList.Select(m => m.Name), layout.Metadata.Members.Select(m => m.Name));
        }
    }
}
