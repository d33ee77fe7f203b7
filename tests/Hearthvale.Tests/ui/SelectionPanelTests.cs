/*
 * Drives the shipped valley's panels through selections, button handlers and simulated pointer
 * clicks, then reads their rows, cells, colours and visibility. Both classes inherit
 * ValleyInterfaceRig, which loads the valley at 1280 × 720 and steps it twice before a test body
 * runs. The tests follow one rhythm: change the stock, the selection or a site, step the host so
 * the panels can refresh, then assert. Click lays out the canvas itself and spends two steps, one
 * with the button down and one with it up. Expected values lean on the valley's own object ids,
 * costs and starting stock, so a change to that data can move them.
 */
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Tests.UI;

/// The valley's selection, build and building-info panels as shipped.
public sealed class SelectionPanelTests : ValleyInterfaceRig
{
    /// <summary>
    /// SingleOrDefault throws when two panels are visible at once, so each call also checks that
    /// selection panels exclude one another. Null means that none is up.
    /// </summary>
    private SelectPanel? Visible() => SelectPanel.GetAll().SingleOrDefault(p => p.IsVisible());

    [Fact]
    public void A_settler_shows_the_colonist_panel_with_a_row_per_need_though_the_info_panel_could_show_it_too()
    {
        var settler = Selectable.Get("settler_1")!;
        // Without this the type check below would prove little: it shows that a second panel also
        // accepts the settler and still loses to ColonistPanel.
        Assert.True(InfoPanel.Get()!.IsShowable(settler));
        settler.Select();
        host.Step();
        var panel = Assert.IsType<ColonistPanel>(Visible());
        var needs = settler.GetComponent<ColonistAttribute>()!;
        // Hidden rows are left out here and null attributes on the next line, so neither spare
        // rows nor unset attributes upset the count.
        int shown = panel.rows.Count(r => r.row.visible);
        Assert.Equal(needs.attributes.Count(a => a != null), shown);
        var first = needs.attributes.First(a => a != null)!;
        Assert.Equal(first.title, panel.rows[0].title.text);

        // a need at or below its low mark turns its bar red
        needs.SetAttribute(first.type, first.low_threshold);
        host.Step();
        // The value sits exactly on low_threshold, so a strict "less than" in the panel would fail
        // here.
        Assert.Equal(UITheme.BarLow, panel.rows[0].bar.fill_color);
    }

    [Theory]
    [InlineData("headquarters", typeof(StoragePanel))]
    [InlineData("storage", typeof(StoragePanel))]
    [InlineData("an oak", typeof(GatherPanel))]
    public void Each_object_shows_the_highest_priority_panel_that_can_describe_it(string uid, Type expected)
    {
        // "an oak" is a marker used by this test, not a uid, so it goes to OakInView while the
        // other names are looked up by Selectable.Get.
        var picked = uid == "an oak" ? ValleyNature.OakInView() : Selectable.Get(uid)!;
        picked.Select();
        host.Step();
        Assert.IsType(expected, Visible());
    }

    [Fact]
    public void The_storage_panel_of_the_headquarters_shows_the_colony_stock()
    {
        Selectable.Get("headquarters")!.Select();
        host.Step();
        var panel = Assert.IsType<StoragePanel>(Visible());
        var stock = EconomyPanel.Stock();
        // Both sides are sorted by title, so the order of the cells does not matter, and amounts
        // are compared as the text the player reads.
        var shown = panel.cells.Where(c => c.visible).Select(c => (c.title, c.quantity)).OrderBy(c => c.title).ToList();
        Assert.Equal(stock.Select(s => (s.item.title, s.amount.ToString())).OrderBy(c => c.Item1), shown);
    }

    [Fact]
    public void The_build_panel_lists_craftable_buildings_only_locked_ones_dimmed_and_reopening_resets_the_tab()
    {
        MainBar.Get()!.OnClickBuild();
        host.Step();
        var build = BuildPanel.Get()!;
        var listed = build.slots.Cast<CraftSlot>().Where(s => s.active).ToList();
        Assert.DoesNotContain(listed, s => s.item!.id == "headquarters");
        // Comparing counts also catches a panel with fewer slots than there are craftable
        // buildings.
        Assert.Equal(ConstructionData.GetAll().Count(d => d.craftable), listed.Count);
        // Single throws if the farm is not listed, so this proves that a locked building stays in
        // the list and is only dimmed.
        Assert.True(listed.Single(s => s.item!.id == "farm").dim);
        Assert.False(listed.Single(s => s.item!.id == "house").dim);

        Click(build.Root.Find("tab Housing")!);
        var housing = build.slots.Cast<CraftSlot>().Where(s => s.active).Select(s => s.item!.id).ToList();
        Assert.Equal(new[] { "house" }, housing);
        Assert.Equal("housing", build.filter!.id);

        // Pressed while the Housing filter is still set: the press has to clear the filter, bring
        // back the full list and move the selected mark to the All tab.
        MainBar.Get()!.OnClickBuild();
        host.Step();
        Assert.Null(build.filter);
        Assert.Equal(listed.Count, build.slots.Count(s => s.active));
        Assert.True(build.Root.Find<UIButton>("tab All")!.selected);
        Assert.False(build.Root.Find<UIButton>("tab Housing")!.selected);
    }

    [Fact]
    public void A_locked_building_opens_its_info_with_the_build_button_disabled_and_only_missing_costs_are_red()
    {
        MainBar.Get()!.OnClickBuild();
        host.Step();
        var build = BuildPanel.Get()!;
        var info = BuildInfoPanel.Get()!;
        // A slot may hold no item, hence the null-safe access. The locked farm's slot must still
        // react to a click, since that is how its info opens.
        Click(build.slots.Cast<CraftSlot>().Single(s => s.item?.id == "farm"));
        Assert.True(info.IsVisible());
        Assert.Equal("Farm", info.title.text);
        Assert.False(info.build_button.interactable);

        // a house with enough wood but no stone: only the stone is red
        var stock = SaveData.Get()!.GetGlobalInventory();
        stock.SetItem("wood", 100);
        stock.SetItem("stone", 0);
        Click(build.slots.Cast<CraftSlot>().Single(s => s.item?.id == "house"));
        host.Step();
        // The colour checks go by position: they need the house's costs to come as wood first and
        // stone second.
        var quantities = info.cost_rows.Children.Select(r => r.Find<UILabel>("quantity")!).ToList();
        Assert.Equal(2, quantities.Count);
        Assert.Equal(UITheme.Text, quantities[0].color);
        Assert.Equal(UITheme.TextBad, quantities[1].color);
        Assert.False(info.build_button.interactable);

        // The stock changes while the info panel stays open and nothing is clicked again, so the
        // button has to be re-evaluated by the step alone.
        stock.SetItem("stone", 50);
        host.Step();
        Assert.True(info.build_button.interactable);
        Click(info.build_button);
        Assert.Equal(SelectMode.Build, TheControls.Get()!.GetSelectMode());
        Assert.False(build.IsVisible());
        Assert.True(host.World.FindComponent<TheUI>()!.build_text.visible);

        // Esc stops placing before it opens the menu
        In.KeyDown(Key.Escape);
        host.Step();
        In.KeyUp(Key.Escape);
        host.Step();
        Assert.Equal(SelectMode.Select, TheControls.Get()!.GetSelectMode());
        Assert.False(PauseMenu.Get()!.IsVisible());
    }

    [Fact]
    public void A_house_under_construction_shows_the_construction_panel_and_its_missing_resources()
    {
        var stock = SaveData.Get()!.GetGlobalInventory();
        // Emptied before the site exists, so that it starts with nothing to draw on and the
        // warning has a cause.
        stock.SetItem("wood", 0);
        var site = Construction.CreateBuildMode(ConstructionData.Get("house"))!;
        // The pointer gets a step of its own before the press, and press and release are stepped
        // apart so that the controls see both. IsConstructing below then confirms that the spot
        // took the building.
        In.MovePointer(new Vector2(900, 520));
        host.Step();
        In.ButtonDown(MouseButton.Left);
        host.Step();
        In.ButtonUp(MouseButton.Left);
        host.Step();
        Assert.True(site.IsConstructing());
        site.Selectable!.Select();
        host.Step();
        var panel = Assert.IsType<ConstructingPanel>(Visible());
        Assert.Equal("House", panel.title.text);
        Assert.Equal("Missing Resources", panel.warning.text);
        Assert.StartsWith("Built 0%", panel.progress_text.text);

        // a site that took part of its wood needs only the rest: 15 of 20 delivered and 5 in stock is enough
        var wood = ItemData.Get("wood")!;
        // With 15 delivered the site still needs 20 - 15 = 5 wood. A stock of 5 covers that and a
        // stock of 4 does not; a panel comparing the stock with the full 20 would warn in both
        // cases.
        site.AddBuildItem(wood, 15);
        var feed = AlertFeed.Get()!;
        // The warning is already up from the empty stock, so the first case shows it clearing and
        // the second shows it coming back.
        foreach (var (inStock, lacking) in new[] { (5, false), (4, true) })
        {
            stock.SetItem("wood", inStock);
            host.Step();
            // Check is called by hand so that the alert list and the panel are compared on the
            // same stock. The key carries the site's UID, so alerts about other things do not
            // count.
            feed.Check();
            Assert.Equal(lacking ? "Missing Resources" : "", panel.warning.text);
            Assert.Equal(lacking, feed.alerts.Any(a => a.key == "site:" + site.UID));
        }
    }
}

public sealed class FactoryAndResearchPanelTests : ValleyInterfaceRig
{
    [Fact]
    public void A_workshop_lists_its_recipes_a_click_picks_one_a_second_clears_it_and_it_says_what_is_missing()
    {
        // Create makes a workshop whose factory can be used straight away, unlike the build mode
        // path, which leaves a site to be constructed.
        var workshop = Construction.Create(ConstructionData.Get("workshop"), new Vector3(20, 0, -5))!;
        host.Step(2);
        var factory = workshop.GetComponent<Factory>()!;
        workshop.Selectable!.Select();
        host.Step();
        var panel = FactoryPanel.Get()!;
        Assert.True(panel.IsVisible());
        var shown = panel.recipe_cells.Where(c => c.active).Select(c => c.item).ToList();
        // The panel has a fixed number of cells, so recipes beyond that number are not expected.
        // Those shown must keep the factory's order.
        Assert.Equal(factory.GetItems().Take(panel.recipe_cells.Count), shown);
        Assert.False(panel.progress.visible);

        var cell = panel.recipe_cells[0];
        Click(cell);
        Assert.Same(cell.item, factory.GetSelected());
        Assert.True(cell.highlight);
        Assert.True(panel.progress.visible);

        // nothing in stock for it: the colony lacks the materials
        var stock = SaveData.Get()!.GetGlobalInventory();
        // Emptying the stock of every item makes the test independent of which recipe the first
        // cell happens to hold.
        foreach (var item in ItemData.GetAll()) stock.SetItem(item.id, 0);
        host.Step(40);
        Assert.Equal("Missing Resources", panel.warning.text);

        // The same cell again: a click on the selected recipe clears the selection instead of
        // setting it anew.
        Click(cell);
        Assert.Null(factory.GetSelected());
        Assert.False(panel.progress.visible);
        Assert.False(cell.highlight);
    }

    [Fact]
    public void A_started_research_hides_its_button_shows_its_progress_and_once_done_is_marked_on_its_cell()
    {
        var techs = TechPanel.Get()!;
        MainBar.Get()!.OnClickTech();
        host.Step();
        Assert.True(techs.IsVisible());
        // the research button while the panel is open leaves it open
        MainBar.Get()!.OnClickTech();
        host.Step();
        Assert.True(techs.IsVisible());

        var agriculture = TechData.Get("agriculture")!;
        // Plenty of wood keeps the cost from disabling the button, so the interactable check below
        // is not decided by the starting stock.
        SaveData.Get()!.GetGlobalInventory().SetItem("wood", 500);
        var cell = techs.tech_slots.Single(s => s.tech == agriculture);
        Click(cell);
        Assert.Same(agriculture, techs.tech_selected);
        Assert.True(techs.research_btn.visible);
        Assert.True(techs.research_btn.interactable);
        Click(techs.research_btn);
        host.Step();
        var manager = TechManager.Get()!;
        Assert.True(manager.IsTechResearch(agriculture));
        Assert.False(techs.research_btn.visible);
        Assert.True(techs.progress_txt.visible);
        Assert.EndsWith("%", techs.progress_txt.text);
        // The cell's progress is a fraction from 0 to 1, while the text beside the tree shows a
        // percentage.
        Assert.InRange(cell.progress, 0f, 1f);

        // Completed directly, so the test does not have to step through the research time.
        manager.CompleteTech(agriculture);
        host.Step();
        Assert.True(cell.completed);
        Assert.True(techs.completed_txt.visible);
        Assert.False(techs.progress_txt.visible);
        // the farm it opens is no longer locked
        Assert.False(techs.tech_slots.Single(s => s.tech!.id == "baking").dim);
    }

    [Fact]
    public void A_research_that_cannot_start_says_what_it_lacks_under_its_greyed_out_button()
    {
        var techs = TechPanel.Get()!;
        MainBar.Get()!.OnClickTech();
        host.Step();
        // Steps first, so the label reflects the latest click. A hidden label and a hidden
        // research button both give an empty string, which makes "nothing lacking" and "already
        // started" read the same.
        string Reason()
        {
            host.Step();
            var label = (UILabel?)techs.Root.Find("reason");
            return label is { visible: true } && techs.research_btn.visible ? label.text : "";
        }
        // the starting stock: 30 wood, 10 stone
        foreach (var (id, expected) in new[]
        {
            ("masonry", "The colony lacks 30 stone."),
            ("baking", "Needs Agriculture first."),
            ("tools", ""),
        })
        {
            // Masonry costs 40 stone and 10 are in stock, so 30 are lacking; baking is held back
            // by a technology instead; tools lacks nothing. The button must be usable exactly when
            // the reason is empty.
            Click(techs.tech_slots.Single(s => s.tech?.id == id));
            Assert.Equal(expected, Reason());
            Assert.Equal(expected.Length == 0, techs.research_btn.interactable);
        }
        // This starts tools because it is the last entry of the loop above and so still selected.
        // Reordering that list would start something else.
        Click(techs.research_btn);
        Assert.True(TechManager.Get()!.IsTechResearch(TechData.Get("tools")));
        // paid for tools, the colony has no stone left for masonry; once started, nothing is missing any more
        host.Step(30); // past the window in which a second click on a cell is a double click
        Click(techs.tech_slots.Single(s => s.tech?.id == "masonry"));
        // Tools took the 10 stone there were, so the whole cost of 40 is now lacking instead of
        // 30.
        Assert.Equal("The colony lacks 40 stone.", Reason());
        Click(techs.tech_slots.Single(s => s.tech?.id == "tools"));
        Assert.Equal("", Reason());
    }

    // As on the building's panel: what the colony lacks is red, and a delivery while the tree is open turns it white.
    [Fact]
    public void A_research_cost_the_colony_lacks_is_red_and_turns_white_once_the_stock_holds_it()
    {
        var techs = TechPanel.Get()!;
        MainBar.Get()!.OnClickTech();
        host.Step();
        Click(techs.tech_slots.Single(s => s.tech?.id == "masonry"));
        host.Step();
        // Finds the row by the stone's title and looks it up afresh on each call, so it still
        // works if the panel rebuilds its rows.
        UILabel StoneQuantity() => techs.cost_rows.Children
            .Single(r => r.Children.OfType<UILabel>().Any(l => l.text == ItemData.Get("stone")!.title))
            .Children.OfType<UILabel>().Single(l => l.name == "quantity");
        // the starting stock has 10 stone of the 40
        Assert.Equal(UITheme.TextBad, StoneQuantity().color);
        // Delivered while masonry stays selected and without another click, so the colour has to
        // follow the stock by itself.
        SaveData.Get()!.GetGlobalInventory().SetItem("stone", 100);
        host.Step();
        Assert.Equal(UITheme.Text, StoneQuantity().color);
    }

    [Fact]
    public void Technologies_sit_one_row_below_the_deepest_one_they_need()
    {
        var tiers = TechPanel.Tiers(TechData.GetAll());
        // A technology without requirements is in tier 0, any other one below its deepest
        // requirement. Fortification needs two technologies of tier 1, which puts it at 1 + 1 = 2.
        Assert.Equal(0, tiers[TechData.Get("tools")!]);
        Assert.Equal(1, tiers[TechData.Get("baking")!]);
        Assert.Equal(1, tiers[TechData.Get("smithing")!]);
        // archery and smithing, both one row down
        Assert.Equal(2, tiers[TechData.Get("fortification")!]);
    }

    [Fact]
    public void A_later_row_stands_under_what_it_needs_so_the_lines_do_not_cross()
    {
        // With no needs given, params passes an empty array, so a, b and c land in the first row.
        TechData Tech(string id, params TechData[] needs) => new() { id = id, craft_requirements = needs };
        var (a, b, c) = (Tech("a"), Tech("b"), Tech("c"));
        // authored against the row above: under c, under a, under a and c, and one that needs b only
        var underC = Tech("under_c", c);
        var underA = Tech("under_a", a);
        var between = Tech("between", a, c);
        var underB = Tech("under_b", b);
        var techs = new List<TechData> { a, b, c, underC, underA, between, underB };
        // The parents stand in columns 0, 1 and 2. That puts under_a at 0, between at (0 + 2) / 2
        // = 1, under_b at 1 and under_c at 2, an order the authored list does not have.
        var rows = TechPanel.Rows(techs, TechPanel.Tiers(techs));
        Assert.Equal(new[] { "a", "b", "c" }, rows[0].row.Select(t => t.id));
        // ties (between and under_b both sit under column 1) keep the authored order
        Assert.Equal(new[] { "under_a", "between", "under_b", "under_c" }, rows[1].row.Select(t => t.id));
    }
}
