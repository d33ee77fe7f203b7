using Hearthvale.Engine;

namespace Hearthvale;

/// Loads every definition into the static catalogues as the scene is created, before any start hook.
public class TheData : Component
{
    public GameData? data;
    public AssetData? assets;
    /// Folder under content/data to load from; empty loads them all.
    public string load_folder = "";

    public static TheData? instance;

    public static TheData? Get() => SceneSingleton.Find(ref instance, includeInactive: true);

    protected override void OnCreate()
    {
        instance = this;
        EnsureSceneSingleton("TheUI", assets?.ui_canvas);
        EnsureSceneSingleton("TheAudio", assets?.audio_manager);
        EnsureSceneSingleton("SelectionFX", assets?.selection_fx);
        LoadCatalogues(load_folder ?? "");
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// The order matters only to kinds whose loading reads another catalogue.
    public static void LoadCatalogues(string folder)
    {
        SpawnData.Load(folder);
        CraftData.Load(folder);
        ItemData.Load(folder);
        ColonistData.Load(folder);
        CraftGroupData.Load(folder);
        AttributeData.Load(folder);
        ConstructionData.Load(folder);
        TechData.Load(folder);
        NPCData.Load(folder);
        ActionBasic.Load(folder);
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
