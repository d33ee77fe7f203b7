using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// A stack of one item kind lying in the world, waiting to be picked up.
public class Item : CSObject
{
    public ItemData? data;
    public int quantity = 1;

    [Runtime] public Selectable? select;
    [Runtime] public Interactable? interact;
    [Runtime] public UniqueID? uid;

    /// The live ones of the current world, in order of creation.
    public static List<Item> item_list => GameSession.Current.Registry<Item>();

    public Selectable? Selectable => select;
    public Interactable? Interactable => interact;
    public string UID => uid != null && !uid.IsDestroyed ? uid.uid ?? "" : "";

    /// The saved record of this stack (null without a current game or identifier).
    public SaveItemData? SData
    {
        get
        {
            var id = UID;
            var save = SaveData.Get();
            return save == null || id.Length == 0 ? null : save.GetItem(id);
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        GameSession.Of(World).Registry<Item>().Add(this);
        select = GetComponent<Selectable>();
        interact = GetComponent<Interactable>();
        uid = GetComponent<UniqueID>();
    }

    protected override void OnDestroy()
    {
        GameSession.Of(World).Registry<Item>().Remove(this);
        base.OnDestroy();
    }

    public override CSData? GetData() => data;

    public override void Kill()
    {
        SaveData.Get()?.RemoveItem(UID);
        var s = select != null && !select.IsDestroyed ? select : null;
        if (s != null) s.Kill();
        else Object.Destroy();
    }

    /// A new stack in the world, with a fresh identifier and a saved record.
    public static Item? Create(ItemData? data, Vector3 pos, int quantity = 1)
    {
        var world = World.Current;
        if (data == null || world == null) return null;
        var item = Build(world, data, pos);
        if (item == null) return null;
        item.quantity = quantity;
        if (item.uid != null) item.uid.SetUID(UniqueID.GenerateFreshID());
        var record = item.SData;
        if (record != null)
        {
            record.id = data.id;
            record.scene = world.SceneName;
            record.pos = pos;
            record.quantity = quantity;
            record.spawned = true;
        }
        return item;
    }

    /// Restores a saved stack; null when its kind is gone or it lies in another scene.
    public static Item? Spawn(string uid, SaveItemData? data)
    {
        var world = World.Current;
        if (data == null || world == null) return null;
        var kind = ItemData.Get(data.id);
        if (kind == null || data.scene != world.SceneName) return null;
        var item = Build(world, kind, data.pos);
        if (item == null) return null;
        if (item.uid != null) item.uid.SetUID(uid);
        item.quantity = data.quantity;
        return item;
    }

    public static new List<Item> GetAll() => item_list;

    private static Item? Build(World world, ItemData kind, Vector3 pos)
    {
        if (kind.prefab == null)
        {
            Log.Warning($"{kind.AssetPath}: item '{kind.id}' has no prefab to show it in the world");
            return null;
        }
        var obj = world.Instantiate(kind.prefab, pos, Quaternion.Identity);
        var item = obj.GetComponent<Item>();
        if (item == null)
        {
            Log.Warning($"{kind.prefab.AssetPath}: template of item '{kind.id}' has no Item component");
            obj.Destroy();
            return null;
        }
        item.data = kind;
        return item;
    }
}
