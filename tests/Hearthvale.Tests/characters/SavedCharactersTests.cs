/*
 * Saves a running game, forgets it and loads the same scene to see what comes back. Start
 * registers the kinds and templates, loads a scene with one walker and runs a frame; the tests
 * then add things through Create calls or write records straight into the save. After ForgetGame
 * the old object references are of no use, so identifiers, quantities and positions noted
 * beforehand are what the rebuilt objects are compared with.
 */
using System.Numerics;
using Hearthvale.Engine;
using static Hearthvale.Tests.Characters.CharacterWorld;

namespace Hearthvale.Tests.Characters;

/// Characters and goods through a save file: written, read back by a fresh start, and rebuilt.
public class SavedCharactersTests : IDisposable
{
    private readonly CharacterWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The id villager names both a SpawnData and a ColonistData; lookups go by type as well as id,
    /// so the two do not clash.
    /// </summary>
    private const string Kinds = """
        - { type: SpawnData, id: villager, prefab: templates/walker.yaml }
        - { type: ColonistData, id: villager, title: Villager, prefab: templates/walker.yaml }
        - { type: ItemData, id: wood, title: Wood, prefab: templates/crate.yaml }
        """;

    private string Scene => Walker("Placed", Vector3.Zero);

    private void Start()
    {
        w.Content.AddVirtualFile("data/kinds.yaml", Kinds);
        w.Content.AddVirtualFile("templates/walker.yaml", "name: Walker\ncomponents:\n  - type: UniqueID\n  - type: Selectable\n  - type: Character\n  - type: CharacterPathfind\n");
        w.Content.AddVirtualFile("templates/crate.yaml", "name: Crate\ncomponents:\n  - type: UniqueID\n  - type: Selectable\n  - type: Interactable\n  - type: Item\n");
        w.Load(Scene, game: true);
        w.Step();
    }

    [Fact]
    public void A_loaded_game_rebuilds_what_was_made_during_play_and_puts_every_character_back_in_its_pose()
    {
        Start();
        var made = Character.Create(SpawnData.Get("villager"), new Vector3(4, 0, 5), MathUtil.FromEuler(0, 90, 0))!;
        var stack = Item.Create(ItemData.Get("wood"), new Vector3(1, 0, 2), 7)!;
        var placed = w.Get<Character>("Placed");
        placed.OrderMoveTo(new Vector3(12, 0, 0));
        made.OrderMoveTo(new Vector3(4, 0, 15));
        w.Step(40);
        // The expected poses are read from the save records, not from the transforms, because the
        // records are what the file will hold.
        var placedAt = (Vector3)w.Save.GetCharacter("Placed").pos;
        var madeAt = (Vector3)w.Save.GetCharacter(made.UID).pos;
        // Both must have left their starting points, x 0 and z 5, or a load that put them back at
        // the start would pass as well.
        Assert.True(placedAt.X > 2 && madeAt.Z > 6);
        string madeId = made.UID, stackId = stack.UID;
        SaveData.Save("trip", SaveData.Get()!);

        // a fresh start of the program: nothing in memory, the same scene, the last save loaded
        w.ForgetGame();
        w.Load(Scene, game: true);
        w.Step();
        // Exactly one stack may return: none would mean it was lost, two that it was rebuilt
        // twice.
        var back = Assert.Single(Item.GetAll());
        Assert.Equal((stackId, 7), (back.UID, back.quantity));
        Assert.Equal(new Vector3(1, 0, 2), back.Transform.Position);
        Assert.Equal(TheGame.SpawnContainerName, back.Object.Parent?.Name);

        var again = Character.Get(madeId)!;
        Assert.NotNull(again);
        Assert.Equal(TheGame.SpawnContainerName, again.Object.Parent?.Name);
        Assert.True(Vector3.Distance(madeAt, again.Transform.Position) < 1e-3f);

        var placedAgain = w.Get<Character>("Placed");
        Assert.True(Vector3.Distance(placedAt, placedAgain.Transform.Position) < 1e-3f);
        // The pose comes back but the walk does not: the order to x 12 is not resumed for this
        // plain character.
        Assert.False(placedAgain.IsMoving());
        // One placed by the scene and one made during play; a higher count would mean that one of
        // them was doubled.
        Assert.Equal(2, Character.GetAll().Count);
    }

    [Fact]
    public void Saved_goods_of_another_scene_stay_in_the_record_and_out_of_this_one()
    {
        Start();
        // The record is written by hand with a known kind and the spawned mark, so that its scene
        // name, "other", is what sets it apart from goods that belong here.
        w.Save.GetItem("elsewhere1").id = "wood";
        w.Save.GetItem("elsewhere1").scene = "other";
        w.Save.GetItem("elsewhere1").spawned = true;
        w.Save.GetItem("elsewhere1").quantity = 3;
        SaveData.Save("trip", SaveData.Get()!);
        w.ForgetGame();
        w.Load(Scene, game: true);
        w.Step();
        Assert.Empty(Item.GetAll());
        Assert.True(SaveData.Get()!.HasItem("elsewhere1"));
    }
}
