/*
 * Exercises a spawner's timer, its cap and its choice of spot in small scenes built from YAML
 * text. SpawnerAt and PlacedWolf produce scene fragments that can be joined, Start registers the
 * data they refer to and loads them, and CountOf reads the result. Tests then let frames run or
 * call the spawner directly. The two save tests write a save, forget the game and load the same
 * scene again.
 */
using System.Numerics;
using Hearthvale.Engine;
using Hearthvale.Tests.Characters;
using static Hearthvale.Tests.Characters.CharacterWorld;

namespace Hearthvale.Tests.WorldObjects;

/// Spawners: the game-hour timer and its save, the cap within a radius, groups and the ground test.
public class SpawnerTests : IDisposable
{
    private readonly CharacterWorld w = new();

    public void Dispose() => w.Dispose();

    private const string Kinds = """
        - { type: SpawnData, id: wolf, title: Wolf, prefab: templates/beast.yaml }
        - { type: SpawnData, id: deer, title: Deer, prefab: templates/beast.yaml }
        - { type: SpawnGroupData, id: pack, title: Pack, values: [wolf] }
        """;

    private const string Beast = """
        name: Beast
        components:
          - type: UniqueID
          - type: Selectable
          - type: Spawnable
          - type: Destructible
            hp: 10
        """;

    /// <summary>
    /// The text ends in a newline, so further objects can be appended straight after it. Creatures
    /// appear within the spawn radius, 4 by default, but count towards the cap out to 25.
    /// </summary>
    private static string SpawnerAt(Vector3 at, string data, int max = 3, float radius = 4, float interval = 8) => $"""
          - name: Den
            position: {V(at)}
            components:
              - type: UniqueID
                uid: den
              - type: Spawner
                spawn_interval: {F(interval)}
                spawn_radius: {F(radius)}
                spawn_max: {max}
                spawn_max_radius: 25
                spawn_data: [{data}]

        """;

    private static string PlacedWolf(string name, Vector3 at) => $"""
          - name: {name}
            template: templates/beast.yaml
            position: {V(at)}
            components:
              - type: UniqueID
                uid: {name}
              - type: Spawnable
                data: wolf

        """;

    /// <summary>
    /// The virtual files go in before Load because the scene refers to them. At the default 144
    /// game hours per real hour, eight game hours last 200 real seconds, so tests that step a few
    /// frames see only the spawns they ask for.
    /// </summary>
    private void Start(string scene, string gameSpeed = "144")
    {
        w.Content.AddVirtualFile("data/game.yaml", $"type: GameData\nid: game\ngame_speed: {gameSpeed}\n");
        w.Content.AddVirtualFile("data/kinds.yaml", Kinds);
        w.Content.AddVirtualFile("templates/beast.yaml", Beast);
        w.Load(scene, game: true);
        w.Step();
    }

    private static int CountOf(string id) => CSObject.GetAll().Count(o => o.GetData()?.id == id);

    [Fact]
    public void At_one_game_hour_a_minute_an_eight_hour_spawner_tries_after_480_seconds_and_its_progress_survives_a_save()
    {
        // 60 game hours per real hour: one game hour a real minute
        Start(SpawnerAt(Vector3.Zero, "SpawnData:wolf"), gameSpeed: "60");
        var den = w.Get<Spawner>("Den");
        w.Host.FrameTime = 0.5f;
        // At one game hour a minute, 478 s is about 7.97 game hours, just short of the eight
        // needed.
        w.Step(956); // 478 s
        Assert.Equal(0, CountOf("wolf"));
        Assert.InRange(den.spawn_timer, 7.9f, 8f);
        SaveData.Save("den", SaveData.Get()!);

        w.ForgetGame();
        // The data files are not added again, so the speed of 60 must still be in the content. The
        // spawner is looked up anew because the old one belongs to the forgotten game.
        w.Load(SpawnerAt(Vector3.Zero, "SpawnData:wolf"), game: true);
        w.Step();
        den = w.Get<Spawner>("Den");
        Assert.InRange(den.spawn_timer, 7.9f, 8f);
        w.Host.FrameTime = 0.5f;
        int frames = 0;
        // The limit of 20 frames ends the loop if no wolf comes. Four are expected: 478 + 0.017 +
        // 2 gives 480.017, while three would stop at 479.517.
        while (CountOf("wolf") == 0 && frames < 20) { w.Step(); frames++; }
        // 478 s before the save, and the rest after it: the attempt comes just past 480 s
        float total = 478f + 1f / 60f + frames * 0.5f;
        Assert.InRange(total, 480f, 481f);
        Assert.Equal(1, CountOf("wolf"));
        Assert.True(den.spawn_timer < 0.1f);
    }

    [Fact]
    public void A_full_den_spawns_nothing_until_one_of_its_three_dies()
    {
        // W3 stands 5 away, beyond the spawn radius of 4 but within 25, so the den is full only if
        // the wider radius does the counting.
        Start(SpawnerAt(Vector3.Zero, "SpawnData:wolf") + PlacedWolf("W1", new Vector3(3, 0, 0)) + PlacedWolf("W2", new Vector3(-3, 0, 0)) + PlacedWolf("W3", new Vector3(0, 0, 5)));
        var den = w.Get<Spawner>("Den");
        Assert.True(den.IsFull());
        den.SpawnIfNotMax();
        w.Step();
        Assert.Equal(3, CountOf("wolf"));

        w.Get<Destructible>("W2").Kill();
        w.Step();
        Assert.False(den.IsFull());
        den.SpawnIfNotMax();
        w.Step();
        Assert.Equal(3, CountOf("wolf"));
        Assert.True(den.IsFull());
    }

    [Fact]
    public void A_group_entry_makes_one_of_its_members_and_what_it_made_counts_towards_the_cap()
    {
        Start(SpawnerAt(Vector3.Zero, "SpawnGroupData:pack", max: 3));
        var den = w.Get<Spawner>("Den");
        // Ten attempts against a cap of three leave spare ones to be refused, and the step between
        // them puts each new wolf in place before the next count.
        for (int i = 0; i < 10; i++) { den.SpawnIfNotMax(); w.Step(); }
        Assert.Equal(3, CountOf("wolf"));
        var made = CSObject.GetAll().OfType<Spawnable>().First();
        Assert.Equal("wolf", made.data!.id);
        Assert.True(Vector3.Distance(made.Transform.Position, Vector3.Zero) <= 4.01f);
        Assert.Equal(TheGame.SpawnContainerName, made.Object.Parent?.Name);
    }

    [Fact]
    public void A_spot_over_a_rock_is_lost_for_that_attempt()
    {
        // the rock covers the whole spawn circle
        Start(SpawnerAt(Vector3.Zero, "SpawnData:wolf", radius: 3) + Wall("Rock", new Vector3(0, 1, 0), new Vector3(12, 2, 12)).Replace("layer: 9", "layer: 0"));
        var den = w.Get<Spawner>("Den");
        // No wolf is present, so the cap cannot be what keeps the count at zero.
        for (int i = 0; i < 5; i++) den.Spawn();
        w.Step();
        Assert.Equal(0, CountOf("wolf"));
    }

    [Fact]
    public void Spawned_creatures_come_back_after_a_load_and_the_killed_ones_stay_gone()
    {
        Start(SpawnerAt(Vector3.Zero, "SpawnData:wolf"));
        var a = Spawnable.Create(SpawnData.Get("wolf"), new Vector3(2, 0, 1))!;
        var b = Spawnable.Create(SpawnData.Get("deer"), new Vector3(-2, 0, 1))!;
        w.Step();
        string keep = a.UID;
        b.GetComponent<Destructible>()!.Kill();
        w.Step();
        SaveData.Save("spawned", SaveData.Get()!);

        w.ForgetGame();
        w.Load(SpawnerAt(Vector3.Zero, "SpawnData:wolf"), game: true);
        w.Step();
        // Single covers three things: the wolf returned, the killed deer did not, and the den's
        // own timer added nothing.
        var back = Assert.Single(CSObject.GetAll().OfType<Spawnable>());
        Assert.Equal(keep, back.UID);
        Assert.Equal("wolf", back.data!.id);
        Assert.Equal(new Vector3(2, 0, 1), back.Transform.Position);
    }
}
