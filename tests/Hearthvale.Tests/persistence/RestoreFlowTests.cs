/*
 * Runs save, restart and restore against a small test world and checks what is live afterwards.
 * Start registers the kinds and templates, loads a scene with one placed walker and steps one
 * frame. Tests then create objects or write records straight into the current save, and
 * SaveAndRestart writes that save, forgets the game and loads the same scene again. Whatever
 * exists beyond the placed walker after that was made by the restore.
 */
using System.Numerics;
using Hearthvale.Engine;
using Hearthvale.Tests.Characters;
using static Hearthvale.Tests.Characters.CharacterWorld;

namespace Hearthvale.Tests.Persistence;

/// The load flow as a whole: which records come back, how many times, in which scene, and the start
/// callbacks around it.
public class RestoreFlowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the tests do not share a world;
    /// Dispose tears it down.
    /// </summary>
    private readonly CharacterWorld w = new();

    public void Dispose() => w.Dispose();

    private const string Kinds = """
        - { type: SpawnData, id: deer, prefab: templates/walker.yaml }
        - { type: ColonistData, id: settler, title: Settler, prefab: templates/settler.yaml }
        - { type: ItemData, id: wood, title: Wood, prefab: templates/crate.yaml }
        """;

    private static string Scene => Walker("Placed", Vector3.Zero);

    /// <summary>
    /// The virtual files are added before Load so that the kinds and their templates can be found,
    /// and the step runs the first frame.
    /// </summary>
    private void Start(string scene = "")
    {
        w.Content.AddVirtualFile("data/kinds.yaml", Kinds);
        w.Content.AddVirtualFile("templates/walker.yaml", "name: Walker\ncomponents:\n  - type: UniqueID\n  - type: Selectable\n  - type: Character\n");
        w.Content.AddVirtualFile("templates/settler.yaml", "name: Settler\ncomponents:\n  - type: UniqueID\n  - type: Selectable\n  - type: Character\n  - type: Colonist\n");
        w.Content.AddVirtualFile("templates/crate.yaml", "name: Crate\ncomponents:\n  - type: UniqueID\n  - type: Selectable\n  - type: Interactable\n  - type: Item\n");
        w.Load(Scene + scene, game: true);
        w.Step();
    }

    /// <summary>
    /// The assertion stops the test if the write fails, since a restart without a file would make
    /// the later checks meaningless.
    /// </summary>
    private void SaveAndRestart(string scene = "")
    {
        Assert.True(SaveData.Save("trip", SaveData.Get()!));
        w.ForgetGame();
        w.Load(Scene + scene, game: true);
        w.Step();
    }

    [Fact]
    public void Only_spawned_records_of_this_scene_come_back_and_the_others_stay_in_the_record()
    {
        Start();
        var save = SaveData.Get()!;
        // Writes a record without creating a live object, so a stack seen after the restart can
        // have come from the restore alone.
        void Stack(string uid, string scene, bool spawned)
        {
            var r = save.GetItem(uid);
            (r.id, r.scene, r.spawned, r.quantity) = ("wood", scene, spawned, 2);
        }
        Stack("here", "test", spawned: true);
        Stack("not_made_in_play", "test", spawned: false);
        Stack("elsewhere", "other", spawned: true);
        // Spawned and in the right scene, but its id matches none of the declared kinds, so
        // nothing can be built from it.
        var gone = save.GetItem("unknown_kind");
        (gone.id, gone.scene, gone.spawned) = ("no_such_item", "test", true);
        SaveAndRestart();

        Assert.Equal(new[] { "here" }, Item.GetAll().Select(i => i.UID));
        var after = SaveData.Get()!;
        foreach (var uid in new[] { "not_made_in_play", "elsewhere", "unknown_kind" })
            Assert.True(after.HasItem(uid), uid + " left the record");
        Assert.Equal("other", after.GetItem("elsewhere").scene);
    }

    [Fact]
    public void A_colonist_comes_back_once_even_when_its_body_record_is_marked_spawned_too()
    {
        Start();
        var settler = Colonist.Create(ColonistData.Get("settler"), new Vector3(3, 0, 3))!;
        var uid = settler.UID;
        // a body record marked spawned with the colonist's own kind: the characters pass makes it first
        var body = SaveData.Get()!.GetCharacter(uid);
        (body.id, body.spawned) = ("settler", true);
        // The second round starts from the state the first one restored, which would show a
        // duplicate that builds up from load to load.
        SaveAndRestart();
        SaveAndRestart();

        Assert.Single(Colonist.GetAll(), c => c.UID == uid);
        // The two are the placed walker and the settler; a third would mean that both the
        // character record and the colonist record had produced a body.
        Assert.Equal(2, Character.GetAll().Count);
        Assert.Same(Character.Get(uid)!.Object, UniqueID.GetByID(uid));
    }

    [Fact]
    public void A_record_under_the_identifier_of_a_live_scene_object_is_not_made_again()
    {
        Start();
        // The record names a different kind from the walker that already holds this identifier.
        // Had the restore used it, there would be a second character or one whose object is not
        // named Placed.
        var r = SaveData.Get()!.GetCharacter("Placed");
        (r.id, r.scene, r.spawned) = ("settler", "test", true);
        SaveAndRestart();
        Assert.Single(Character.GetAll());
        Assert.Equal("Placed", Character.GetAll()[0].Object.Name);
    }

    [Fact]
    public void Play_time_objects_are_registered_under_their_identifiers_and_come_back_under_the_same_ones()
    {
        Start();
        var stack = Item.Create(ItemData.Get("wood"), new Vector3(1, 0, 1), 4)!;
        var deer = Spawnable.Create(SpawnData.Get("deer"), new Vector3(6, 0, 0));
        Assert.Same(stack.Object, UniqueID.GetByID(stack.UID));
        string stackId = stack.UID;
        SaveAndRestart();
        var back = Assert.Single(Item.GetAll());
        Assert.Equal(stackId, back.UID);
        Assert.Same(back.Object, UniqueID.GetByID(stackId));
    }

    [Fact]
    public void A_fresh_identifier_is_drawn_again_when_the_draw_is_live_or_marked_removed()
    {
        Start();
        var save = SaveData.Get()!;
        // Seeding with the same value replays the same draws, so the test knows beforehand which
        // identifiers the generator will offer and in what order.
        Rand.Seed(77);
        string first = UniqueID.GenerateUniqueID(11, 17), second = UniqueID.GenerateUniqueID(11, 17);
        string third = UniqueID.GenerateUniqueID(11, 17);

        // the first draw is a removed object, the second keys a saved building: the third is the one given
        save.RemoveObject(first);
        // GetBuilding files a record on first access, and that is enough to make the second draw
        // count as taken.
        save.GetBuilding(second).id = "house";
        Rand.Seed(77);
        Assert.Equal(third, UniqueID.GenerateFreshID());

        // a live object holding the first draw makes a play-time Create skip it
        save.ClearRemovedObject(first);
        save.RemoveBuilding(second);
        w.Get<UniqueID>("Placed").SetUID(first);
        Rand.Seed(77);
        var stack = Item.Create(ItemData.Get("wood"), Vector3.Zero, 1)!;
        Assert.Equal(second, stack.UID);
    }

    [Fact]
    public void The_first_frame_raises_start_then_load_and_objects_hear_it_after_the_restore()
    {
        Start();
        Item.Create(ItemData.Get("wood"), Vector3.Zero, 1);
        // A play time of 5 means the saved record is not a new game, so the load callback is
        // expected and the new-game one is not.
        SaveData.Get()!.play_time = 5f;
        Assert.True(SaveData.Save("trip", SaveData.Get()!));
        w.ForgetGame();
        var calls = new List<string>();
        var host = w.Load(Scene, game: true);
        // The handlers are attached between Load and Step because the callbacks are raised during
        // the first frame. The count of 1 in "start:1" shows that the stack was already restored
        // when onStart ran.
        var game = TheGame.Get()!;
        game.onStart += () => calls.Add("start:" + Item.GetAll().Count);
        game.onStartLoad += () => calls.Add("load");
        game.onStartNewGame += () => calls.Add("new");
        w.Step();
        Assert.Equal(new[] { "start:1", "load" }, calls);
    }
}
