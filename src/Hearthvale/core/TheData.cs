using Hearthvale.Engine;

namespace Hearthvale;

/// Loads every definition into the world's catalogues as the scene is created, before any start hook.
public class TheData : Component
{
    public GameData? data;
    public AssetData? assets;
    /// Folder under content/data to load from; empty loads them all.
    public string load_folder = "";

    public static TheData? instance { get => SceneSingleton.Peek<TheData>(); set => SceneSingleton.Set(value); }

    public static TheData? Get() => SceneSingleton.Find<TheData>(includeInactive: true);

    protected override void OnCreate()
    {
        SceneSingleton.Keep(this);
        EnsureSceneSingleton("TheUI", assets?.ui_canvas);
        EnsureSceneSingleton("TheAudio", assets?.audio_manager);
        EnsureSceneSingleton("SelectionFX", assets?.selection_fx);
        Catalogues.LoadAll(World, load_folder ?? "");
    }

    protected override void OnDestroy() => SceneSingleton.Forget(this);

    /// Loads every catalogued kind of the current world, in the declared order.
    public static void LoadCatalogues(string folder)
    {
        var world = World.Current;
        if (world != null) Catalogues.LoadAll(world, folder);
    }

    // These singletons live in other folders and some are not built yet, so they are found by name:
    // a scene without one gets it from the shared template, at the template's own position.
    private void EnsureSceneSingleton(string componentType, Template? template)
    {
        if (template == null) return;
        var type = World.Content.ResolveComponentType(componentType);
        if (type != null && World.FindComponents<Component>(includeInactive: true).Exists(type.IsInstanceOfType)) return;
        World.Instantiate(template);
    }
}
