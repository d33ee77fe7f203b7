/*
 * Runs BiomeGenerator inside a headless character world and checks what it places. Start and
 * Generate register the YAML templates as virtual files, load a scene holding the generator, set
 * the static start_world_seed and step once, and the world is generated in that step. The seed
 * therefore has to be set after the load and before the step, and the templates have to be
 * registered before either. Dump turns the placed objects into text lines, which AssertSameWorld
 * compares with a golden file or with the world found after a save and a load. Other tests read
 * spawned_items and collider_size from the generator directly.
 */
using System.Globalization;
using System.Numerics;
using Hearthvale.Engine;
using Hearthvale.Generator;
using Hearthvale.Tests.Characters;

namespace Hearthvale.Tests.Generator;

/// The biome generator over flat ground: the same seed gives the same world on the new-game and the load
/// path, what was harvested stays gone, and the count, spacing and edge rules hold.
public class BiomeGeneratorTests : IDisposable
{
    private readonly CharacterWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The compiler fills in the path of the calling source file when the argument is left out, so
    /// the golden file is read from and written to the source tree, not the build output.
    /// </summary>
    private static string GoldenPath([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "golden", "two_layers.txt");

    /// <summary>
    /// Trees turns and scales its objects at random, which gives the yaw and scale columns of Dump
    /// something to compare and the corner test its turned boxes. Stones sets neither.
    /// </summary>
    private const string Templates = """
        - type: BiomeData
          id: two_layers
          spawns:
            - name: Trees
              density: 10
              variance: 60
              random_rotation: true
              random_scale: 0.2
              spawns:
                - { prefab: templates/tall.yaml, probability: 3 }
                - { prefab: templates/boxy.yaml, probability: 1 }
            - name: Stones
              density: 20
              variance: 100
              spawns:
                - { prefab: templates/pebble.yaml }
        """;

    /// <summary>
    /// Has to run before the scene load, and again after ForgetGame. The prefabs differ in what
    /// gives them their room: tall has a GeneratorObject, boxy only a collider, pebble neither, and
    /// edge and inner add opposite edge rules.
    /// </summary>
    private void AddTemplates(string biomes)
    {
        w.Content.AddVirtualFile("data/biomes.yaml", biomes);
        w.Content.AddVirtualFile("templates/tall.yaml", "name: Tall\ncomponents:\n  - type: UniqueID\n  - type: Selectable\n  - { class: GeneratorObject, size: 1.5, size_group: 2 }\n");
        w.Content.AddVirtualFile("templates/boxy.yaml", "name: Boxy\ncomponents:\n  - type: UniqueID\n  - type: Selectable\n  - { type: BoxCollider, size: [2, 2, 2] }\n");
        w.Content.AddVirtualFile("templates/pebble.yaml", "name: Pebble\ncomponents:\n  - type: UniqueID\n  - type: Selectable\n");
        w.Content.AddVirtualFile("templates/edge.yaml", "name: Edge\ncomponents:\n  - type: UniqueID\n  - { class: GeneratorObject, size: 0.5, size_group: 0.5, type: NearEdge, edge_dist: 3 }\n");
        w.Content.AddVirtualFile("templates/inner.yaml", "name: Inner\ncomponents:\n  - type: UniqueID\n  - { class: GeneratorObject, size: 0.5, size_group: 0.5, type: AvoidEdge, edge_dist: 5 }\n");
    }

    /// <summary>
    /// The zone line brings its own eight spaces and newline, because text put in through an
    /// interpolation hole is not unindented with the rest of the raw string. With zone false it
    /// disappears and children still lands at its indent of four; the Zone child stays in the scene
    /// but nothing refers to it.
    /// </summary>
    private static string Generator(string biome, Vector3 zoneSize, int iterations = 1000, bool zone = true) => $"""
          - name: Biome
            components:
              - type: BiomeGenerator
                data: {biome}
                mode: Runtime
                seed: 5
                iterations: {iterations}
        {(zone ? "        zone: Biome/Zone\n" : "")}    children:
              - name: Zone
                components:
                  - type: BoxCollider
                    size: [{F(zoneSize.X)}, {F(zoneSize.Y)}, {F(zoneSize.Z)}]
                    is_trigger: true
        """;

    /// <summary>
    /// Invariant formatting keeps the YAML list intact: under a culture with decimal commas 0.5
    /// would print as 0,5 and read as two elements.
    /// </summary>
    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns the generator after its first run. The seed goes in between the load and the step
    /// because the step is what reads it.
    /// </summary>
    private BiomeGenerator Start(string biomes, string biome, Vector3 zoneSize, int iterations = 1000, bool zone = true, int? worldSeed = 424242)
    {
        AddTemplates(biomes);
        var host = w.Load(Generator(biome, zoneSize, iterations, zone), game: true);
        BiomeGenerator.start_world_seed = worldSeed;
        w.Step();
        return w.Get<BiomeGenerator>("Biome");
    }

    /// One line per generated object: layer, template, x, z, yaw, scale, uid.
    private static List<string> Dump(BiomeGenerator gen)
    {
        var lines = new List<string>();
        foreach (var layer in gen.Transform.Children)
        {
            // The zone is a child of the generator just like the layers, so it has to be passed
            // over or its children would be dumped as spawned objects.
            if (layer.Object == gen.zone?.Object) continue;
            foreach (var o in layer.Children)
            {
                // A felled object that is still listed under its layer must not count as part of
                // the world.
                if (o.Object.IsDestroyed) continue;
                var t = o;
                float yaw = MathUtil.ToEuler(t.Rotation).Y;
                // Positions use the round-trip format so that they can be compared exactly as
                // text; yaw and scale are rounded because they are compared with a tolerance. The
                // fields are split on single spaces, so the uid is index 6 only as long as layer
                // names and template paths contain no space.
                lines.Add(string.Join(' ', layer.Object.Name, o.Object.TemplatePath, t.Position.X.ToString("R", CultureInfo.InvariantCulture),
                    t.Position.Z.ToString("R", CultureInfo.InvariantCulture), yaw.ToString("F5", CultureInfo.InvariantCulture),
                    t.LocalScale.X.ToString("F5", CultureInfo.InvariantCulture), o.Object.GetComponent<UniqueID>()!.uid));
            }
        }
        return lines;
    }

    /// <summary>
    /// Lines are matched by index, so the order of generation has to agree as well as the content.
    /// The counts are compared first, which keeps the loop inside both lists.
    /// </summary>
    private static void AssertSameWorld(IReadOnlyList<string> expected, IReadOnlyList<string> actual)
    {
        Assert.Equal(expected.Count, actual.Count);
        for (int i = 0; i < expected.Count; i++)
        {
            var e = expected[i].Split(' ');
            var a = actual[i].Split(' ');
            // layer, template, x, z and uid exactly; yaw and scale within 1e-4
            Assert.Equal((e[0], e[1], e[2], e[3], e[6]), (a[0], a[1], a[2], a[3], a[6]));
            Assert.Equal(float.Parse(e[4], CultureInfo.InvariantCulture), float.Parse(a[4], CultureInfo.InvariantCulture), 1e-4f);
            Assert.Equal(float.Parse(e[5], CultureInfo.InvariantCulture), float.Parse(a[5], CultureInfo.InvariantCulture), 1e-4f);
        }
    }

    [Fact]
    public void A_fixed_seed_gives_the_golden_world_on_a_new_game_and_after_a_load_minus_what_was_harvested()
    {
        // Start uses world seed 424242 and the generator's own seed 5; the golden file holds for
        // this pair and this 60 by 40 zone, so changing any of them means writing the file again.
        var gen = Start(Templates, "two_layers", new Vector3(60, 20, 40));
        var fresh = Dump(gen);
        if (Environment.GetEnvironmentVariable("HEARTHVALE_WRITE_GOLDEN") == "1")
            File.WriteAllLines(GoldenPath(), fresh);
        // With HEARTHVALE_WRITE_GOLDEN set to 1 the file has just been written from this very run,
        // so the comparison can tell something about the generator only when the variable is not
        // set.
        AssertSameWorld(File.ReadAllLines(GoldenPath()), fresh);
        Assert.Contains(fresh, l => l.StartsWith("Trees templates/tall.yaml", StringComparison.Ordinal));
        Assert.Contains(fresh, l => l.StartsWith("Stones ", StringComparison.Ordinal));
        // The start setting has been copied into the save record, which is what the load below
        // depends on.
        Assert.Equal(424242, SaveData.Get()!.world_seed);

        // every generated object is found by its identifier; felling one marks it removed
        var felled = fresh[3].Split(' ')[6];
        var tree = UniqueID.GetByID(felled)!;
        tree.GetComponent<Selectable>()!.Remove();
        // The step lets the removal take effect before the record is written.
        w.Step();
        SaveData.Get()!.play_time = 10f;
        Assert.True(SaveData.Save("trip", SaveData.Get()!));

        // a fresh start loads the save: the seed comes from the record, not from the start setting
        w.ForgetGame();
        // The templates are registered again for the new game, in the same order as in Start.
        AddTemplates(Templates);
        w.Load(Generator("two_layers", new Vector3(60, 20, 40)), game: true);
        // 99 differs from the saved 424242 on purpose: if the start setting won over the record,
        // the loaded world would not match the first one.
        BiomeGenerator.start_world_seed = 99;
        w.Step(2);
        var loaded = Dump(w.Get<BiomeGenerator>("Biome"));
        // The space before the uid ties the match to the whole last field, so a uid that merely
        // ends in the same characters is not filtered out.
        AssertSameWorld(fresh.Where(l => !l.EndsWith(" " + felled, StringComparison.Ordinal)).ToList(), loaded);
        Assert.Null(UniqueID.GetByID(felled));
        Assert.Equal(fresh.Count - 1, loaded.Count);
    }

    /// <summary>
    /// Each zone is 40 wide around zoneX. A at 0 covers x from -20 to 20 and B at 15 covers -5 to
    /// 35, so they share the strip from -5 to 20.
    /// </summary>
    private static string NamedGenerator(string name, int seed, float zoneX) => $"""
          - name: {name}
            components:
              - type: BiomeGenerator
                data: two_layers
                mode: Runtime
                seed: {seed}
                zone: {name}/Zone
            children:
              - name: Zone
                position: [{F(zoneX)}, 0, 0]
                components:
                  - type: BoxCollider
                    size: [40, 20, 40]
                    is_trigger: true
        """;

    /// The second generator's objects by identifier: place, clearance and own size.
    private Dictionary<string, (Vector3 at, float clearance, float size)> Generate(string objects)
    {
        // Runs twice in one test, so the previous game is cleared first. The result holds plain
        // values, not scene objects, and stays readable after the next call has forgotten this
        // world.
        w.ForgetGame();
        AddTemplates(Templates);
        w.Load(objects, game: true);
        BiomeGenerator.start_world_seed = 424242;
        w.Step();
        var gen = w.Get<BiomeGenerator>("B");
        // ToDictionary throws on a repeated key, so this also proves that the identifiers are
        // unique.
        return gen.spawned_items.ToDictionary(o => o.GetComponent<UniqueID>()!.uid, o => (o.Transform.Position, gen.collider_size[o], SizeOf(o)));
    }

    // the templates' own clearance: "tall" has a GeneratorObject of size 1.5, the others none
    private static float SizeOf(SceneObject o) => o.Name == "Tall" ? 1.5f : BiomeGenerator.NoGeneratorObjectSize;

    [Fact]
    public void Where_two_zones_overlap_the_later_generator_drops_what_stands_in_the_earlier_ones_and_keeps_every_other_identifier()
    {
        // B has the same seed and place in both runs and A is the only difference, so whatever is
        // missing from the second run is missing because of A.
        var alone = Generate(NamedGenerator("B", 9, 15));
        var together = Generate(NamedGenerator("A", 5, 0) + "\n" + NamedGenerator("B", 9, 15));
        var first = w.Get<BiomeGenerator>("A");
        // Two objects clash when they are closer than one's clearance plus the other's own size,
        // taken both ways with the larger sum deciding. For example, if an object of A has
        // clearance 2 and mine is a Tall of size 1.5, the first sum is 3.5, and at distance 3 mine
        // stands in it. A distance equal to the sum is no clash.
        bool StandsInFirst((Vector3 at, float clearance, float size) mine) => first.spawned_items.Any(o =>
            Vector3.Distance(o.Transform.Position, mine.at) < MathF.Max(first.collider_size[o] + mine.size, mine.clearance + SizeOf(o)));

        // what is left of the second wood is the same objects at the same places under the same identifiers
        Assert.NotEmpty(together);
        // The lookup in alone throws for an unknown key, so an identifier that turned up only in
        // the second run would fail here too.
        Assert.All(together, kv => Assert.Equal(alone[kv.Key].at, kv.Value.at));
        // and the ones that went are those that stood in the first wood's objects
        var dropped = alone.Keys.Except(together.Keys).ToList();
        // Without at least one dropped object the checks on the dropped ones would pass without
        // testing anything.
        Assert.NotEmpty(dropped);
        Assert.All(dropped, uid => Assert.True(StandsInFirst(alone[uid]), $"{uid} at {alone[uid].at} went without standing in anything"));
        // The rule is checked in both directions: what went stood in something, and what stayed
        // stands in nothing.
        Assert.DoesNotContain(together.Values, StandsInFirst);
        Assert.All(dropped, uid => Assert.Null(UniqueID.GetByID(uid)));
    }

    [Fact]
    public void Generating_never_draws_from_or_reseeds_the_worlds_shared_source()
    {
        var gen = Start(Templates, "two_layers", new Vector3(60, 20, 40));
        // The shared source is seeded, the generator runs, and the next shared draw must equal the
        // first draw of a separate source with the same seed. A single draw or a reseed during
        // generation would shift the sequence and break the match.
        Rand.Seed(31);
        gen.GenerateRandomWorld(777);
        var expected = new SeededRandom(31);
        Assert.Equal(expected.Range(0, int.MaxValue), Rand.Range(0, int.MaxValue));
    }

    [Fact]
    public void A_new_world_never_gets_the_seed_0_that_means_no_world()
    {
        // A start seed of 0 has to be replaced by another value, and the record and the generator
        // must agree on it, or a later load would build a different world.
        var gen = Start(Templates, "two_layers", new Vector3(60, 20, 40), worldSeed: 0);
        Assert.NotEqual(0, SaveData.Get()!.world_seed);
        Assert.Equal(SaveData.Get()!.world_seed, gen.world_seed);
        Assert.NotEmpty(Dump(gen));
    }

    [Fact]
    public void Turned_and_scaled_objects_are_hit_at_their_corners()
    {
        var gen = Start(Templates, "two_layers", new Vector3(60, 20, 60));
        // Only boxy has a BoxCollider; for the other templates GetComponent gives null, which
        // OfType drops.
        var boxes = gen.spawned_items.Select(o => o.GetComponent<BoxCollider>()).OfType<BoxCollider>().ToList();
        Assert.NotEmpty(boxes);
        // The box is 2 wide, so 0.9 lies just inside its half size of 1 and y = 1 is its top face.
        // Such a corner is about 1.27 from the axis, so after a turn of 45 degrees at scale 1 it
        // lies beyond the 1 that the unturned box reached. The ray starts 0.5 above the top and is
        // 1 long, so it ends 0.5 below it.
        foreach (var box in boxes)
            foreach (var corner in new[] { new Vector3(0.9f, 1, 0.9f), new(-0.9f, 1, 0.9f), new(0.9f, 1, -0.9f), new(-0.9f, 1, -0.9f) })
            {
                // a corner of the turned box reaches past the bounds it had before it was turned
                var top = box.Transform.TransformPoint(corner);
                Assert.True(Physics.Raycast(top + Vector3.UnitY * 0.5f, -Vector3.UnitY, out var hit, 1), $"{box.Object.Name} at {box.Transform.Position} missed at {top}");
                Assert.Same(box, hit.collider);
            }
    }

    [Fact]
    public void A_dense_layer_keeps_its_count_and_spacing()
    {
        const string Dense = """
            - type: BiomeData
              id: dense
              spawns:
                - { name: Dots, density: 50, variance: 50, spawns: [{ prefab: templates/pebble.yaml }] }
            """;
        var gen = Start(Dense, "dense", new Vector3(100, 20, 100), iterations: 1000);
        var dots = gen.spawned_items.Select(o => o.Transform.Position).ToList();
        // aims at 1000; the count check before each attempt lets one more in
        Assert.InRange(dots.Count, 100, 1001);
        // Compares each pair once by starting j after i. The count above is a range because
        // crowding may leave the layer short of its target.
        for (int i = 0; i < dots.Count; i++)
            for (int j = i + 1; j < dots.Count; j++)
                Assert.True(Vector3.Distance(dots[i], dots[j]) > 2f, $"objects {i} and {j} are 2 or less apart");
    }

    [Fact]
    public void A_layer_of_zero_density_or_variance_is_skipped_and_no_zone_generates_nothing()
    {
        const string Broken = """
            - type: BiomeData
              id: broken
              spawns:
                - { name: Flat, density: 0, variance: 50, spawns: [{ prefab: templates/pebble.yaml }] }
                - { name: Still, density: 50, variance: 0, spawns: [{ prefab: templates/pebble.yaml }] }
                - { name: Fine, density: 5, variance: 50, spawns: [{ prefab: templates/pebble.yaml }] }
            """;
        var gen = Start(Broken, "broken", new Vector3(40, 20, 40));
        // Something has to have been placed, or the check on the parent names would pass on an
        // empty list.
        Assert.NotEmpty(gen.spawned_items);
        Assert.All(gen.spawned_items, o => Assert.Equal("Fine", o.Transform.Parent!.Object.Name));

        // The generator already holds objects from its first run, so an empty list afterwards
        // shows that the second run cleared them as well as adding none.
        gen.zone = null;
        gen.GenerateRandomWorld(5);
        Assert.Empty(gen.spawned_items);
    }

    [Fact]
    public void Edge_rules_measure_the_distance_to_the_zone_boundary_across_the_ground()
    {
        const string Edges = """
            - type: BiomeData
              id: edges
              spawns:
                - { name: Rim, density: 5, variance: 50, spawns: [{ prefab: templates/edge.yaml }] }
                - { name: Middle, density: 5, variance: 50, spawns: [{ prefab: templates/inner.yaml }] }
            """;
        var gen = Start(Edges, "edges", new Vector3(40, 20, 30));
        var rim = gen.spawned_items.Where(o => o.Name == "Edge").ToList();
        var middle = gen.spawned_items.Where(o => o.Name == "Inner").ToList();
        Assert.NotEmpty(rim);
        Assert.NotEmpty(middle);
        // The zone is 40 by 30 around the origin, so its sides lie at x = ±20 and z = ±15. Height
        // is ignored. For (18, 0, 3) the x sides give 38 and 2, the z sides 18 and 12, and the
        // result is 2.
        static float ToEdge(Vector3 p) => MathF.Min(MathF.Min(p.X + 20, 20 - p.X), MathF.Min(p.Z + 15, 15 - p.Z));
        // The upper limit is the edge_dist of 3 in edge.yaml and the lower one equals its size of
        // 0.5; the 5 below is the edge_dist in inner.yaml.
        Assert.All(rim, o => Assert.InRange(ToEdge(o.Transform.Position), 0.5f, 3f));
        Assert.All(middle, o => Assert.True(ToEdge(o.Transform.Position) >= 5f));
    }
}
