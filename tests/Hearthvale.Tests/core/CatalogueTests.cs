/*
 * Checks how definitions are loaded, sorted, looked up and priced, and which technologies and
 * targets they accept. Most tests call LoadCatalogue, which feeds the YAML constants below to the
 * content as virtual files and starts a scene whose TheData component fills the static catalogues;
 * one test loads the real starter content instead. Requirement and stock tests then start a
 * SaveData record, which becomes the current one that HasRequirements and HasCraftCost read.
 * Building counts come from the static CraftData.construction_counter, which those tests replace
 * with their own function.
 */
using Hearthvale.Engine;

namespace Hearthvale.Tests.Core;

public sealed class CatalogueTests : IDisposable
{
    private readonly GameCoreWorld env = new();

    /// <summary>
    /// The group wood shares its id with the item wood, so a lookup has to go by kind as well as
    /// id.
    /// </summary>
    private const string Groups = """
        - type: GroupData
          id: wood
        - type: GroupData
          id: fuel
        """;

    /// <summary>
    /// Made for the sorting test: stone and wood set no sort_order and are told apart by title,
    /// while the twins tie on both order and title, with twin_b deliberately first. Stone belongs
    /// to no group, which makes it the item that group checks must reject.
    /// </summary>
    private const string Items = """
        - type: ItemData
          id: wood
          title: Wood
          groups: [wood, fuel]
        - type: ItemData
          id: stone
          title: Stone
          cargo_size: 2
        - type: ItemData
          id: bark
          title: Bark
          sort_order: -1
          groups: [fuel]
        - type: ItemData
          id: twin_b
          title: Twin
          sort_order: 3
        - type: ItemData
          id: twin_a
          title: Twin
          sort_order: 3
        - type: ItemEquipData
          id: axe
          title: Axe
          sort_order: 9
          equip_type: WeaponMelee
        - type: ItemUseData
          id: bread
          title: Bread
          sort_order: 8
          hunger: 40
          happiness: 5
        """;

    /// <summary>
    /// The hut's list repeats wood and holds an empty entry and one with no item, so a correct cost
    /// is 2 + 3 = 5 wood and 1 stone, with the quantity of 9 ignored. Its two fuel lines add up to
    /// 7.
    /// </summary>
    private const string Buildings = """
        - type: ConstructionData
          id: hut
          title: Hut
          sort_order: 2
          craft_items:
            - {item: wood, quantity: 2}
            - {item: stone, quantity: 1}
            - {item: wood, quantity: 3}
            - ~
            - {quantity: 9}
          craft_items_groups:
            - {group: fuel, quantity: 3}
            - {group: fuel, quantity: 4}
        - type: ConstructionData
          id: hall
          title: Hall
          sort_order: 1
          build_limit: 1
          craft_requirements: [lore]
        """;

    // Deliberately out of sort order: technologies keep the loader's order.
    private const string Techs = """
        - type: TechData
          id: lore
          title: Lore
          sort_order: 5
        - type: TechData
          id: guild
          title: Guild
          sort_order: 1
          craft_requirements: [hut, lore, hut]
          craftable_targets: [fuel]
        """;

    /// <summary>
    /// The group nothing has no values, to test a draw from an empty list.
    /// </summary>
    private const string Groupings = """
        - type: CraftGroupData
          id: anything
          values: [wood, stone, bark]
        - type: CraftGroupData
          id: nothing
        """;

    /// <summary>
    /// The files must be in the content before env.Host starts the scene that reads them. An empty
    /// folder loads everything; a name such as techs limits the load to that folder under data.
    /// </summary>
    private HeadlessHost LoadCatalogue(string folder = "")
    {
        env.Content.AddVirtualFile("data/groups.yaml", Groups);
        env.Content.AddVirtualFile("data/items/items.yaml", Items);
        env.Content.AddVirtualFile("data/buildings/buildings.yaml", Buildings);
        env.Content.AddVirtualFile("data/techs/techs.yaml", Techs);
        env.Content.AddVirtualFile("data/groupings.yaml", Groupings);
        var host = env.Host($$"""
            objects:
              - name: Data
                components:
                  - type: TheData
                    data: game
                    load_folder: "{{folder}}"
            """);
        // Stops a mistake in the YAML here, before it can show up as a puzzling failure in a later
        // check.
        Assert.Empty(env.Content.Errors);
        return host;
    }

    public void Dispose() => env.Dispose();

    /// <summary>
    /// Searches by type, since the plain id wood would also fit an item. It needs a running world,
    /// so call it after LoadCatalogue.
    /// </summary>
    private static GroupData Group(string id) => (GroupData)World.Current!.Content.FindData(typeof(GroupData), id)!;

    [Fact]
    public void Starter_content_loads_without_errors_and_fills_every_catalogue()
    {
        // Reads the real content folder from disk, not the virtual files of env.
        var content = new ContentDatabase(ContentDatabase.FindContentRoot());
        var errors = content.LoadEverything();
        // The errors are joined into the failure message, so a broken definition names itself in
        // the test output.
        Assert.True(errors.Count == 0, string.Join("\n", errors));

        using var host = new HeadlessHost(content);
        host.LoadSceneYaml("""
            objects:
              - name: Data
                components:
                  - type: TheData
                    data: game
                    assets: assets
            """);
        // Checked a second time because loading the scene can add errors that LoadEverything had
        // no chance to meet.
        Assert.Empty(content.Errors);
        Assert.Equal(144f, GameData.Get()!.game_speed);
        Assert.NotNull(AssetData.Get()!.zone_prefab);
        Assert.All(new[] { "wood", "stone", "bread", "stone_axe", "arrow" }, id => Assert.NotNull(ItemData.Get(id)));
        // These are exact counts of the starter content: adding or removing a building,
        // technology, attribute or NPC means changing the number here.
        Assert.Equal(18, ConstructionData.GetAll().Count);
        Assert.Equal(13, TechData.GetAll().Count);
        Assert.Equal(6, AttributeData.GetAll().Count);
        Assert.Equal(-7f, AttributeData.Get(AttributeType.Thirst)!.value_per_hour);
        Assert.NotNull(ColonistData.Get("settler"));
        Assert.Equal(2, NPCData.GetAll().Count);
        Assert.IsType<SpawnGroupData>(SpawnData.Get("wildlife"));
        // requirements and bonus targets point at the definitions they name
        var smithing = TechData.Get("smithing")!;
        Assert.Equal(new[] { "tools", "masonry" }, smithing.craft_requirements.Select(r => r.id));
        var pickaxe = ItemEquipData.Get("pickaxe")!;
        // The pickaxe's bonus target is a group, so iron ore must belong to it and wood must not.
        Assert.True(ItemData.Get("iron_ore")!.HasGroup(pickaxe.bonus_target));
        Assert.False(ItemData.Get("wood")!.HasGroup(pickaxe.bonus_target));
        // every craftable definition has something to show and something to pay (the headquarters is placed, not built)
        Assert.All(CraftData.GetAll().Where(d => d.craftable && d is not ColonistData),
            d => Assert.True(d.craft_items.Length > 0 || d.GetCraftCost().items.Count > 0, d.id + " has no cost"));
    }

    [Fact]
    public void Sorted_lists_order_by_sort_order_then_title_and_keep_loader_order_for_ties()
    {
        LoadCatalogue();
        // Bark leads with -1, then stone and wood by title, the twins at 3 in loader order, bread
        // at 8 and axe at 9.
        Assert.Equal(new[] { "bark", "stone", "wood", "twin_b", "twin_a", "bread", "axe" }, ItemData.GetAll().Select(i => i.id));
        Assert.Equal(new[] { "hall", "hut" }, ConstructionData.GetAll().Select(b => b.id));
        // the craft list holds every kind, sorted together
        Assert.Equal("bark", CraftData.GetAll()[0].id);
        Assert.Contains(CraftData.GetAll(), d => d is TechData);
        // By sort_order guild (1) would come before lore (5); the loader's order puts lore first.
        Assert.Equal(new[] { "lore", "guild" }, TechData.GetAll().Select(t => t.id));
    }

    [Fact]
    public void Reloading_refills_the_same_lists_without_duplicates_and_a_folder_limits_the_load()
    {
        LoadCatalogue();
        var items = ItemData.GetAll();
        // The number is copied out because items is the live list: after the reload, items.Count
        // would only be compared with itself.
        int count = items.Count;
        TheData.LoadCatalogues("");
        // The list is refilled in place, so code holding on to it sees the new definitions without
        // asking again.
        Assert.Same(items, ItemData.GetAll());
        Assert.Equal(count, items.Count);

        // Only the techs folder is read, yet the other lists are emptied too, and the craft list
        // shrinks to the two technologies.
        TheData.LoadCatalogues("techs");
        Assert.Empty(ItemData.GetAll());
        Assert.Null(ItemData.Get("wood"));
        Assert.Equal(2, TechData.GetAll().Count);
        Assert.Equal(2, CraftData.GetAll().Count);
    }

    [Fact]
    public void A_lookup_by_id_follows_each_refill_and_a_subkind_finds_its_own_behind_another()
    {
        var catalogue = new Catalogue<ItemData>();
        var plain = new ItemData { id = "twin" };
        var use = new ItemUseData { id = "twin" };
        catalogue.Fill(new ItemData[] { plain, use });
        Assert.Same(plain, catalogue.Get("twin"));
        // The plain item with the same id comes first, so the typed lookup has to search past it
        // instead of giving up on the first match.
        Assert.Same(use, catalogue.Get<ItemUseData>("twin"));
        Assert.Null(catalogue.Get<ItemEquipData>("twin"));
        // Guards against stale answers: after a refill the id must lead to the new entry, and
        // after an empty one to nothing.
        catalogue.Fill(new ItemData[] { use });
        Assert.Same(use, catalogue.Get("twin"));
        catalogue.Fill(Array.Empty<ItemData>());
        Assert.Null(catalogue.Get("twin"));
        Assert.Null(catalogue.Get(null));
    }

    [Theory]
    [InlineData("axe", typeof(ItemEquipData), true, false, true)]
    [InlineData("bread", typeof(ItemUseData), true, true, false)]
    [InlineData("hut", typeof(ConstructionData), false, false, false)]
    [InlineData("Wood", null, false, false, false)]
    [InlineData("", null, false, false, false)]
    public void Lookups_find_the_first_definition_of_their_kind_by_exact_id(string id, Type? craftKind, bool isItem, bool isUse, bool isEquip)
    {
        LoadCatalogue();
        // For Wood and the empty id the expected kind is null, so the lookup must return nothing:
        // case counts, and Wood does not find wood.
        Assert.Equal(craftKind, CraftData.Get(id)?.GetType());
        Assert.Equal(isItem, ItemData.Get(id) != null);
        Assert.Equal(isUse, ItemUseData.Get(id) != null);
        Assert.Equal(isEquip, ItemEquipData.Get(id) != null);
        // No projectile is defined in the test data, so this kind finds nothing for any of the
        // ids.
        Assert.Null(ItemProjData.Get(id));
    }

    [Fact]
    public void Craft_cost_sums_repeated_entries_skips_unset_ones_and_counts_requirements()
    {
        LoadCatalogue();
        var cost = ConstructionData.Get("hut")!.GetCraftCost();
        // Two entries, wood and stone: the empty line and the one without an item leave no trace.
        Assert.Equal(2, cost.items.Count);
        Assert.Equal(5, cost.items[ItemData.Get("wood")!]);
        Assert.Equal(1, cost.items[ItemData.Get("stone")!]);
        Assert.Equal(7, cost.fillers[Group("fuel")]);
        Assert.Empty(cost.requirements);

        var guild = TechData.Get("guild")!.GetCraftCost();
        // A requirement listed twice is counted, not merged, which is what makes guild ask for two
        // huts.
        Assert.Equal(2, guild.requirements[ConstructionData.Get("hut")!]);
        Assert.Equal(1, guild.requirements[TechData.Get("lore")!]);
        // a new record each call: callers may change theirs
        Assert.NotSame(guild, TechData.Get("guild")!.GetCraftCost());

        // GetItemCost does not add up repeated lines: for wood it gives the 2 of the first line,
        // where GetCraftCost gives 5. An item that is not in the list, or null, costs 0.
        Assert.Equal(2, ConstructionData.Get("hut")!.GetItemCost(ItemData.Get("wood")));
        Assert.Equal(0, ConstructionData.Get("hut")!.GetItemCost(ItemData.Get("bark")));
        Assert.Equal(0, ConstructionData.Get("hut")!.GetItemCost(null));
    }

    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, false, false)]
    [InlineData(2, false, false)]
    [InlineData(1, true, false)]
    [InlineData(2, true, true)]
    [InlineData(3, true, true)]
    public void A_building_listed_twice_must_stand_twice(int huts, bool loreDone, bool expected)
    {
        LoadCatalogue();
        var data = SaveData.NewGame("req");
        if (loreDone) data.CompleteTech("lore");
        // Stands in for counting real buildings, so no hut has to be placed. With lore done, one
        // hut still fails, because guild lists it twice; two or three pass.
        CraftData.construction_counter = b => b.id == "hut" ? huts : 0;
        Assert.Equal(expected, TechData.Get("guild")!.HasRequirements());
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    public void The_build_limit_is_checked_after_the_requirements(int halls, bool expected)
    {
        LoadCatalogue();
        // Lore is completed first so that the limit alone decides: with build_limit 1, no hall yet
        // passes, and one or more fails.
        SaveData.NewGame("limit").CompleteTech("lore");
        CraftData.construction_counter = b => b.id == "hall" ? halls : 0;
        Assert.Equal(expected, ConstructionData.Get("hall")!.HasRequirements());
        // without the technology even an empty valley fails
        SaveData.NewGame("limit2");
        CraftData.construction_counter = _ => 0;
        Assert.False(ConstructionData.Get("hall")!.HasRequirements());
        // no limit and no requirements: always buildable
        Assert.True(ConstructionData.Get("hut")!.HasRequirements());
    }

    // The hut costs 5 wood, 1 stone and 7 fuel; wood is fuel too, and each line is tested on its own.
    [Theory]
    [InlineData(5, 1, 2, true)]
    [InlineData(7, 1, 0, true)]
    [InlineData(5, 1, 1, false)]
    [InlineData(4, 1, 9, false)]
    [InlineData(5, 0, 9, false)]
    public void Craft_cost_is_held_when_each_line_is_covered_by_the_colony_stock(int wood, int stone, int bark, bool expected)
    {
        // Fuel is wood plus bark, and the wood line does not use its share up: 5 wood and 2 bark
        // make exactly 7 fuel and pass, while 5 and 1 make 6 and fail. 4 wood fails on the wood
        // line, though with 9 bark there is fuel to spare.
        LoadCatalogue();
        var stock = SaveData.NewGame("stock").GetGlobalInventory().items;
        stock["wood"] = wood;
        stock["stone"] = stone;
        stock["bark"] = bark;
        // An id without a definition must be passed over. If these 50 counted as fuel, the case
        // with 5 wood and 1 bark would wrongly pass.
        stock["unknown_thing"] = 50;
        Assert.Equal(expected, ConstructionData.Get("hut")!.HasCraftCost());
    }

    [Fact]
    public void Without_a_current_record_only_a_free_definition_is_affordable()
    {
        LoadCatalogue();
        // With no record there is no stock to pay from, so the hut fails, while lore, which lists
        // no cost, still passes.
        SaveData.Unload();
        Assert.False(ConstructionData.Get("hut")!.HasCraftCost());
        Assert.True(TechData.Get("lore")!.HasCraftCost());
    }

    /// <summary>
    /// Whole items only: 7 / 2 gives 3, and 1 / 2 gives 0. A size of zero or less does not divide
    /// but returns the cargo number itself, 7.
    /// </summary>
    [Theory]
    [InlineData(7, 2, 3)]
    [InlineData(7, 0, 7)]
    [InlineData(7, -3, 7)]
    [InlineData(1, 2, 0)]
    [InlineData(0, 2, 0)]
    public void Quantity_that_fits_in_cargo(int cargo, int size, int expected) =>
        Assert.Equal(expected, new TestItem { cargo_size = size }.GetQuantity(cargo));

    /// <summary>
    /// Lets the test set cargo_size directly, without loading any content.
    /// </summary>
    private sealed class TestItem : ItemData { }

    [Theory]
    [InlineData(AttributeType.Hunger, 40)]
    [InlineData(AttributeType.Happiness, 5)]
    [InlineData(AttributeType.Health, 0)]
    [InlineData(AttributeType.Heat, 0)]
    [InlineData(AttributeType.None, 0)]
    public void Use_value_per_need(AttributeType need, int expected)
    {
        LoadCatalogue();
        // Bread sets only hunger and happiness, so every other need, None included, gives 0.
        Assert.Equal(expected, ItemUseData.Get("bread")!.GetUseValue(need));
    }

    [Fact]
    public void Random_choices_cover_every_value_and_unique_choices_skip_the_taken_ones()
    {
        LoadCatalogue();
        // The fixed seed makes the draws repeatable, and 200 of them over three values leave
        // practically no chance of missing one.
        Rand.Seed(7);
        var group = CraftGroupData.Get("anything")!;
        var seen = Enumerable.Range(0, 200).Select(_ => group.GetRandomData()!.id).ToHashSet();
        Assert.Equal(new HashSet<string> { "wood", "stone", "bark" }, seen);

        var taken = new List<CraftData> { ItemData.Get("wood")!, ItemData.Get("bark")! };
        // With wood and bark taken only stone is left, so each of the 50 draws must give it. Once
        // stone is taken too the answer is null, whereas a null list excludes nothing.
        Assert.All(Enumerable.Range(0, 50), _ => Assert.Equal("stone", group.GetRandomUniqueData(taken)!.id));
        taken.Add(ItemData.Get("stone")!);
        Assert.Null(group.GetRandomUniqueData(taken));
        Assert.NotNull(group.GetRandomUniqueData(null));

        var empty = CraftGroupData.Get("nothing")!;
        Assert.Null(empty.GetRandomData());
        Assert.Null(empty.GetRandomUniqueData(taken));
    }

    [Fact]
    public void Technology_targets_match_by_group()
    {
        LoadCatalogue();
        var guild = TechData.Get("guild")!;
        // Guild targets fuel, so bark passes and stone, which has no group, does not. A null
        // target is accepted, and lore, which names no targets, accepts anything.
        Assert.True(guild.CanTarget(ItemData.Get("bark")));
        Assert.False(guild.CanTarget(ItemData.Get("stone")));
        Assert.True(guild.CanTarget((CraftData?)null));
        Assert.True(TechData.Get("lore")!.CanTarget(ItemData.Get("stone")));
    }

    [Fact]
    public void Technology_world_targets_match_by_the_selectable_groups()
    {
        var host = LoadCatalogue();
        SaveData.NewGame("targets");
        // Built in code, because none of the loaded technologies sets selectable_targets.
        var tech = new TechData { selectable_targets = new[] { Group("fuel") } };
        var pile = host.Add<Selectable>("Pile");
        // Fuel is the second group, so the match must look through all of them and not just the
        // first; the rock is left without groups.
        pile.groups = new[] { Group("wood"), Group("fuel") };
        var rock = host.Add<Selectable>("Rock");
        Assert.True(tech.CanTarget(pile));
        Assert.False(tech.CanTarget(rock));
        Assert.True(tech.CanTarget((Selectable?)null));
        Assert.True(TechData.Get("lore")!.CanTarget(rock));
    }
}
