using System.Numerics;
using Hearthvale.Engine;
using Hearthvale.Tests.Characters;

namespace Hearthvale.Tests.Colony;

/// A flat world with the game controller, the controls, a colony stock and a few settlers of a small kind
/// made for tests: Health, Energy (−4 an hour), Hunger (−5 an hour, low at 25, −10 health an hour when
/// empty) and Thirst, bread worth 30 hunger, berries 15, and tea that is food but fills no hunger.
public sealed class ColonyWorld : IDisposable
{
    public const string Kinds = """
        - { type: GroupData, id: food }
        - { type: GroupData, id: drink }
        - { class: AttributeData, id: health, type: Health, start_value: 100, max_value: 100, value_per_hour: 0, low_threshold: 30, deplete_hp_loss: 0, low_status: Injured }
        - { class: AttributeData, id: energy, type: Energy, start_value: 100, max_value: 100, value_per_hour: -4, low_threshold: 25, deplete_hp_loss: -2, low_status: Tired }
        - { class: AttributeData, id: hunger, type: Hunger, start_value: 100, max_value: 100, value_per_hour: -5, low_threshold: 25, deplete_hp_loss: -10, low_status: Hungry }
        - { class: AttributeData, id: thirst, type: Thirst, start_value: 100, max_value: 100, value_per_hour: -7, low_threshold: 30, deplete_hp_loss: -8, low_status: Thirsty }
        - { type: ItemUseData, id: bread, groups: [food], priority: 5, hunger: 30, happiness: 5 }
        - { type: ItemUseData, id: berries, groups: [food], priority: 1, hunger: 15 }
        - { type: ItemUseData, id: tea, groups: [food], priority: 9, happiness: 4 }
        - { type: ItemUseData, id: water, groups: [drink], thirst: 40 }
        - { type: ItemData, id: stone, groups: [food] }
        - { class: AttributeData, id: small_hunger, type: Hunger, start_value: 100, max_value: 20, value_per_hour: -5, low_threshold: 25, deplete_hp_loss: -10, low_status: Peckish }
        - { type: ColonistData, id: settler, title: Settler, prefab: templates/settler.yaml }
        - { type: ActionSleep, id: sleep }
        """;

    public const string Settler = """
        name: Settler
        components:
          - type: UniqueID
          - type: Selectable
            selection_size: 1.2
          - type: Character
            move_speed: 4
          - type: Colonist
            data: settler
          - type: Interactable
            use_range: 2
          - type: Inventory
            global: false
          - type: ColonistAttribute
            attributes: [health, energy, hunger, thirst]
            food_group: food
          - type: ColonistDestructible
            hp: 100
        """;

    public const string Scene = """
          - name: Controls
            components:
              - type: TheControls
          - name: Stock
            components:
              - { type: Inventory, global: true }
          - name: Audio
            components:
              - type: TheAudio
        """;

    public readonly CharacterWorld w = new();

    private readonly string objects;

    public ColonyWorld(string objects = "", string? settlerTemplate = null, string extraKinds = "", params (string path, string text)[] files)
    {
        this.objects = objects;
        w.Content.AddVirtualFile("data/kinds.yaml", Kinds);
        if (extraKinds.Length > 0) w.Content.AddVirtualFile("data/more_kinds.yaml", extraKinds);
        foreach (var (path, text) in files) w.Content.AddVirtualFile(path, text);
        w.Content.AddVirtualFile("templates/settler.yaml", settlerTemplate ?? Settler);
        Start();
    }

    private void Start()
    {
        w.Load(Scene + "\n" + objects, game: true);
        w.Step();
    }

    /// Saves the game under the name, then starts the program afresh over the same files: the last save
    /// is loaded and the scene rebuilt from it.
    public void SaveAndRestart(string name = "trip")
    {
        Assert.True(TheGame.Get()!.Save(name));
        Selectable.UnselectAll();
        w.ForgetGame();
        Start();
    }

    /// YAML of a settler placed in the scene.
    public static string Placed(string uid, Vector3 at) => $"""
          - template: templates/settler.yaml
            name: {uid}
            position: {CharacterWorld.V(at)}
            components:
              - type: UniqueID
                uid: {uid}

        """;

    public HeadlessHost Host => w.Host;
    public SaveData Save => SaveData.Get()!;
    public Inventory Stock => Inventory.GetGlobal()!;

    public Colonist Get(string name) => w.Get<Colonist>(name);

    public Colonist Spawn(Vector3 at)
    {
        var c = Colonist.Create(ColonistData.Get("settler"), at)!;
        w.Step();
        return c;
    }

    public static ItemData Item(string id) => ItemData.Get(id)!;

    /// Every frame of 1/60 s is this many game hours from now on.
    public void SetHoursPerFrame(float hours)
    {
        Host.FrameTime = 1f / 60f;
        GameSceneRig.SetGameHoursPerSecond(hours * 60f);
    }

    public void Dispose()
    {
        Selectable.UnselectAll();
        w.Dispose();
    }
}

/// A job for tests: it takes any target its check allows and records what the colonist heard.
public class TestWork : WorkBasic
{
    public bool allowed = true;
    public Interactable? best;
    /// The order it gives; null walks to the target and picks the action there.
    public ActionBasic? action;
    public readonly List<string> log = new();

    public override bool CanDoWork(Colonist colonist, Interactable? target) => allowed;
    public override Interactable? FindBestTarget(Vector3 pos) => best;
    public override void StartWork(Colonist colonist)
    {
        log.Add("start");
        colonist.AutoOrder(action, colonist.GetWorkTarget());
    }
    public override void StopWork(Colonist colonist) => log.Add("stop");
}
