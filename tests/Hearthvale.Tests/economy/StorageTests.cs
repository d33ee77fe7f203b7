using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Tests.Economy;

public sealed class StorageTests : IDisposable
{
    private readonly BuildingWorld b = new();

    public void Dispose() => b.Dispose();

    private static string Store(string name, float x, string inventory = "", string more = "") => $"""
          - name: {name}
            position: [{x}, 0, 0]
            components:
              - {"{"} type: UniqueID, uid: {name} {"}"}
              - type: Storage
        {inventory}{more}
        """;

    private static string Bag(bool global, int cargo) =>
        $"      - {{ type: Inventory, global: {(global ? "true" : "false")}, cargo_max: {cargo} }}\n";

    [Fact]
    public void The_nearest_active_storage_is_finished_has_room_for_the_item_and_has_an_inventory()
    {
        b.Load(Store("Bare", 1) + Store("Full", 2, Bag(false, 100)) + Store("Tight", 3, Bag(false, 10))
            + Store("Global", 9, Bag(true, 1)));
        b.Save.GetInventory("Full").AddItem("wood", 100);
        b.Save.GetInventory("Tight").AddItem("wood", 9);
        var stone = BuildingWorld.Item("stone");

        Assert.False(b.w.Get<Storage>("Bare").IsActive());
        Assert.False(b.w.Get<Storage>("Full").IsActive());
        Assert.Equal("Tight", Storage.GetNearestActive(Vector3.Zero)!.Name);
        // one cargo unit left: no room for a single stone of size 2
        Assert.Equal("Global", Storage.GetNearestActive(Vector3.Zero, stone)!.Name);
        Assert.Null(Storage.GetNearestActive(Vector3.Zero, BuildingWorld.Item("dust")));
        b.Save.GetGlobalInventory().AddItem("stone", 100000);
        Assert.False(b.w.Get<Storage>("Global").IsMax());
        Assert.Equal("Global", Storage.GetNearestGlobal(Vector3.Zero)!.Name);
        Assert.Equal("Bare", Storage.GetNearest(Vector3.Zero)!.Name);
        Assert.Null(Storage.GetNearest(Vector3.Zero, 1f)); // strictly closer than the range
    }

    [Fact]
    public void A_storage_on_an_unfinished_site_takes_nothing()
    {
        b.Load();
        var site = b.PlaceSite("shed", new Vector3(2, 0, 2));
        var shed = site.GetComponent<Storage>()!;
        Assert.False(shed.IsActive());
        Assert.Null(Storage.GetNearestActive(Vector3.Zero));
        site.AddBuildItem(BuildingWorld.Item("wood"), 2);
        site.AddProgress(1.5f);
        Assert.Same(shed, Storage.GetNearestActive(Vector3.Zero));
    }

    [Fact]
    public void Finished_houses_and_the_research_bonus_give_the_population_capacity()
    {
        b.Load("""
              - { name: A, template: templates/hut.yaml, components: [{ type: UniqueID, uid: a }, { type: House, population: 4 }] }
              - { name: B, template: templates/hut.yaml, components: [{ type: UniqueID, uid: b }, { type: House, population: 2 }] }
              - { name: C, template: templates/hut.yaml, components: [{ type: UniqueID, uid: c }, { type: House, population: 6 }] }
              - { name: Tent, components: [{ type: House, population: 1 }] }
            """);
        b.Save.GetBuilding("c").built = false;
        Assert.Equal(7, House.CountMaxPopulation());
    }

    [Fact]
    public void The_main_headquarters_is_the_one_nearest_the_origin_within_9999()
    {
        b.Load();
        Assert.Null(Headquarter.GetMain());
        Headquarter Add(string name, Vector3 at)
        {
            var o = new SceneObject(name, b.World);
            o.Transform.Position = at;
            return o.AddComponent<Headquarter>();
        }
        var far = Add("Far", new Vector3(9999, 0, 0));
        Assert.Null(Headquarter.GetMain());
        var east = Add("East", new Vector3(30, 0, 0));
        var west = Add("West", new Vector3(-20, 0, 5));
        Assert.Same(west, Headquarter.GetMain());
        Assert.Equal(3, Headquarter.GetAll().Count);
        Assert.Same(east, Headquarter.GetNearest(new Vector3(25, 0, 0)));
        Assert.NotSame(far, Headquarter.GetNearest(new Vector3(9000, 0, 0), 10));
    }
}
