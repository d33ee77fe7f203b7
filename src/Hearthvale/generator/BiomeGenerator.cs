using System.Globalization;
using System.Numerics;
using Hearthvale.Engine;
using YamlDotNet.RepresentationModel;

namespace Hearthvale.Generator;

/// Scatters a biome's objects over its zone from a seed. The save keeps only the world's seed: the same
/// seed gives the same objects at the same places with the same identifiers, so what the colony did to them
/// (a felled tree marked removed, a rock's remaining stone) applies again after a load.
/// All its draws come from a random source of its own, seeded from the world's seed: reseeding the world's
/// shared source would make play-time objects draw identifiers again that are already in use.
public class BiomeGenerator : Component
{
    public const int DefaultFloorLayer = 512;
    public const float NoGeneratorObjectSize = 0.25f;

    public BiomeData? data;
    public WorldGeneratorMode mode = WorldGeneratorMode.Editor;
    /// The generation area, a child of the generator; switched off during play.
    public Collider? zone;
    /// The designer's seed; after generation the effective one.
    public int seed;
    /// Placement attempts per layer.
    [Positive] public int iterations = 1000;
    public int floor_layer = DefaultFloorLayer;

    [Runtime] public int original_seed;
    [Runtime] public int world_seed;
    [Runtime] public List<SceneObject> spawned_items = new();
    [Runtime] public List<SceneObject> spawned_items_group = new();
    [Runtime] public Dictionary<SceneObject, float> group_size = new();
    [Runtime] public Dictionary<SceneObject, float> collider_size = new();

    private readonly SeededRandom random = new(0);
    // each generated object's own clearance radius s, against the objects of the other generators
    private readonly Dictionary<SceneObject, float> own_size = new();

    /// The seed a new game's world takes instead of a drawn one; 0 or none: drawn.
    public static int? start_world_seed
    {
        get => GameSession.Current.State<Start>().world_seed;
        set => GameSession.Current.State<Start>().world_seed = value;
    }

    private sealed class Start
    {
        public int? world_seed;
        public SeededRandom? seeds;
    }

    protected override void OnCreate()
    {
        original_seed = seed;
        GameSession.Of(World).Registry<BiomeGenerator>().Add(this);
    }

    protected override void OnDestroy() => GameSession.Of(World).Registry<BiomeGenerator>().Remove(this);

    protected override void OnStart()
    {
        if (mode == WorldGeneratorMode.Runtime)
        {
            var black = UIInstances.Get<BlackPanel>();
            black?.Show(true);
            GeneratedOrLoadWorld();
            black?.Hide();
        }
        if (zone != null) zone.Enabled = false;
    }

    /// The saved world when the record has one, else a new one.
    public void GeneratedOrLoadWorld()
    {
        var save = SaveData.Get();
        GenerateRandomWorld(save != null && save.IsWorldGenerated() ? save.world_seed : NewWorldSeed());
    }

    public void GenerateRandomWorld() => GenerateRandomWorld(NewWorldSeed());

    public void GenerateRandomWorld(int wseed)
    {
        world_seed = wseed;
        seed = unchecked(original_seed + wseed);
        ClearBiomeObjects();
        GenerateBiomeObjects();
        GenerateBiomeUID();
        ClearOtherGenerators();
        SaveWorld();
    }

    /// Zones that meet or overlap would grow two trees in one trunk: an object that stands within the clearance
    /// of one another generator already made goes. It goes after the identifiers are drawn, so every other object
    /// keeps the place and the identifier it had in worlds made before this rule, and saved removals still
    /// match their objects.
    public void ClearOtherGenerators()
    {
        var others = GameSession.Of(World).Registry<BiomeGenerator>().Where(g => g != this && !g.IsDestroyed).ToList();
        if (others.Count == 0) return;
        for (int i = spawned_items.Count - 1; i >= 0; i--)
        {
            var mine = spawned_items[i];
            if (!StandsInAnother(mine, others)) continue;
            spawned_items.RemoveAt(i);
            spawned_items_group.Remove(mine);
            group_size.Remove(mine);
            collider_size.Remove(mine);
            own_size.Remove(mine);
            mine.DestroyImmediate();
        }
    }

    private bool StandsInAnother(SceneObject mine, List<BiomeGenerator> others)
    {
        var p = mine.Transform.Position;
        float s = own_size.GetValueOrDefault(mine, NoGeneratorObjectSize);
        float clearance = collider_size.GetValueOrDefault(mine, NoGeneratorObjectSize);
        foreach (var other in others)
            foreach (var o in other.spawned_items)
            {
                if (o.IsDestroyed) continue;
                // either one's clearance counts: which generator ran first must not decide whether a bush stands in a pine
                float apart = MathF.Max(other.collider_size.GetValueOrDefault(o, NoGeneratorObjectSize) + s,
                    clearance + other.own_size.GetValueOrDefault(o, NoGeneratorObjectSize));
                if (Vector3.Distance(o.Transform.Position, p) < apart) return true;
            }
        return false;
    }

    /// A seed for a new world, never 0: a stored 0 reads as "no world yet", which would draw a new world on every
    /// load and lose every removal. Drawn from a source of its own, seeded from the world's seed (so --seed fixes
    /// it), which leaves the shared source's sequence as it was.
    public static int NewWorldSeed()
    {
        var start = GameSession.Current.State<Start>();
        if (start.world_seed is int given && given != 0) return given;
        start.seeds ??= new SeededRandom(unchecked((World.Current?.Seed ?? 0) * 31 + 0x5EED));
        int w;
        do w = start.seeds.Range(int.MinValue, int.MaxValue);
        while (w == 0);
        return w;
    }

    public void SaveWorld()
    {
        var save = SaveData.Get();
        if (save != null) save.world_seed = world_seed;
    }

    public bool AreObjectsGenerated() => Transform.Children.Count > 1;

    /// Destroys everything generated, keeping the zone's own object.
    public void ClearBiomeObjects()
    {
        if (zone != null)
        {
            var children = Transform.Children;
            for (int i = children.Count - 1; i >= 0; i--)
            {
                var child = children[i].Object;
                if (child != zone.Object) child.DestroyImmediate();
            }
        }
        spawned_items.Clear();
        spawned_items_group.Clear();
        group_size.Clear();
        own_size.Clear();
    }

    public void GenerateBiomeObjects()
    {
        ClearBiomeObjects();
        // No zone, no area: nothing to generate.
        if (data == null || zone == null) return;
        for (int i = 0; i < data.spawns.Length; i++)
            if (data.spawns[i] != null) SpawnBiomeGroup(data.spawns[i], i);
    }

    /// Every identifier below the generator, cleared and drawn again from the seed, in hierarchy order.
    public void GenerateBiomeUID()
    {
        var ids = Object.GetComponentsInChildren<UniqueID>();
        UniqueID.ClearAll(ids);
        random.Reseed(seed);
        UniqueID.GenerateAll(ids, random);
    }

    public void SpawnBiomeGroup(BiomeSpawnData layer, int index)
    {
        if (zone == null) return;
        // A density or variance of 0 would divide by zero; check-content reports such a layer.
        if (!layer.IsGeneratable) return;
        random.Reseed(unchecked(seed + index));
        spawned_items_group.Clear();

        var bounds = zone.Bounds;
        var size = bounds.Size;
        float area = size.X * size.Z;
        float spacing = (150f - layer.variance) / layer.density;
        int count = (int)MathF.Round(area * layer.density / (layer.variance * 10f), MidpointRounding.ToEven);

        var container = new SceneObject(layer.name, World);
        container.Transform.SetParent(Transform, keepWorld: false);
        container.Transform.LocalPosition = Vector3.Zero;

        for (int attempt = 0; attempt < iterations; attempt++)
        {
            // The check runs before the attempt, so a layer can end with count + 1 objects. Kept as it is: saves
            // made by other builds expect the same objects, and so the same identifiers, from the same seed.
            if (spawned_items_group.Count > count) break;
            TrySpawn(layer, container, bounds, spacing);
        }
    }

    private void TrySpawn(BiomeSpawnData layer, SceneObject container, Aabb bounds, float spacing)
    {
        float x = random.Range(bounds.Min.X, bounds.Max.X);
        float z = random.Range(bounds.Min.Z, bounds.Max.Z);
        var ground = Vector3.Zero;
        if (!PhysicsTool.FindGroundPosition(new Vector3(x, bounds.Center.Y, z), floor_layer, ref ground)) return;
        var p = new Vector3(x, ground.Y, z);
        if (!IsInZone(p)) return;

        var pick = layer.PickRandomPrefab(random);
        if (pick?.prefab == null) return;
        var rules = GeneratorRules.Of(pick.prefab);
        float s = rules?.size ?? NoGeneratorObjectSize;
        float g = rules?.size_group ?? NoGeneratorObjectSize;

        foreach (var o in spawned_items)
            if (Vector3.Distance(o.Transform.Position, p) < collider_size[o] + s) return;
        foreach (var o in spawned_items_group)
        {
            float d = Vector3.Distance(o.Transform.Position, p);
            if (d <= spacing || d <= group_size[o] + g) return;
        }

        switch (rules?.type ?? GeneratorObjectType.Default)
        {
            case GeneratorObjectType.AvoidEdge:
                if (IsNearEdge(p, rules!.edge_dist)) return;
                break;
            case GeneratorObjectType.NearEdge:
                if (!IsNearEdge(p, rules!.edge_dist) || IsNearEdge(p, s)) return;
                break;
            default:
                if (IsNearEdge(p, s)) return;
                break;
        }

        var obj = World.Instantiate(pick.prefab, p, null, container);
        if (layer.random_rotation) obj.Transform.Rotation = MathUtil.FromEuler(0f, random.Range(0f, 360f), 0f);
        if (layer.random_scale > 0.01f)
        {
            float r = random.Range(-layer.random_scale, layer.random_scale);
            obj.Transform.LocalScale = new Vector3(1f + r);
        }

        float clearance = rules != null ? s : ClearanceOf(obj);
        spawned_items.Add(obj);
        spawned_items_group.Add(obj);
        group_size[obj] = g;
        collider_size[obj] = clearance;
        own_size[obj] = s;
    }

    private static float ClearanceOf(SceneObject obj)
    {
        var collider = obj.GetComponentInChildren<Collider>(includeInactive: true);
        return collider == null ? NoGeneratorObjectSize : collider.Bounds.Extents.Length();
    }

    /// Inside the zone or on its surface.
    public bool IsInZone(Vector3 p) => zone != null && Vector3.DistanceSquared(zone.ClosestPoint(p), p) < 1e-6f;

    /// Whether the zone's boundary lies within r of p, measured across the ground.
    public bool IsNearEdge(Vector3 p, float r)
    {
        if (zone == null || r < 0.01f) return false;
        var b = zone.Bounds;
        float inside = MathF.Min(MathF.Min(p.X - b.Min.X, b.Max.X - p.X), MathF.Min(p.Z - b.Min.Z, b.Max.Z - p.Z));
        return inside < r;
    }
}

/// The GeneratorObject settings a template carries, read from its file once (the template is not built for it).
internal static class GeneratorRules
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Template, Holder> Cache = new();

    private sealed class Holder(GeneratorObject? rules)
    {
        public readonly GeneratorObject? rules = rules;
    }

    public static GeneratorObject? Of(Template template) => Cache.GetValue(template, t => new Holder(Read(t.Root))).rules;

    private static GeneratorObject? Read(ObjectNode? node)
    {
        GeneratorObject? found = null;
        // a template built on another takes that one's values first, then its own
        if (node?.Template != null) found = Read(node.Template.Root);
        if (node == null) return found;
        foreach (var c in node.Components)
        {
            if (c.Type != typeof(GeneratorObject)) continue;
            found ??= new GeneratorObject();
            foreach (var (key, value) in c.Fields.Children)
            {
                if (key is not YamlScalarNode k || value is not YamlScalarNode v || v.Value == null) continue;
                switch (k.Value)
                {
                    case "size": found.size = Float(v.Value, found.size); break;
                    case "size_group": found.size_group = Float(v.Value, found.size_group); break;
                    case "edge_dist": found.edge_dist = Float(v.Value, found.edge_dist); break;
                    case "type" when Enum.TryParse<GeneratorObjectType>(v.Value, out var t): found.type = t; break;
                }
            }
        }
        return found;
    }

    private static float Float(string text, float fallback) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : fallback;
}
