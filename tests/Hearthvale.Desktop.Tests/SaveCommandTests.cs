/*
 * Calls the inspect-save command inside the test process and checks its printed text and its exit
 * codes for a good, a damaged, a missing and an unnamed file. The data folder variable and the
 * console writers belong to the whole process, so they are remembered first and restored in the
 * finally block.
 */
using Hearthvale.Engine;

namespace Hearthvale.Desktop.Tests;

public class SaveCommandTests
{
    [Fact]
    public void InspectSavePrintsASavedGameAndRefusesADamagedOne()
    {
        var dir = Path.Combine(Path.GetTempPath(), "hv-inspect-" + Guid.NewGuid().ToString("N"));
        var previous = Environment.GetEnvironmentVariable(AppPaths.DataDirVariable);
        Environment.SetEnvironmentVariable(AppPaths.DataDirVariable, dir);
        // Reloaded after the variable changes, so that preferences follow the temporary folder.
        Preferences.Reload();
        var stdout = Console.Out;
        var stderr = Console.Error;
        try
        {
            // Day 4 is set so that the printed text can be recognised as this save.
            SaveSystem.SaveFile("smoke", new SaveData("smoke") { day = 4 });
            var output = new StringWriter();
            var error = new StringWriter();
            Console.SetOut(output);
            Console.SetError(error);

            Assert.Equal(0, Commands.Run(new[] { "inspect-save", Path.Combine(dir, "smoke.colony") }));
            Assert.Contains("\"day\": 4", output.ToString());

            // Three bytes that are no valid save: the file exists but cannot be read, which must
            // give a different exit code from a missing one.
            File.WriteAllBytes(Path.Combine(dir, "broken.colony"), new byte[] { 0, 1, 2 });
            Assert.Equal(Commands.ExitFileDamaged, Commands.Run(new[] { "inspect-save", Path.Combine(dir, "broken.colony") }));
            Assert.Equal(Commands.ExitFileMissing, Commands.Run(new[] { "inspect-save", Path.Combine(dir, "missing.colony") }));
            Assert.Contains("Error Loading Data ", error.ToString());
            Assert.Equal(Commands.ExitBadArguments, Commands.Run(new[] { "inspect-save" }));
        }
        finally
        {
            Console.SetOut(stdout);
            Console.SetError(stderr);
            Environment.SetEnvironmentVariable(AppPaths.DataDirVariable, previous);
            // Comes after the variable is restored; the other order would load from the temporary
            // folder again.
            Preferences.Reload();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
