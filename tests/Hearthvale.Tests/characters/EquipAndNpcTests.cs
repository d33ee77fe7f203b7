/*
 * Checks equipping on a scene character, and two non-player walkers carried through a save. Start
 * registers the data and template texts, loads a scene and runs a frame; a test then drives the
 * components directly and steps the world before reading what is shown. The save tests write a
 * file, call ForgetGame to drop the state in memory, load the same scene text again and look
 * objects up anew. The CharacterWorld field is the shared state, and xUnit makes a new instance of
 * the class for each test, so nothing carries over between them.
 */
using System.Numerics;
using Hearthvale.Engine;
using static Hearthvale.Tests.Characters.CharacterWorld;

namespace Hearthvale.Tests.Characters;

/// Equipment on the body and in the bonuses, and NPCs through a save.
public class EquipAndNpcTests : IDisposable
{
    private readonly CharacterWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The axe and the sword share the Hand slot and the same prefab, so only their data tells them
    /// apart once shown. Only the axe has a bonus, aimed at wood; stone belongs to no group and
    /// serves as the counterexample.
    /// </summary>
    private const string Kinds = """
        - { type: GroupData, id: wood, title: Wood }
        - { type: ItemData, id: wood, title: Wood, groups: [wood], prefab: templates/crate.yaml }
        - { type: ItemData, id: stone, title: Stone, prefab: templates/crate.yaml }
        - { type: ItemEquipData, id: axe, title: Axe, equip_type: WeaponMelee, equip_slot: Hand, attack_damage: 6, bonus: GatherSpeed, bonus_value: 0.25, bonus_target: wood, equip_prefab: templates/axe.yaml }
        - { type: ItemEquipData, id: sword, title: Sword, equip_type: WeaponMelee, equip_slot: Hand, attack_damage: 12, equip_prefab: templates/axe.yaml }
        - { type: NPCData, id: trader, title: Trader, prefab: templates/npc.yaml }
        - { type: HoldAction, id: hold }
        """;

    /// <summary>
    /// The uid is written out because equipment is stored under it: a second load of this text must
    /// find the record the first one left. HandR sits off the body's origin, so an item left at the
    /// origin would fail the position check.
    /// </summary>
    private const string Holder = """
          - name: H
            components:
              - type: UniqueID
                uid: holder
              - type: Selectable
              - type: Character
              - type: Inventory
                global: false
                cargo_max: 20
              - type: CharacterEquip
            children:
              - name: HandR
                position: [0.4, 1, 0.2]
                components:
                  - { type: EquipAttach, slot: Hand }

        """;

    /// <summary>
    /// Files are registered before the load, since the scene's objects and the kinds come from
    /// them. The closing step gives the loaded components a frame before a test touches them.
    /// </summary>
    private void Start(string scene)
    {
        w.Content.AddVirtualFile("data/kinds.yaml", Kinds);
        w.Content.AddVirtualFile("templates/crate.yaml", "name: Crate\ncomponents:\n  - type: UniqueID\n  - type: Selectable\n  - type: Item\n");
        w.Content.AddVirtualFile("templates/axe.yaml", "name: Axe\ncomponents:\n  - type: EquipWeapon\n    slot: Hand\n");
        w.Content.AddVirtualFile("templates/npc.yaml", "name: Npc\ncomponents:\n  - type: UniqueID\n  - type: Selectable\n  - type: Character\n  - type: CharacterPathfind\n  - type: NPC\n");
        w.Load(scene, game: true);
        w.Step();
    }

    [Fact]
    public void An_equipped_axe_speeds_up_gathering_wood_only_and_shows_in_the_hand()
    {
        Start(Holder);
        var c = w.Get<Character>("H");
        var equip = w.Get<CharacterEquip>("H");
        var axe = ItemEquipData.Get("axe")!;
        c.Inventory!.AddItem(axe, 1);
        equip.EquipItem(axe);
        // The equipment record changes at once, as the taken-slot test reads it without a step,
        // but the object in the hand is looked at only after frames have run.
        w.Step(2);
        Assert.Equal(0, c.Inventory.CountItem(axe));
        // 1 plus the axe's bonus_value of 0.25 gives 1.25 for wood; stone stays at the plain 1.
        Assert.Equal(1.25f, c.GetGatherSpeedBonus(ItemData.Get("wood")), 3);
        Assert.Equal(1f, c.GetGatherSpeedBonus(ItemData.Get("stone")), 3);
        var shown = equip.GetEquipItemObject(EquipSlot.Hand);
        Assert.NotNull(shown);
        Assert.Same(axe, shown!.data);
        Assert.True(Vector3.Distance(w.Get<EquipAttach>("HandR").Transform.Position, shown.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void Swapping_the_hand_item_swaps_what_is_shown_and_a_new_identifier_reads_its_own_record()
    {
        Start(Holder);
        var c = w.Get<Character>("H");
        var equip = w.Get<CharacterEquip>("H");
        var axe = ItemEquipData.Get("axe")!;
        var sword = ItemEquipData.Get("sword")!;
        c.Inventory!.AddItem(axe, 1);
        c.Inventory.AddItem(sword, 1);
        equip.EquipItem(axe);
        w.Step(2);
        Assert.Same(axe, equip.GetEquipItemObject(EquipSlot.Hand)!.data);
        Assert.Equal(1.25f, c.GetGatherSpeedBonus(ItemData.Get("wood")), 3);

        equip.EquipItem(sword);
        w.Step(2);
        // The dictionary is keyed by item id, so a lone "sword" key shows that the axe's entry was
        // removed and not just covered.
        Assert.Equal(new[] { "sword" }, equip.visible_items.Keys);
        Assert.Same(sword, equip.GetEquipItemObject(EquipSlot.Hand)!.data);
        Assert.Equal(1f, c.GetGatherSpeedBonus(ItemData.Get("wood")), 3);

        // the equipment record follows the identifier, so a renamed holder starts bare
        w.Get<UniqueID>("H").uid = "holder_renamed";
        w.Step(2);
        // The record's key is the holder's uid followed by EquipTag. Nothing was stored under the
        // new key, so the slot reads null and the sword's object is taken down.
        Assert.Equal("holder_renamed" + CharacterEquip.EquipTag, equip.GetEquipUID());
        Assert.Null(equip.GetEquippedItem(EquipSlot.Hand));
        Assert.Empty(equip.visible_items);
    }

    [Fact]
    public void Equipping_into_a_taken_slot_puts_the_old_item_back_in_the_bag_and_the_record_survives_a_save()
    {
        Start(Holder);
        var equip = w.Get<CharacterEquip>("H");
        var bag = w.Get<Inventory>("H");
        var axe = ItemEquipData.Get("axe")!;
        var sword = ItemEquipData.Get("sword")!;
        bag.AddItem(axe, 1);
        bag.AddItem(sword, 1);
        equip.EquipItem(sword);
        equip.EquipItem(axe);
        Assert.Equal(new[] { "axe" }, equip.GetEquippedItems().Select(i => i.id));
        // The sword's count in the bag went from 1 to 0 when it was put on, and returns to 1 when
        // the axe takes the slot.
        Assert.Equal(1, bag.CountItem(sword));
        // nothing that the bag lacks can be put on
        equip.EquipItem(axe);
        Assert.Equal(new[] { "axe" }, equip.GetEquippedItems().Select(i => i.id));
        SaveData.Save("kit", SaveData.Get()!);

        // Without this the equipment could still come from memory, and the check below would prove
        // nothing about the file.
        w.ForgetGame();
        w.Load(Holder, game: true);
        w.Step();
        Assert.Equal(new[] { "axe" }, w.Get<CharacterEquip>("H").GetEquippedItems().Select(i => i.id));
    }

    [Fact]
    public void A_loaded_NPC_resumes_its_walk_or_its_action()
    {
        Start(Target("Stall", new Vector3(-6, 0, 0), range: 1));
        var walker = NPC.Create(NPCData.Get("trader"), new Vector3(2, 0, 0))!;
        // The two are made by different calls, NPC.Create and CSObject.Create with the same data,
        // so both ways are covered by the save.
        var worker = (NPC)CSObject.Create(NPCData.Get("trader"), new Vector3(-2, 0, 0))!.GetComponent<NPC>()!;
        w.Step();
        walker.Character!.OrderMoveTo(new Vector3(14, 0, 0));
        worker.Character!.Order(ActionBasic.Get("hold"), w.Get<Interactable>("Stall"));
        w.StepSeconds(1.2f);
        // The walker has 12 units to go, from x 2 to x 14. It must still be under way when the
        // save is written, or there would be no walk to resume.
        Assert.True(walker.Character.IsMoving());
        // The identifiers are copied out before the game is forgotten, as they are the only link
        // from the old objects to the rebuilt ones.
        string walkerId = walker.UID, workerId = worker.UID;
        SaveData.Save("npcs", SaveData.Get()!);

        w.ForgetGame();
        w.Load(Target("Stall", new Vector3(-6, 0, 0), range: 1), game: true);
        w.Step(2);
        Assert.Equal(2, NPC.GetAll().Count);
        var walkerBack = NPC.GetAll().Single(n => n.UID == walkerId).Character!;
        var workerBack = NPC.GetAll().Single(n => n.UID == workerId).Character!;
        Assert.True(w.Host.StepUntil(() => Vector3.Distance(walkerBack.Transform.Position, new Vector3(14, 0, 0)) < 0.6f, 600));
        Assert.True(w.Host.StepUntil(() => workerBack.GetCurrentAction()?.id == "hold", 600));
        // The Stall was built anew by the second load, so being the same object means the saved
        // target was found again in the new scene.
        Assert.Same(w.Get<Interactable>("Stall"), workerBack.GetCurrentActionTarget());
    }
}
