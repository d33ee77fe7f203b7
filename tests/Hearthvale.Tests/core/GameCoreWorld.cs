using Hearthvale.Engine;

namespace Hearthvale.Tests.Core;

/// A throwaway data folder and an in-memory content folder, with every static of the game core reset,
/// so one test's saves, preferences and callbacks never reach the next.
public sealed class GameCoreWorld : IDisposable
{
    public const string GameDataFile = "type: GameData\nid: game\ngame_speed: 144\n";

    public const string ControllerScene = """
        objects:
          - name: Game
            components:
              - type: TheData
                data: game
              - type: TheGame
        """;

    private readonly List<HeadlessHost> hosts = new();

    public GameCoreWorld()
    {
        DataDir = Directory.CreateTempSubdirectory("hv-core-data-").FullName;
        ContentDir = Directory.CreateTempSubdirectory("hv-core-content-").FullName;
        Environment.SetEnvironmentVariable(AppPaths.DataDirVariable, DataDir);
        Preferences.Reload();
        GameStatics.Reset();
        Log.ClearRecent();
        Content = new ContentDatabase(ContentDir);
        Content.AddVirtualFile("data/game.yaml", GameDataFile);
    }

    public string DataDir { get; }
    public string ContentDir { get; }
    public ContentDatabase Content { get; }

    /// Scenes of these names holding just the controller, to load, save and change between.
    public void AddControllerScenes(params string[] names)
    {
        foreach (var name in names) Content.AddVirtualFile("scenes/" + name + ".yaml", ControllerScene);
    }

    public HeadlessHost Host(string? sceneYaml = null, int seed = 1)
    {
        var host = new HeadlessHost(Content, seed);
        hosts.Add(host);
        if (sceneYaml != null) host.LoadSceneYaml(sceneYaml);
        return host;
    }

    /// A fresh world over the same content, as the next program start would see it (statics cleared, files kept).
    public HeadlessHost Restart(string? sceneYaml = null)
    {
        foreach (var h in hosts) h.Dispose();
        hosts.Clear();
        GameStatics.Reset();
        return Host(sceneYaml);
    }

    public static bool Logged(string text) => Log.Recent.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        foreach (var h in hosts) h.Dispose();
        GameStatics.Reset();
        Environment.SetEnvironmentVariable(AppPaths.DataDirVariable, null);
        Preferences.Reload();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
        try { Directory.Delete(ContentDir, recursive: true); } catch (IOException) { }
    }
}
