/*
 * Checks how FreshSaveName.After derives a name from the current one and the files in a temporary
 * save folder. The rows list the names on disk separated by commas, and the files are written
 * empty, so their names alone decide the result.
 */
namespace Hearthvale.Tests.Persistence;

/// A new game's name: the current one with the next number no save or autosave on disk uses.
public sealed class FreshSaveNameTests
{
    /// <summary>
    /// A trailing number is dropped before counting from 2, so "camp 9" with an empty folder gives
    /// "camp 2". The number must follow a space: "camp2" stays whole and becomes "camp2 2".
    /// </summary>
    [Theory]
    [InlineData("camp", "", "camp 2")]
    [InlineData("camp", "camp 2", "camp 3")]
    [InlineData("camp 2", "camp 2", "camp 3")]
    [InlineData("camp 9", "", "camp 2")]
    [InlineData("camp-autosave-2", "camp", "camp 2")]
    [InlineData("camp", "camp 2-autosave-3", "camp 3")]
    [InlineData("camp2", "", "camp2 2")]
    [InlineData("", "", "player 2")]
    public void The_next_free_number_of_the_name_is_taken(string current, string onDisk, string expected)
    {
        using var folder = new TempSaveFolder();
        foreach (var name in onDisk.Split(',', StringSplitOptions.RemoveEmptyEntries))
            File.WriteAllText(folder.FileOf(name), "");
        Assert.Equal(expected, FreshSaveName.After(current));
    }

    [Fact]
    public void A_name_at_the_length_limit_is_cut_to_leave_room_for_its_number()
    {
        using var folder = new TempSaveFolder();
        string longest = new('a', SaveSystem.MaxNameLength);
        string fresh = FreshSaveName.After(longest);
        // The space and the digit take two characters, so the name loses its last two.
        Assert.Equal(new string('a', SaveSystem.MaxNameLength - 2) + " 2", fresh);
        Assert.True(SaveSystem.IsValidFilename(fresh));
    }
}
