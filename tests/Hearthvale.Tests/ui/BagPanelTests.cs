/*
 * Drives the settler's bag panel with simulated clicks and checks that goods move between three
 * places: the settler's own inventory, its equipment and the colony's global stock. Each test
 * fills those first, then calls Open, which selects the first colonist and presses the bag button
 * in its panel. Cells are then looked up by item id and clicked, and the result is read both from
 * the inventories and from the cells. The host, the input and the left click are inherited from
 * the rig.
 */
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Tests.UI;

/// A settler's goods in the valley's interface: opened from its panel, clicked as the player clicks them.
public sealed class BagPanelTests : ValleyInterfaceRig
{
    /// <summary>
    /// Looked up again at each use, so a test relies on the same colonist staying first in the list
    /// while it runs.
    /// </summary>
    private Colonist Settler => Colonist.GetAll().First();
    private BagPanel Bag => BagPanel.Get()!;
    private static Inventory Stock => Inventory.GetGlobal()!;

    /// <summary>
    /// The selection needs a frame before the settler's panel can take the click. The button is a
    /// toggle, so calling this with the bag already open would close it and fail the first
    /// assertion.
    /// </summary>
    private BagPanel Open()
    {
        Settler.Selectable!.Select();
        host.Step();
        Click(ColonistPanel.Get()!.Root.Find("bag")!);
        Assert.True(Bag.IsVisible(), "the bag opens beside the settler's panel");
        Assert.Same(Settler, Bag.GetColonist());
        host.Step(20); // faded in
        return Bag;
    }

    /// <summary>
    /// Layout comes first so that the rectangle aimed at is current. Press and release fall in
    /// separate frames, so the interface sees the button go down and then come up.
    /// </summary>
    private void RightClick(UIElement e)
    {
        UICanvas.Of(host.World).Layout(In.ScreenSize);
        In.MovePointer(e.Rect.Center);
        In.ButtonDown(MouseButton.Right);
        host.Step();
        In.ButtonUp(MouseButton.Right);
        host.Step();
    }

    /// <summary>
    /// Single throws when no active cell, or more than one, shows the item, so the lookup is itself
    /// a check.
    /// </summary>
    private static CraftSlot CellOf(List<CraftSlot> cells, string item) => cells.Single(c => c.active && c.item?.id == item);

    private static string[] Shown(List<CraftSlot> cells) => cells.Where(c => c.active).Select(c => c.item!.id + " " + c.quantity).ToArray();

    [Fact]
    public void The_bag_lists_what_the_settler_carries_in_order_with_its_cargo_and_closes_with_its_panel()
    {
        var bag = Settler.Inventory!;
        bag.AddItem(ItemData.Get("wood"), 3);
        bag.AddItem(ItemData.Get("berries"), 2);
        var panel = Open();
        Assert.Equal(new[] { "wood 3", "berries 2" }, Shown(panel.bag_slots));
        Assert.StartsWith($"Carrying {bag.GetCargo()} / {bag.GetCargoMax()}", panel.cargo.text);
        Assert.Empty(Shown(panel.equipped_slots));
        // The test puts wood only in the bag, so this cell must come from the stock a new valley
        // starts with.
        Assert.Contains(panel.global_slots, c => c.active && c.item?.id == "wood");

        // the same button closes it, and so does letting go of the settler
        Click(ColonistPanel.Get()!.Root.Find("bag")!);
        Assert.False(panel.IsVisible());
        Click(ColonistPanel.Get()!.Root.Find("bag")!);
        Assert.True(panel.IsVisible());
        Selectable.UnselectAll();
        host.Step();
        Assert.False(panel.IsVisible());
    }

    [Fact]
    public void Gear_from_the_stock_is_put_on_and_what_it_replaces_goes_back_there_and_taking_it_off_returns_it_to_the_stock()
    {
        // With one of each piece, a count of 1 or 0 tells whether it lies in the stock.
        Stock.AddItem(ItemData.Get("stone_axe"), 1);
        Stock.AddItem(ItemData.Get("spear"), 1);
        var panel = Open();
        var equip = Settler.Character!.Equip!;

        Click(CellOf(panel.global_slots, "stone_axe"));
        Assert.True(equip.HasEquippedItem(ItemData.Get("stone_axe")));
        Assert.Equal(0, Stock.CountItem(ItemData.Get("stone_axe")));
        Assert.Equal(new[] { "stone_axe 1" }, Shown(panel.equipped_slots));

        // the spear takes the hand: the axe goes back to the stock, not into the settler's bag
        Click(CellOf(panel.global_slots, "spear"));
        Assert.True(equip.HasEquippedItem(ItemData.Get("spear")));
        Assert.False(equip.HasEquippedItem(ItemData.Get("stone_axe")));
        Assert.Equal(1, Stock.CountItem(ItemData.Get("stone_axe")));
        Assert.Equal(0, Settler.Inventory!.CountItem(ItemData.Get("stone_axe")));

        RightClick(CellOf(panel.equipped_slots, "spear"));
        Assert.False(equip.HasEquippedItem(ItemData.Get("spear")));
        Assert.Equal(1, Stock.CountItem(ItemData.Get("spear")));
        Assert.Equal(0, Settler.Inventory!.CountItem(ItemData.Get("spear")));
        Assert.Empty(Shown(panel.equipped_slots));
    }

    [Fact]
    public void Food_in_the_bag_is_eaten_plain_goods_do_nothing_and_a_right_click_drops_the_stack_at_the_settlers_feet()
    {
        var bag = Settler.Inventory!;
        bag.AddItem(ItemData.Get("berries"), 2);
        bag.AddItem(ItemData.Get("stone"), 7);
        var needs = Settler.Attributes!;
        // Hunger falls towards starvation at 0, so eating must raise it above this low start.
        needs.SetAttribute(AttributeType.Hunger, 10f);
        var panel = Open();

        Click(CellOf(panel.bag_slots, "berries"));
        Assert.Equal(1, bag.CountItem(ItemData.Get("berries")));
        Assert.True(needs.GetAttributeValue(AttributeType.Hunger) > 10f, "a berry was eaten");

        Click(CellOf(panel.bag_slots, "stone"));
        Assert.Equal(7, bag.CountItem(ItemData.Get("stone")));

        int itemsBefore = Item.GetAll().Count;
        RightClick(CellOf(panel.bag_slots, "stone"));
        Assert.Equal(0, bag.CountItem(ItemData.Get("stone")));
        // Skipping the earlier count leaves just the new item, provided new ones are added at the
        // end of the list.
        var dropped = Assert.Single(Item.GetAll().Skip(itemsBefore));
        Assert.Equal(("stone", 7), (dropped.data!.id, dropped.quantity));
        Assert.True(Vector3.Distance(dropped.Transform.Position, Settler.Transform.Position) < 2f);
        // the cell shows it at the next refresh, within a second
        host.Step((int)(1.1f / host.FrameTime));
        Assert.DoesNotContain(panel.bag_slots, c => c.active && c.item?.id == "stone");
    }
}
