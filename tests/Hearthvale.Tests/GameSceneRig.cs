using System.Numerics;
using Hearthvale.Engine;
using Hearthvale.Tests.Persistence;

namespace Hearthvale.Tests;

/// A world on the game's own content with the controller, the catalogue and a main camera, over a
/// throwaway save folder, that can be started again over the same files.
public sealed class GameSceneRig : IDisposable
{
    public const string SceneYaml = """
        objects:
          - name: Game
            components:
              - { type: TheData, data: game, assets: assets }
              - type: TheGame
          - name: Main Camera
            tag: MainCamera
            position: [0, 10, -15]
            rotation: [30, 0, 0]
            components:
              - type: Camera
              - type: TheCamera
        """;

    /// Where the rig's camera looks at on the ground.
    public static readonly Vector3 CameraTarget = new(0, 0, -15 + 10 / MathF.Tan(30 * MathF.PI / 180));

    private readonly TempSaveFolder saves = new();
    private HeadlessHost host;

    public GameSceneRig(string extraObjects = "")
    {
        host = Start(extraObjects);
    }

    public HeadlessHost Host => host;
    public World World => host.World;
    public string DataDir => saves.Path;
    public string FileOf(string name) => saves.FileOf(name);

    private static HeadlessHost Start(string extraObjects)
    {
        var h = new HeadlessHost();
        h.LoadSceneYaml(SceneYaml + extraObjects);
        h.Step();
        return h;
    }

    /// The next program start over the same save folder: a fresh world, files kept.
    public HeadlessHost Restart(string extraObjects = "")
    {
        host.Dispose();
        SaveData.Unload();
        host = Start(extraObjects);
        return host;
    }

    /// Sets the clock so that this many game hours pass per real second.
    public static void SetGameHoursPerSecond(float hoursPerSecond)
    {
        var game = TheGame.Get()!;
        float gameSpeed = GameData.Get()?.game_speed ?? TheGame.DefaultGameSpeed;
        game.SetGameSpeedMultiplier(hoursPerSecond * 3600f / gameSpeed);
    }

    public void StepSeconds(float seconds, float frameTime = 0.1f) => host.Step((int)MathF.Round(seconds / frameTime), frameTime);

    public void Dispose()
    {
        host.Dispose();
        saves.Dispose();
    }
}
