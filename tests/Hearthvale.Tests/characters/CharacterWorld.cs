using System.Numerics;
using System.Globalization;
using Hearthvale.Engine;

namespace Hearthvale.Tests.Characters;

/// A throwaway world for characters, interaction points and inventories: an in-memory content folder,
/// a private data folder, a current save record, and flat walkable ground on layer 9 unless asked otherwise.
public sealed class CharacterWorld : IDisposable
{
    public const int GroundLayer = 9;

    public const string GameObject = """
          - name: Game
            components:
              - type: TheData
                data: game
              - type: TheGame
        """;

    public const string FlatGround = """
          - name: Ground
            layer: 9
            components:
              - type: BoxCollider
                size: [400, 2, 400]
                center: [0, -1, 0]
              - type: NavSurface
                size: 200
                cell_size: 0.5
        """;

    private HeadlessHost? host;
    private readonly IDisposable folder;

    public CharacterWorld()
    {
        DataDir = Directory.CreateTempSubdirectory("hv-chars-data-").FullName;
        ContentDir = Directory.CreateTempSubdirectory("hv-chars-content-").FullName;
        folder = AppPaths.UseFolderOnThisThread(DataDir);
        // Nothing of an earlier test on this thread: no current world, no game in memory.
        World.Current = null;
        GameSession.ForgetOrphan();
        Content = new ContentDatabase(ContentDir);
        Content.AddVirtualFile("data/game.yaml", "type: GameData\nid: game\ngame_speed: 144\n");
        Save = SaveData.NewGame("test");
    }

    public string DataDir { get; }
    public string ContentDir { get; }
    public ContentDatabase Content { get; }
    public SaveData Save { get; }
    public HeadlessHost Host => host ?? throw new InvalidOperationException("no scene loaded");
    public Hearthvale.Engine.World World => Host.World;

    /// Loads a scene of the given objects (YAML list items), over flat ground unless told otherwise.
    public HeadlessHost Load(string objects = "", bool ground = true, bool game = false)
    {
        // The game in memory goes on in the next world, as it does across a scene change; ForgetGame drops it.
        var (record, file) = keepGame ? (SaveData.Get(), SaveData.file_loaded) : (null, "");
        keepGame = true;
        host?.Dispose();
        host = new HeadlessHost(Content, seed: 1);
        SaveData.player_data = record;
        SaveData.file_loaded = file;
        var list = (game ? GameObject + "\n" : "") + (ground ? FlatGround + "\n" : "") + objects;
        var text = list.Trim().Length == 0 ? "objects: []\n" : "objects:\n" + list;
        host.LoadSceneYaml(text, "test");
        Assert.Empty(Content.Errors);
        return host;
    }

    /// The next Load starts as a fresh program would: nothing in memory, the files kept.
    public void ForgetGame() => keepGame = false;

    private bool keepGame = true;

    /// YAML of a walker at a point; with pathfinding unless told otherwise.
    public static string Walker(string name, Vector3 at, bool pathfind = true, string extra = "") => $"""
          - name: {name}
            position: {V(at)}
            components:
              - type: UniqueID
                uid: {name}
              - type: Selectable
              - type: Character
        {(pathfind ? "      - type: CharacterPathfind\n" : "")}{extra}
        """;

    /// YAML of a target object with an interactable.
    public static string Target(string name, Vector3 at, float range = 5, int max = 8) => $"""
          - name: {name}
            position: {V(at)}
            components:
              - type: UniqueID
                uid: {name}
              - type: Selectable
              - type: Interactable
                use_range: {F(range)}
                use_max: {max}

        """;

    /// YAML of a solid wall on the ground layer that walkers must go round.
    public static string Wall(string name, Vector3 centre, Vector3 size) => $"""
          - name: {name}
            layer: 9
            position: {V(centre)}
            components:
              - type: BoxCollider
                size: {V(size)}
                nav_obstacle: true

        """;

    public static string V(Vector3 v) => $"[{F(v.X)}, {F(v.Y)}, {F(v.Z)}]";
    public static string F(float f) => f.ToString(CultureInfo.InvariantCulture);

    public T Get<T>(string name) where T : class =>
        World.Find(name)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on {name}");

    public TheGame Game => TheGame.Get() ?? throw new InvalidOperationException("scene has no game controller");

    public void Step(int frames = 1) => Host.Step(frames);

    public void StepSeconds(float seconds) => Host.Step((int)MathF.Round(seconds / Host.FrameTime));

    public void Dispose()
    {
        host?.Dispose();
        // The game made before the first world lives in this thread's orphan session: it must not reach the next test.
        World.Current = null;
        GameSession.ForgetOrphan();
        folder.Dispose();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
        try { Directory.Delete(ContentDir, recursive: true); } catch (IOException) { }
    }
}

/// An action for tests: it runs until told to stop and records what the character did with it.
public class HoldAction : ActionBasic
{
    public bool allowed = true;
    public bool finished;
    public readonly List<string> log = new();

    public override bool CanDoAction(Character character, Interactable? target) => allowed && !finished;
    public override void StartAction(Character character, Interactable? target) => log.Add($"start {target?.Name ?? "-"}");
    public override void StopAction(Character character, Interactable? target) => log.Add($"stop {target?.Name ?? "-"}");
    public override void TriggerAction(Character character, Interactable? target, string trigger) => log.Add($"trigger {trigger}");
}
