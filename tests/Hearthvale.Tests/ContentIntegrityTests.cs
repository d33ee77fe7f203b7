/*
 * Loads all the content, then opens each scene in its own headless world, steps it, instantiates
 * each template there and steps again, with save data redirected to a temporary folder. Messages
 * are checked twice, because LoadEverything returns those of loading while content.Errors also
 * gathers those raised as the scenes run.
 */
using Hearthvale.Engine;

namespace Hearthvale.Tests;

/// Broken content must never land: every file of content/ loads, every template builds and every
/// scene runs a few frames without a single content message.
public sealed class ContentIntegrityTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("hv-content-").FullName;
    private readonly IDisposable folder;

    public ContentIntegrityTests()
    {
        folder = AppPaths.UseFolderOnThisThread(dataDir);
        SaveData.Unload();
    }

    public void Dispose()
    {
        SaveData.Unload();
        // The redirect ends before the directory goes, so the thread is not left pointing at a
        // deleted folder.
        folder.Dispose();
        Directory.Delete(dataDir, true);
    }

    [Fact]
    public void All_content_loads_builds_and_runs_without_a_message()
    {
        var content = new ContentDatabase(ContentDatabase.FindContentRoot());
        var errors = content.LoadEverything();
        Assert.True(errors.Count == 0, string.Join("\n", errors));

        foreach (var scene in content.ListFiles("scenes").Select(Path.GetFileNameWithoutExtension))
        {
            using var host = new HeadlessHost(content);
            host.LoadScene(scene!);
            host.Step(3);
            foreach (var template in content.ListFiles("templates"))
                Assert.NotNull(host.World.Instantiate(template));
            host.Step(3);
        }
        Assert.True(content.Errors.Count == 0, string.Join("\n", content.Errors));
    }
}
