/*
 * Runs SavePrinter with string writers in place of the console and checks its exit code, output
 * and error text. One test saves a full record and parses the printed JSON; the other feeds it
 * damaged or missing files.
 */
using System.Text.Json;

namespace Hearthvale.Tests.Persistence;

public class SavePrinterTests
{
    [Fact]
    public void PrintsTheDecodedRecordAsIndentedJson()
    {
        using var folder = new TempSaveFolder();
        SaveSystem.SaveFile("alpha", SaveFixtures.Filled());
        var output = new StringWriter();
        var error = new StringWriter();

        int code = SavePrinter.Run(folder.FileOf("alpha"), output, error);

        Assert.Equal(0, code);
        Assert.Equal("", error.ToString());
        // Parsing the output proves it is one valid JSON document with nothing printed around it.
        var json = JsonDocument.Parse(output.ToString()).RootElement;
        Assert.Equal("alpha", json.GetProperty("filename").GetString());
        Assert.Equal(17, json.GetProperty("day").GetInt32());
        Assert.Equal(80f, json.GetProperty("colonists").GetProperty("col1").GetProperty("attributes").GetProperty("Hunger").GetSingle());
        Assert.Equal("raid", json.GetProperty("event_data").GetProperty("current_event").GetString());
        // Top-level members are indented by two spaces. The pattern starts at the line feed, so it
        // matches with either style of line ending.
        Assert.Contains("\n  \"version\"", output.ToString());
    }

    [Theory]
    [InlineData(new byte[0], SavePrinter.ExitDamaged)]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 255, 255 }, SavePrinter.ExitDamaged)]
    [InlineData(null, SavePrinter.ExitNoFile)]
    public void ADamagedOrMissingFileGivesAReasonAndANonZeroCode(byte[]? content, int expected)
    {
        using var folder = new TempSaveFolder();
        var path = folder.FileOf("broken");
        // Null content means that no file is created, which is the missing-file case.
        if (content != null) File.WriteAllBytes(path, content);
        var output = new StringWriter();
        var error = new StringWriter();

        int code = SavePrinter.Run(path, output, error);

        Assert.Equal(expected, code);
        // A failure must leave the output empty, so that a program reading it never receives part
        // of a record.
        Assert.Equal("", output.ToString());
        Assert.Contains(path, error.ToString());
        // Only a file that exists gets the loading complaint; for a missing one it is enough that
        // the path is named.
        if (content != null) Assert.StartsWith("Error Loading Data ", error.ToString());
    }
}
