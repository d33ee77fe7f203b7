/*
 * Builds a small headless game from text for tests that place and raise buildings. The constructor
 * registers item, building, template and model definitions as virtual files, and Load starts a
 * scene that uses them. After that a test acts like a player: PointAt projects a world point to
 * the screen, ClickAt presses there, and PlaceSite joins build mode and click into one call. Load
 * must come before anything that reads the save, the controls or the camera. A second Load on the
 * same instance rebuilds the scene while the saved records carry over.
 */
using System.Numerics;
using Hearthvale.Engine;
using Hearthvale.Tests.Characters;

namespace Hearthvale.Tests.Economy;

/// A headless world for placing and raising buildings: flat floor on layer 9, a camera looking down on
/// the origin with the controls, the game controller and sound manager, and a small in-memory catalogue
/// of materials and buildings (a hut of four stages, a limited hall, a bare shed without stages).
public sealed class BuildingWorld : IDisposable
{
    public const string Items = """
        - { type: ItemData, id: wood, title: Wood, cargo_size: 1 }
        - { type: ItemData, id: stone, title: Stone, cargo_size: 2 }
        - { type: ItemData, id: plank, title: Plank, cargo_size: 1 }
        - { type: ItemData, id: dust, title: Dust, cargo_size: 0 }
        """;

    /// <summary>
    /// The hall shares the hut's template, so it has the same four stages and differs in cost,
    /// hours and its limit of one. The rubble template has no Construction component, so build mode
    /// cannot start with it.
    /// </summary>
    public const string Buildings = """
        - type: ConstructionData
          id: hut
          title: Hut
          prefab: templates/hut.yaml
          craft_items: [{ item: plank, quantity: 3 }]
          craft_duration: 2
        - type: ConstructionData
          id: hall
          title: Hall
          prefab: templates/hut.yaml
          craft_items: [{ item: wood, quantity: 20 }]
          craft_duration: 4
          build_limit: 1
        - type: ConstructionData
          id: shed
          title: Shed
          prefab: templates/shed.yaml
          craft_items: [{ item: wood, quantity: 2 }]
          craft_duration: 1
        - type: ConstructionData
          id: rubble
          title: Rubble
          prefab: templates/rubble.yaml
        """;

    /// A 2 × 2 hut: a box collider, a finished model and four stages.
    public const string Hut = """
        name: Hut
        components:
          - type: UniqueID
          - type: Selectable
            selection_size: 2
          - type: Interactable
            use_range: 2
          - type: Construction
            built_mesh: Built
            stages: Stages
            built_audio: build_complete
          - class: Buildable
            type: Default
            build_obstacle_radius: 1
            build_audio: build_place
          - type: BoxCollider
            center: [0, 1, 0]
            size: [2, 2, 2]
          - type: House
            population: 4
        children:
          - name: Built
            components:
              - { type: MeshRenderer, model: models/block.yaml }
          - name: Stages
            children:
              - { name: Stage 1, active: false }
              - { name: Stage 2, active: false }
              - { name: Stage 3, active: false }
              - { name: Stage 4, active: false }
        """;

    /// <summary>
    /// Unlike the hut, this template carries a Workable, so a finished shed can ask for a worker.
    /// It names a built mesh but no stages.
    /// </summary>
    public const string Shed = """
        name: Shed
        components:
          - type: UniqueID
          - type: Selectable
          - type: Construction
            built_mesh: Built
          - type: Buildable
          - type: Inventory
            global: false
            cargo_max: 10
          - type: Storage
          - type: Interactable
          - type: Workable
        children:
          - name: Built
        """;

    /// <summary>
    /// The box is 2 units high and centred at y = 1, so it stands on the floor from 0 to 2 and
    /// fills the same space as the hut's collider.
    /// </summary>
    public const string Block = """
        materials:
          - { name: body, color: "#804020" }
          - { name: glass }
        parts:
          - { shape: Box, position: [0, 1, 0], scale: [2, 2, 2], material: body }
        """;

    /// <summary>
    /// The camera is 20 up and 20 back with a pitch of 45 degrees, so the screen centre looks at
    /// the origin. The text ends with a line break so that objects appended by Load start on a line
    /// of their own; they need the same two-space indent.
    /// </summary>
    public const string Scene = """
          - name: Main Camera
            tag: MainCamera
            position: [0, 20, -20]
            rotation: [45, 0, 0]
            components:
              - type: Camera
              - type: TheCamera
          - name: Controls
            components:
              - type: TheControls
          - name: Audio
            components:
              - type: TheAudio

        """;

    public static string Tree(string name, Vector3 at) => $"""
          - name: {name}
            position: {CharacterWorld.V(at)}
            components:
              - type: CapsuleCollider
                center: [0, 1, 0]
                radius: 0.3
                height: 2

        """;

    public readonly CharacterWorld w = new();

    public BuildingWorld()
    {
        w.Content.AddVirtualFile("data/items.yaml", Items);
        w.Content.AddVirtualFile("data/buildings.yaml", Buildings);
        w.Content.AddVirtualFile("templates/hut.yaml", Hut);
        w.Content.AddVirtualFile("templates/shed.yaml", Shed);
        w.Content.AddVirtualFile("models/block.yaml", Block);
        w.Content.AddVirtualFile("templates/rubble.yaml", "name: Rubble\ncomponents:\n  - type: UniqueID\n");
    }

    public HeadlessHost Load(string objects = "")
    {
        var host = w.Load(Scene + objects, ground: true, game: true);
        In.MovePointer(In.ScreenSize / 2);
        host.Step();
        return host;
    }

    public World World => w.World;
    public InputState In => w.World.Input;
    public SaveData Save => SaveData.Get()!;
    public TheControls Controls => TheControls.Get()!;

    public static ConstructionData Data(string id) => ConstructionData.Get(id)!;
    public static ItemData Item(string id) => ItemData.Get(id)!;

    public void Step(int frames = 1) => w.Step(frames);

    /// <summary>
    /// Needs a loaded scene, as it projects through the current camera. Pass points at floor
    /// height: a raised point shares its pixel with a floor point farther from the camera, so a
    /// ghost would not land below it.
    /// </summary>
    public void PointAt(Vector3 world)
    {
        var cam = TheCamera.Get()!.cam!;
        var p = cam.WorldToScreenPoint(world, In.ScreenSize);
        In.MovePointer(new Vector2(p.X, p.Y));
    }

    /// Moves the pointer there, lets the ghost follow for a frame, then clicks.
    public void ClickAt(Vector3 world, MouseButton button = MouseButton.Left)
    {
        PointAt(world);
        Step();
        // Press and release get a frame each, so the controls can see the button go down in one
        // frame and up in the next.
        In.ButtonDown(button);
        Step();
        In.ButtonUp(button);
        Step();
    }

    /// A ghost of the building placed at the point: a site waiting for its materials.
    public Construction PlaceSite(string id, Vector3 at)
    {
        var site = Construction.CreateBuildMode(Data(id))!;
        ClickAt(at);
        // Stops the test here if the click did not place the ghost, for example on blocked ground,
        // instead of letting later asserts fail for an unclear reason.
        Assert.False(site.IsBuildMode());
        return site;
    }

    public void Dispose() => w.Dispose();
}
