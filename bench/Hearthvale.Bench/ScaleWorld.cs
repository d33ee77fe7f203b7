using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Bench;

/// A big colony's ground for the scale figures: a 512 × 512 terrain with the game's controller and
/// camera, covered with seeded trees and rocks from the real templates, and walkers sent about.
public sealed class ScaleWorld : IDisposable
{
    public const float Size = 512;
    public const float WalkRadius = 90;
    public const string WalkerTemplate = "templates/characters/villager.yaml";
    // Trees and rocks in the shares a wood-and-stone landscape has; the small rocks have no collider.
    private static readonly (string template, int share)[] StaticKinds =
    {
        ("templates/pine.yaml", 8), ("templates/oak.yaml", 5), ("templates/rock.yaml", 5), ("templates/small_rock.yaml", 2),
    };

    private const string SceneYaml = """
        ambient_intensity: 0.5
        objects:
          - name: Game
            components:
              - { type: TheData, data: game, assets: assets }
              - type: TheGame
          - name: Terrain
            layer: 9
            components:
              - { type: Terrain, size: 512, resolution: 257, height: 14, feature_size: 80, octaves: 4, seed: 11, flat_radius: 28 }
              - type: TerrainCollider
          - name: Sun
            rotation: [48, -35, 0]
            components:
              - { type: Light, intensity: 0.85 }
          - name: Main Camera
            tag: MainCamera
            position: [-6, 13.2, -17]
            rotation: [26, 0, 0]
            components:
              - { type: Camera, field_of_view: 50, near_clip: 0.5, far_clip: 600 }
              - type: TheCamera
        """;

    private readonly List<Character> walkers = new();
    private readonly SeededRandom placement;

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public IReadOnlyList<Character> Walkers => walkers;
    public List<SceneObject> Statics { get; } = new();
    public int Trips { get; private set; }

    public ScaleWorld(int seed = 7)
    {
        Log.ToConsole = false;
        _ = typeof(GameInfo).Assembly;
        SaveData.NewGame("bench");
        Host = new HeadlessHost(seed: seed, rethrow: false);
        Host.LoadSceneYaml(SceneYaml, "scale");
        if (Host.Content.Errors.Count > 0)
            throw new InvalidOperationException("the scale scene does not load cleanly:\n" + string.Join("\n", Host.Content.Errors));
        placement = new SeededRandom(seed * 31 + 1);
        Host.Step(2);
    }

    /// Trees and rocks spread over the whole terrain except its rim.
    public void AddStatics(int count)
    {
        int total = StaticKinds.Sum(k => k.share);
        float half = Size / 2 - 4;
        for (int i = 0; i < count; i++)
        {
            int pick = i % total;
            string template = StaticKinds[0].template;
            foreach (var (t, share) in StaticKinds)
            {
                if (pick < share) { template = t; break; }
                pick -= share;
            }
            var at = new Vector3(placement.Range(-half, half), 0, placement.Range(-half, half));
            var rotation = MathUtil.FromEuler(0, placement.Range(0f, 360f), 0);
            var obj = World.Instantiate(template, at, rotation) ?? throw new InvalidOperationException($"{template} does not build");
            Statics.Add(obj);
        }
    }

    /// Villagers at reachable points of the middle of the terrain.
    public void AddWalkers(int count)
    {
        var centre = Vector3.Zero;
        for (int i = 0; i < count; i++)
        {
            if (!ReachablePoints.TryPick(centre, centre, WalkRadius, 1 << 9, out var at, tries: 16)) at = centre;
            var obj = World.Instantiate(WalkerTemplate, at, MathUtil.FromEuler(0, Rand.Range(0f, 360f), 0));
            var c = obj?.GetComponent<Character>() ?? throw new InvalidOperationException($"{WalkerTemplate} makes no character");
            var id = obj.GetComponent<UniqueID>();
            if (id != null) id.uid = "walker_" + i.ToString(CultureInfo.InvariantCulture);
            walkers.Add(c);
        }
    }

    /// One frame: idle walkers get a new reachable point, then the world steps.
    public void Step()
    {
        SendIdle();
        Host.Step();
    }

    /// The same frame, the world's step alone timed: the look over every walker for the idle ones is the
    /// benchmark's own errand, not the game's, and with 4 000 walkers it costs a frame a tenth of a millisecond.
    public void Step(Stopwatch worldTime)
    {
        SendIdle();
        worldTime.Start();
        Host.Step();
        worldTime.Stop();
    }

    /// Gives the idle walkers a new reachable point.
    public void SendIdle()
    {
        foreach (var c in walkers)
        {
            if (!c.IsIdle()) continue;
            if (!ReachablePoints.TryPick(c.Transform.Position, Vector3.Zero, WalkRadius, c.ground_layer, out var to, tries: 4)) continue;
            c.OrderMoveTo(to);
            Trips++;
        }
    }

    public void Dispose() => Host.Dispose();
}
