/*
 * Runs the desktop program's check-content command as a separate process, first on the default
 * content and then on a deliberately broken fixture, and checks exit codes and output against one
 * temporary data folder.
 */
namespace Hearthvale.Desktop.Tests;

public class CheckContentCommandTests
{
    [Fact]
    public void CheckContentPassesTheShippedContentAndFailsABrokenFolderWithOneLinePerProblem()
    {
        var dataDir = Directory.CreateTempSubdirectory("hv-check-").FullName;
        try
        {
            var clean = DesktopProcess.Run(new[] { "check-content" }, dataDir, useDisplay: false);
            Assert.True(clean.ExitCode == 0, clean.Stdout + clean.Stderr);
            Assert.StartsWith("content clean: ", clean.Stdout.Trim());
            // The data folder starts empty, so any entry here was written by the check, which must
            // leave nothing behind.
            Assert.Empty(Directory.EnumerateFileSystemEntries(dataDir));

            var fixture = Path.Combine(RepoRoot(), "tests", "Hearthvale.Tests", "core", "lint", "broken-content");
            var broken = DesktopProcess.Run(new[] { "check-content", fixture }, dataDir, useDisplay: false);
            Assert.Equal(1, broken.ExitCode);
            var lines = broken.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // The count is tied to the fixture: adding or removing a problem there changes it.
            Assert.Equal(13, lines.Length);
            Assert.All(lines, l => Assert.Matches(@"^[^:]+\.yaml:\d+: ", l));
            Assert.Contains(lines, l => l.Contains("items.yaml:5: id: another ItemData already has the id 'wood'"));
            Assert.DoesNotContain("[warn]", broken.Stdout + broken.Stderr);
        }
        finally { Directory.Delete(dataDir, recursive: true); }
    }

    /// <summary>
    /// Climbs from the test output folder to the first ancestor holding the solution file, because
    /// the fixture is read from the source tree.
    /// </summary>
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Hearthvale.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no checkout above " + AppContext.BaseDirectory);
    }
}
