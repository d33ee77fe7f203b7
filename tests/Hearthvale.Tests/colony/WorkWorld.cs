/*
 * Builds a small colony out of YAML text for tests of actions, jobs and the foreman. The
 * constructor puts the headquarters and manager in front of the caller's objects and hands the
 * scene, the settler template and the definitions to ColonyWorld, which runs them. Tree and Store
 * produce object text to pass to that constructor, while Place and Site add settlers and building
 * sites to the world once it is running. The short accessors look things up afresh on each use.
 */
using System.Numerics;
using Hearthvale.Engine;
using Hearthvale.Tests.Characters;

namespace Hearthvale.Tests.Colony;

/// A flat colony for the actions, jobs and the foreman: logs (cargo 1) and ore (cargo 2), trees of logs,
/// a headquarters that is the colony stock, small local stores, building sites, and settlers with a bag
/// of 4. Jobs: harvest (0), build (5), and a test job at 10.
public sealed class WorkWorld : IDisposable
{
    /// <summary>
    /// The sizes are chosen against the settlers' bag of 4: one trip carries 4 logs, or 2 ore at
    /// size 2. A hut needs 4 logs and 2 ore, 4 + 4 = 8 cargo, so two full bags, while a shed's
    /// single ore fills half of one.
    /// </summary>
    public const string Kinds = """
        - { type: ItemData, id: log, cargo_size: 1, prefab: templates/log.yaml }
        - { type: ItemData, id: ore, cargo_size: 2 }
        - { type: GroupData, id: tree }
        - { type: ActionGather, id: gather, storage_dist: 200, next_dist: 20 }
        - { type: ActionStore, id: store }
        - { type: ActionBuild, id: build }
        - { type: ActionTake, id: take, action_return: store }
        - { type: WorkHarvest, id: harvest, priority: 0, range: 100, action_gather: gather }
        - { type: WorkBuild, id: build, priority: 5, range: 100, action_build: build }
        - { type: TestWork, id: urgent, priority: 10, range: 100 }
        - { type: ConstructionData, id: hut, prefab: templates/hut.yaml, craft_items: [{ item: log, quantity: 4 }, { item: ore, quantity: 2 }], craft_duration: 1 }
        - { type: ConstructionData, id: shed, prefab: templates/hut.yaml, craft_items: [{ item: ore, quantity: 1 }], craft_duration: 1 }
        """;

    /// <summary>
    /// auto_eat is off, so a settler does not break off work to feed itself and the stock changes
    /// only through the work under test.
    /// </summary>
    public const string SettlerTemplate = """
        name: Settler
        components:
          - type: UniqueID
          - type: Selectable
            selection_size: 1.2
          - type: Character
            move_speed: 6
          - type: Colonist
            data: settler
          - type: Interactable
            use_range: 2
          - type: Inventory
            global: false
            cargo_max: 4
          - type: ColonistAttribute
            attributes: [health, hunger]
            auto_eat: false
          - type: ColonistDestructible
            hp: 100
        """;

    /// <summary>
    /// Names no building, because both hut and shed use this prefab; the definition comes from the
    /// one Site passes in.
    /// </summary>
    public const string Hut = """
        name: Hut
        components:
          - type: UniqueID
          - type: Selectable
          - type: Interactable
            use_range: 2
            actions: [build]
          - type: Construction
        """;

    public const string Log = """
        name: Log
        components:
          - type: UniqueID
          - type: Selectable
          - { type: Interactable, actions: [take] }
          - type: Item
        """;

    public readonly ColonyWorld colony;

    /// <summary>
    /// The texts are simply joined, so objects must be list entries indented by two spaces like
    /// those in HQ. The blank line that ends HQ supplies the line break between them.
    /// </summary>
    public WorkWorld(string objects, string? settler = null) =>
        colony = new ColonyWorld(HQ + objects, settler ?? SettlerTemplate, Kinds, ("templates/hut.yaml", Hut), ("templates/log.yaml", Log));

    // The headquarters at the origin holds the colony stock (the scene's bare stock is a door onto it too).
    private const string HQ = """
          - name: HQ
            components:
              - { type: UniqueID, uid: hq }
              - type: Selectable
              - { type: Interactable, use_range: 2, actions: [store] }
              - { type: Inventory, global: true }
              - type: Storage
              - type: Headquarter
          - name: Manager
            components:
              - type: ColonistManager

        """;

    /// <summary>
    /// The name also serves as the uid, so it must be unique in the scene. extra is pasted in
    /// unindented: another component needs its own six leading spaces, and a closing line break if
    /// more objects follow.
    /// </summary>
    public static string Tree(string name, Vector3 at, int value = 10, float speed = 10, string extra = "") => $$"""
          - name: {{name}}
            position: {{CharacterWorld.V(at)}}
            components:
              - { type: UniqueID, uid: {{name}} }
              - { type: Selectable, groups: [tree] }
              - { type: Interactable, use_range: 1, actions: [gather] }
              - { type: Workable, start_workers: 1 }
              - { type: Gatherable, item: log, value: {{value}}, harvest_speed: {{CharacterWorld.F(speed)}} }
        {{extra}}
        """;

    /// A small shed of its own stock (not the colony's).
    public static string Store(string name, Vector3 at, int cargo) => $$"""
          - name: {{name}}
            position: {{CharacterWorld.V(at)}}
            components:
              - { type: UniqueID, uid: {{name}} }
              - type: Selectable
              - { type: Interactable, use_range: 1, actions: [store] }
              - { type: Inventory, global: false, cargo_max: {{cargo}} }
              - type: Storage

        """;

    public HeadlessHost Host => colony.Host;
    /// <summary>
    /// The headquarters' inventory, as the shared one; goods put in a Store shed are not counted
    /// here.
    /// </summary>
    public Inventory Stock => Inventory.GetGlobal()!;
    public ColonistManager Manager => ColonistManager.Get()!;
    public T Get<T>(string name) where T : class => colony.w.Get<T>(name);
    public Colonist Settler(string name) => colony.Get(name);
    public static ItemData Item(string id) => ItemData.Get(id)!;
    public static T Action<T>() where T : ActionBasic => ActionBasic.Get<T>()!;

    public Colonist Place(string name, Vector3 at)
    {
        // Spawn takes only a position, so the name is set on the object afterwards.
        var c = colony.Spawn(at);
        c.Object.Name = name;
        return c;
    }

    /// A site of the building, placed and waiting for builders.
    public Construction Site(string data, Vector3 at)
    {
        // The order matters: the site is moved to its place before FinishBuild settles it there,
        // and only then is its record read and changed. Setting built to false leaves it waiting
        // for builders, and the closing step lets the world run once with that record before the
        // caller gets the site.
        var kind = ConstructionData.Get(data)!;
        var site = Construction.CreateBuildMode(kind)!;
        site.Transform.Position = at;
        site.buildable?.FinishBuild();
        var rec = site.SData!;
        rec.id = kind.id;
        rec.built = false;
        Host.Step();
        return site;
    }

    public void Dispose() => colony.Dispose();
}
