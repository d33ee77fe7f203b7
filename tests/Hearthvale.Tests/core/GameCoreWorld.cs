using Hearthvale.Engine;

namespace Hearthvale.Tests.Core;

/// A throwaway data folder and an in-memory content folder, starting with no world and no game in memory,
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
    private readonly IDisposable folder;
    private bool keepGame = true;

    public GameCoreWorld()
    {
        DataDir = Directory.CreateTempSubdirectory("hv-core-data-").FullName;
        ContentDir = Directory.CreateTempSubdirectory("hv-core-content-").FullName;
        folder = AppPaths.UseFolderOnThisThread(DataDir);
        // Nothing of an earlier test on this thread: no current world, no game in memory.
        World.Current = null;
        GameSession.ForgetOrphan();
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

    /// A world over the content. The game in memory (the record, its name, the starting speed) goes on in
    /// it, as it does across a scene change of one program; Restart starts without it.
    public HeadlessHost Host(string? sceneYaml = null, int seed = 1)
    {
        var (record, file, speed) = keepGame ? (SaveData.Get(), SaveData.file_loaded, TheGame.start_speed_multiplier) : (null, "", null);
        keepGame = true;
        var host = new HeadlessHost(Content, seed);
        SaveData.player_data = record;
        SaveData.file_loaded = file;
        TheGame.start_speed_multiplier = speed;
        hosts.Add(host);
        if (sceneYaml != null) host.LoadSceneYaml(sceneYaml);
        return host;
    }

    /// A fresh world over the same content, as the next program start would see it (nothing in memory, files kept).
    public HeadlessHost Restart(string? sceneYaml = null)
    {
        foreach (var h in hosts) h.Dispose();
        hosts.Clear();
        keepGame = false;
        return Host(sceneYaml);
    }

    public static bool Logged(string text) => Log.Recent.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        foreach (var h in hosts) h.Dispose();
        folder.Dispose();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
        try { Directory.Delete(ContentDir, recursive: true); } catch (IOException) { }
    }
}
