/*
 * Runs the inventory, item and construction code against a small catalogue written as YAML inside
 * the class. Each test calls Load with the bags it wants, fetches them by object name and then
 * calls the inventory directly, so one step at the end of Load is enough for most of them. What a
 * bag holds lives in a save record reached through its UID, which is why some checks read the
 * record and others the component. xUnit builds a new instance for each test, so each one gets its
 * own world and disposes it afterwards.
 */
using System.Numerics;
using Hearthvale.Tests.Characters;

namespace Hearthvale.Tests.WorldObjects;

public class InventoryTests : IDisposable
{
    private readonly CharacterWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The numbers are picked so that competing rules give different answers. Soup has the lowest
    /// priority but the highest hunger, bread and stew tie on hunger and differ only in priority,
    /// and cake has a high priority with little hunger. Cargo sizes of 0, 1 and 2 cover the
    /// transfer cases. Changing a value here can make a test pass for the wrong reason.
    /// </summary>
    private const string Items = """
        - { type: GroupData, id: food }
        - { type: GroupData, id: material }
        - { type: ItemData, id: wood, title: Wood, cargo_size: 1, priority: 2, groups: [material], prefab: templates/crate.yaml, icon: "#8A6A44" }
        - { type: ItemData, id: stone, title: Stone, cargo_size: 2, priority: 3, groups: [material] }
        - { type: ItemData, id: feather, title: Feather, cargo_size: 0 }
        - { type: ItemUseData, id: berries, title: Berries, priority: 1, hunger: 10, groups: [food] }
        - { type: ItemUseData, id: bread, title: Bread, priority: 1, hunger: 30, groups: [food] }
        - { type: ItemUseData, id: stew, title: Stew, priority: 4, hunger: 30, groups: [food] }
        - { type: ItemUseData, id: soup, title: Soup, priority: 0, hunger: 40, groups: [food] }
        - { type: ItemUseData, id: cake, title: Cake, priority: 5, hunger: 5, groups: [food] }
        - { type: ConstructionData, id: shed, title: Shed, craft_items: [{ item: wood, quantity: 2 }], craft_items_groups: [{ group: material, quantity: 3 }] }
        """;

    /// <summary>
    /// The prefab that wood names. Its UniqueID has no uid, so the id that the world item test
    /// reads has to be made at run time.
    /// </summary>
    private const string Crate = """
        name: Crate
        components:
          - type: UniqueID
          - type: Selectable
          - type: Interactable
          - type: Item
        """;

    /// Bags: each has an identifier, so it keeps its own record unless global.
    private static string BagYaml(string name, bool global = false, int cargo = 100, bool uid = true, string starting = "") => $"""
          - name: {name}
            components:
        {(uid ? $"      - type: UniqueID\n        uid: {name}\n" : "")}      - type: Inventory
                global: {(global ? "true" : "false")}
                cargo_max: {cargo}
        {starting}

        """;

    /// <summary>
    /// The virtual files are registered before the world loads, and both data tables are filled
    /// before the first step. The error check comes before that step, so a mistake in the YAML
    /// fails here and not later as a puzzling count.
    /// </summary>
    private void Load(string objects)
    {
        w.Content.AddVirtualFile("data/items.yaml", Items);
        w.Content.AddVirtualFile("templates/crate.yaml", Crate);
        w.Load(objects, ground: false);
        ItemData.Load();
        ConstructionData.Load();
        Assert.Empty(w.Content.Errors);
        w.Step();
    }

    private Inventory Bag(string name) => w.Get<Inventory>(name);
    private static ItemData I(string id) => ItemData.Get(id)!;

    [Fact]
    public void Adding_and_removing_keeps_only_counts_above_zero()
    {
        Load(BagYaml("A") + BagYaml("B"));
        var a = Bag("A");
        a.AddItem(I("wood"), 2);
        a.AddItem(I("wood"), 3);
        Assert.Equal(5, a.CountItem(I("wood")));
        // Removing is adding a negative amount: 2 + 3 - 5 = 0, and at zero the key itself must
        // leave the record, not stay with a count of 0.
        a.AddItem(I("wood"), -5);
        Assert.Empty(a.GetItems());
        Assert.False(a.SData!.items.ContainsKey("wood"));
        var b = Bag("B");
        // Taking 7 from a bag that holds none must not leave a debt of -7 in the record.
        b.AddItem(I("stone"), -7);
        Assert.True(b.IsEmpty());
        Assert.Empty(b.SData!.items);
        a.AddItem(null, 3);
        Assert.True(a.IsEmpty());
    }

    [Fact]
    public void A_transfer_moves_whole_units_while_they_fit_and_leaves_the_rest()
    {
        Load(BagYaml("Source") + BagYaml("Target", cargo: 10));
        var source = Bag("Source");
        var target = Bag("Target");
        // The target has 8 of 10 filled, so 2 cargo are free. One stone of size 2 fits and a
        // second would make 12, so one moves and three stay behind.
        target.AddItem(I("wood"), 8);
        source.AddItem(I("stone"), 4);
        source.AddItem(I("feather"), 5);
        source.Transfer(target);
        Assert.Equal(1, target.CountItem(I("stone")));
        Assert.Equal(3, source.CountItem(I("stone")));
        Assert.Equal(10, target.GetCargo());
        Assert.True(target.IsMax());
        // nothing of size below one is ever moved
        Assert.Equal(5, source.CountItem(I("feather")));
        Assert.Equal(0, target.CountItem(I("feather")));
    }

    [Fact]
    public void Global_inventories_share_the_colony_stock_and_do_not_transfer_to_each_other()
    {
        Load(BagYaml("Store1", global: true) + BagYaml("Store2", global: true) + BagYaml("NoId", uid: false));
        var one = Bag("Store1");
        var two = Bag("Store2");
        // Both stores read one record, so 6 put in through the first are seen through the second.
        // A transfer between them would take from and add to the same stock, so it has to leave
        // the 6 alone.
        one.AddItem(I("wood"), 6);
        Assert.Equal(6, two.CountItem(I("wood")));
        Assert.Equal("_GLOBAL_", two.UID);
        one.Transfer(two);
        Assert.Equal(6, one.CountItem(I("wood")));
        Assert.Equal(6, Inventory.GetGlobalData()!.GetQuantity("wood"));
        Assert.Same(one, Inventory.GetGlobal());

        // Without a UniqueID a bag has no record of its own and falls back to the shared one,
        // although its global flag stays false.
        var noId = Bag("NoId");
        Assert.False(noId.global);
        Assert.Equal("_GLOBAL_", noId.UID);
        Assert.Equal(6, noId.CountItem(I("wood")));
    }

    /// <summary>
    /// The first row shows that global wins over a cargo_max of 10. The last shows that the same 10
    /// does count for a bag with its own record.
    /// </summary>
    [Theory]
    [InlineData(true, 10, int.MaxValue)]
    [InlineData(false, 0, int.MaxValue)]
    [InlineData(false, -3, int.MaxValue)]
    [InlineData(false, 10, 10)]
    public void Capacity_is_unlimited_for_global_inventories_and_a_cargo_max_of_zero_or_less(bool global, int cargoMax, int expected)
    {
        Load(BagYaml("A", global: global, cargo: cargoMax));
        Assert.Equal(expected, Bag("A").GetCargoMax());
    }

    [Fact]
    public void Each_cost_line_is_tested_alone_and_paying_takes_what_there_is()
    {
        Load(BagYaml("A"));
        var a = Bag("A");
        var shed = ConstructionData.Get("shed");
        // The shed asks for 2 wood and 3 of the material group, and wood belongs to that group.
        // Three wood pass because each line is compared with the full stock, though together they
        // ask for 5. For two sheds the lines become 4 and 6, and both fail.
        a.AddItem(I("wood"), 3);
        Assert.True(a.HasCraftCost(shed));
        Assert.False(a.HasCraftCost(shed, 2));
        Assert.False(a.HasCraftCost(null));
        a.PayCraftCost(shed);
        Assert.Equal(0, a.CountItem(I("wood")));
        Assert.True(a.IsEmpty());
        // Paying does not check the cost first: with nothing left it takes nothing and the counts
        // stay at zero.
        a.PayCraftCost(shed);
        Assert.True(a.IsEmpty());
    }

    [Fact]
    public void A_group_is_paid_from_its_least_valued_members_first()
    {
        Load(BagYaml("A"));
        var a = Bag("A");
        var food = w.Content.GetData<GroupData>("food");
        a.AddItem(I("berries"), 3);
        a.AddItem(I("cake"), 5);
        // Berries have priority 1 and cake 5, so the 3 berries go first and one cake covers the
        // fourth unit, leaving 4. Ordering by hunger would have started with the cake.
        a.PayItemGroup(food, 4);
        Assert.Equal(0, a.CountItem(I("berries")));
        Assert.Equal(4, a.CountItem(I("cake")));
        a.PayItemGroup(food, 0);
        a.PayItemGroup(null, 3);
        Assert.Equal(4, a.CountItemGroup(food));
        // Asking for 10 when 4 are held takes the 4 and stops.
        a.PayItemGroup(food, 10);
        Assert.True(a.IsEmpty());
    }

    [Fact]
    public void Items_are_chosen_by_priority_or_by_what_they_do_for_a_need()
    {
        Load(BagYaml("A"));
        var a = Bag("A");
        var food = w.Content.GetData<GroupData>("food");
        a.AddItem(I("bread"), 1);
        a.AddItem(I("stew"), 1);
        // Bread and stew both give 30 hunger, so priority decides, 4 against 1.
        Assert.Equal("stew", a.GetItem(ItemType.Consumable, null, AttributeType.Hunger)!.item!.id);
        a.AddItem(I("soup"), 2);
        var best = a.GetItem(ItemType.Consumable, null, AttributeType.Hunger)!;
        // Soup wins on 40 hunger despite its priority of 0, and the result carries the whole
        // amount held, not a single unit.
        Assert.Equal(("soup", 2), (best.item!.id, best.quantity));
        // no need given: plain priority
        Assert.Equal("stew", a.GetItem(ItemType.Consumable, food, AttributeType.None)!.item!.id);
        Assert.Null(a.GetItem(ItemType.Default, food));

        a.AddItem(I("wood"), 1);
        a.AddItem(I("stone"), 1);
        Assert.Equal("stone", a.GetItem(w.Content.GetData<GroupData>("material"))!.item!.id);
        Assert.Equal("stew", a.GetItem(food)!.item!.id);
        // GetItems returns one entry for each kind, here bread, stew and soup, while
        // CountItemGroup adds the quantities: 1 + 1 + 2 = 4.
        Assert.Equal(3, a.GetItems(food).Count);
        Assert.Equal(4, a.CountItemGroup(food));
    }

    [Fact]
    public void Starting_items_are_given_only_when_the_record_is_new()
    {
        // The eight leading spaces put this key level with global and cargo_max once the
        // template's own indentation is stripped.
        const string start = "        starting_items: [{ item: wood, quantity: 4 }]";
        // Writing to the record before the scene loads is what makes Kept an existing inventory.
        // Done after Load, the bag would already have taken its starting wood.
        w.Save.GetInventory("Kept").AddItem("stone", 1);
        Load(BagYaml("Fresh", starting: start) + BagYaml("Kept", starting: start));
        Assert.Equal(4, Bag("Fresh").CountItem(I("wood")));
        Assert.Equal(0, Bag("Kept").CountItem(I("wood")));
        Assert.Equal(1, Bag("Kept").CountItem(I("stone")));
    }

    [Fact]
    public void Dropping_makes_one_world_item_of_what_is_held()
    {
        Load(BagYaml("A"));
        var a = Bag("A");
        a.AddItem(I("wood"), 6);
        // Dropping something that is not held creates no world item. The call takes no quantity,
        // so the later drop empties the bag of wood in one item of 6.
        a.DropItem(I("stone"), Vector3.Zero);
        Assert.Empty(Item.GetAll());
        a.DropItem(I("wood"), new Vector3(3, 0, 4));
        Assert.Equal(0, a.CountItem(I("wood")));
        var item = Assert.Single(Item.GetAll());
        Assert.Equal(6, item.quantity);
        Assert.Same(I("wood"), item.data);
        Assert.Equal(new Vector3(3, 0, 4), item.Transform.Position);
    }

    [Fact]
    public void A_world_item_comes_back_from_its_record_with_its_quantity()
    {
        Load("");
        var made = Item.Create(I("wood"), new Vector3(1, 0, 2), 7)!;
        var uid = made.UID;
        Assert.InRange(uid.Length, 11, 16);
        var record = w.Save.GetItem(uid);
        Assert.Equal(("wood", "test", 7, true), (record.id, record.scene, record.quantity, record.spawned));

        // Destroying the object leaves its save record alone, unlike Kill below. The step lets the
        // destruction finish, so that the old item is not counted beside the one spawned from the
        // record.
        made.Object.Destroy();
        w.Step();
        Assert.Empty(Item.GetAll());
        var back = Item.Spawn(uid, record)!;
        Assert.Equal(7, back.quantity);
        Assert.Equal(uid, back.UID);
        Assert.Equal(new Vector3(1, 0, 2), back.Transform.Position);
        Assert.Same(I("wood"), back.GetData());

        // A record for another scene or with an unknown item id gives null, not an exception.
        Assert.Null(Item.Spawn("x", new SaveItemData { id = "wood", scene = "elsewhere", quantity = 1 }));
        Assert.Null(Item.Spawn("x", new SaveItemData { id = "ghost", scene = "test", quantity = 1 }));

        back.Kill();
        // The record goes at once, while the object needs the next step to disappear.
        Assert.False(w.Save.HasItem(uid));
        w.Step();
        Assert.Empty(Item.GetAll());
    }
}
