/*
 * Runs the game as a child process to check saving and loading by name: a save that is continued,
 * a damaged save, a save that cannot be written, and names that are refused. Each test makes its
 * own temporary data folder and deletes it in a finally block. Saved files are read back either
 * through the inspect-save command or as raw bytes.
 */
using System.Text.Json;

namespace Hearthvale.Desktop.Tests;

public class SaveAsWindowTests
{
    private static float DayTime(string json) => JsonDocument.Parse(json).RootElement.GetProperty("day_time").GetSingle();

    [Fact]
    public void A_run_saved_with_save_as_is_printed_by_inspect_save_and_continued_with_save()
    {
        var dir = Directory.CreateTempSubdirectory("hv-saveas-").FullName;
        try
        {
            // 300 frames of 0.5 s at x1 move the clock 300 × 0.5 × 144 / 3600 = 6 game hours past 06:00
            var first = DesktopProcess.Run(new[] { "--frames", "300", "--fixed-dt", "0.5", "--save-as", "smoke" }, dir);
            Assert.True(first.ExitCode == 0, first.Stderr);
            var file = Path.Combine(dir, "smoke.colony");
            Assert.Contains("saved: " + file, first.Stdout);

            var inspect = DesktopProcess.Run(new[] { "inspect-save", file }, dir, useDisplay: false);
            Assert.True(inspect.ExitCode == 0, inspect.Stderr);
            // Compared to one decimal, so a small rounding drift in the clock is accepted.
            Assert.Equal(12f, DayTime(inspect.Stdout), 1);
            Assert.Contains("\"current_scene\": \"valley\"", inspect.Stdout);

            // Loads the save made at 12:00 and writes it under the same name: 150 × 0.5 × 144 /
            // 3600 = 3 hours more gives 15:00. Starting afresh would give 09:00.
            var second = DesktopProcess.Run(new[] { "--save", "smoke", "--frames", "150", "--fixed-dt", "0.5", "--save-as", "smoke" }, dir);
            Assert.True(second.ExitCode == 0, second.Stderr);
            inspect = DesktopProcess.Run(new[] { "inspect-save", file }, dir, useDisplay: false);
            Assert.Equal(15f, DayTime(inspect.Stdout), 1);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void A_damaged_save_is_kept_aside_and_a_save_that_cannot_be_written_exits_4()
    {
        var dir = Directory.CreateTempSubdirectory("hv-saveas-").FullName;
        try
        {
            var file = Path.Combine(dir, "dmg.colony");
            File.WriteAllBytes(file, new byte[] { 0, 1, 0, 0, 0, 9, 9 });

            var first = DesktopProcess.Run(new[] { "--save", "dmg", "--frames", "5", "--save-as", "dmg" }, dir);
            Assert.True(first.ExitCode == 0, first.Stderr);
            // The unreadable bytes must survive unchanged, since the same run writes a new save
            // under the old name.
            Assert.Equal(new byte[] { 0, 1, 0, 0, 0, 9, 9 }, File.ReadAllBytes(file + ".damaged"));
            Assert.Contains("could not be loaded", first.Stderr);

            var saved = File.ReadAllBytes(file);
            // A folder in the place of the temporary file makes the write fail.
            Directory.CreateDirectory(file + ".tmp");
            var second = DesktopProcess.Run(new[] { "--save", "dmg", "--frames", "5", "--save-as", "dmg" }, dir);
            Assert.Equal(Commands.ExitSaveFailed, second.ExitCode);
            Assert.DoesNotContain("saved:", second.Stdout);
            Assert.Contains("could not be saved as " + file, second.Stderr);
            // The failed save must leave the earlier one intact, byte for byte.
            Assert.Equal(saved, File.ReadAllBytes(file));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Theory]
    [InlineData("--save-as", "../outside")]
    [InlineData("--save", "a/b")]
    public void Save_names_that_would_leave_the_data_folder_are_refused(string option, string name)
    {
        var dir = Directory.CreateTempSubdirectory("hv-saveas-").FullName;
        try
        {
            // Runs without a display, so the name has to be refused before a window is needed.
            var run = DesktopProcess.Run(new[] { option, name, "--frames", "1" }, dir, useDisplay: false);
            Assert.Equal(Commands.ExitBadArguments, run.ExitCode);
            Assert.Contains(option, run.Stderr);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
