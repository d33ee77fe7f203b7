using System.Numerics;
using Hearthvale.Engine;
using Hearthvale.Tests.Characters;
using Hearthvale.Tests.Colony;

namespace Hearthvale.Tests.Economy;

/// A flat world with the controller, a colony stock and the settlers of the colony tests, plus goods to
/// craft (planks from 3 wood in 2 hours, wheat from nothing in 2 hours, ash of no duration), a sawmill
/// that makes them into the stock, a shed with no inventory, a recruiting hut, a small house and a few
/// technologies. Every frame is 1/60 s.
public sealed class FactoryWorld : IDisposable
{
    public const string Goods = """
        - { type: ItemData, id: wood, cargo_size: 1 }
        - { type: ItemData, id: plank, cargo_size: 1, craft_items: [{ item: wood, quantity: 3 }], craft_duration: 2 }
        - { type: ItemData, id: wheat, cargo_size: 1, craft_duration: 2 }
        - { type: ItemData, id: ash, cargo_size: 1, craft_duration: 0 }
        - { type: TechData, id: sawing, craft_items: [{ item: wood, quantity: 5 }], craft_duration: 8 }
        - { type: TechData, id: instant, craft_duration: 0 }
        - { type: TechData, id: quick_hands, craft_duration: 1, effect: GatherSpeed, value: 0.25 }
        - { type: TechData, id: big_bags, craft_duration: 1, effect: InventorySize, value: 10 }
        - { type: ItemData, id: fine_plank, cargo_size: 1, craft_requirements: [sawing], craft_duration: 1 }
        - { type: TechData, id: fast, craft_duration: 1, effect: MoveSpeed, value: 0.1 }
        - { type: TechData, id: faster, craft_duration: 1, effect: MoveSpeed, value: 0.2, selectable_targets: [food] }
        - { type: ActionFactory, id: factory }
        - { type: ActionStore, id: store }
        """;

    public static string Sawmill(string name, Vector3 at, string items = "[plank, wheat, ash, fine_plank]", string extra = "", bool inventory = true)
    {
        string stock = inventory ? "      - type: Inventory\n        global: true\n" : "";
        return $"""
          - name: {name}
            position: {CharacterWorld.V(at)}
            components:
              - type: UniqueID
                uid: {name.ToLowerInvariant().Replace(' ', '_')}
              - type: Selectable
              - type: Interactable
                use_range: 2
                actions: [factory]
        {stock}      - type: Factory
                items: {items}
        {extra}
              - type: Workable
                workers_max: 3
                start_workers: 2

        """;
    }

    public static string House(string name, Vector3 at, int population) => $"""
          - name: {name}
            position: {CharacterWorld.V(at)}
            components:
              - type: House
                population: {population}

        """;

    public const string Manager = """
          - name: Research
            components:
              - type: TechManager

        """;

    public readonly CharacterWorld w = new();
    private readonly string objects;

    public FactoryWorld(string objects)
    {
        this.objects = objects;
        w.Content.AddVirtualFile("data/kinds.yaml", ColonyWorld.Kinds);
        w.Content.AddVirtualFile("data/goods.yaml", Goods);
        w.Content.AddVirtualFile("templates/settler.yaml", ColonyWorld.Settler);
        Start();
    }

    private void Start()
    {
        w.Load(ColonyWorld.Scene + "\n" + Manager + objects, game: true);
        Host.FrameTime = 1f / 60f;
        w.Step();
    }

    /// Saves under the name and starts the program afresh over the same files.
    public void SaveAndRestart(string name = "mill")
    {
        Assert.True(TheGame.Get()!.Save(name));
        w.ForgetGame();
        Start();
    }

    public HeadlessHost Host => w.Host;
    public SaveData Save => SaveData.Get()!;
    public Inventory Stock => Inventory.GetGlobal()!;
    public TechManager Research => TechManager.Get()!;
    public Factory Factory(string name) => w.Get<Factory>(name);

    public static CraftData Recipe(string id) => CraftData.Get(id)!;
    public static TechData Tech(string id) => TechData.Get(id)!;
    public static ItemData Item(string id) => ItemData.Get(id)!;

    /// Every real second is this many game hours from now on.
    public static void SetHoursPerSecond(float hours) => GameSceneRig.SetGameHoursPerSecond(hours);

    public void StepSeconds(float seconds) => Host.Step((int)MathF.Round(seconds * 60f));

    public void Dispose()
    {
        Selectable.UnselectAll();
        w.Dispose();
    }
}
