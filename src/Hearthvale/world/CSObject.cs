using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// Base of the saved, definition-driven world objects (colonists, constructions, items, NPCs, spawned objects):
/// the registry of live instances, the game-start notifications, and creation from any definition.
public abstract class CSObject : Component
{
    [Runtime] public Selectable? cselect;

    /// The live ones of the current world, in order of creation.
    private static List<CSObject> obj_list => GameSession.Current.Registry<CSObject>();
    private TheGame? subscribed;

    /// Colonists answer true; selection asks it to tell whether a colonist is selected.
    public virtual bool IsColonist => false;

    protected override void OnCreate()
    {
        GameSession.Of(World).Registry<CSObject>().Add(this);
        cselect = GetComponent<Selectable>();
        var game = TheGame.Get();
        if (game != null)
        {
            subscribed = game;
            game.onStart += AfterStart;
            game.onStartLoad += AfterLoad;
            game.onStartNewGame += AfterNew;
        }
    }

    protected override void OnDestroy()
    {
        GameSession.Of(World).Registry<CSObject>().Remove(this);
        if (subscribed != null)
        {
            subscribed.onStart -= AfterStart;
            subscribed.onStartLoad -= AfterLoad;
            subscribed.onStartNewGame -= AfterNew;
            subscribed = null;
        }
    }

    public virtual void AfterStart() { }
    public virtual void AfterLoad() { }
    public virtual void AfterNew() { }

    public virtual void Kill()
    {
        if (cselect != null) cselect.Kill(0);
        else Object.DestroyImmediate();
    }

    /// The definition this object was made from.
    public virtual CSData? GetData() => null;

    public static int CountObjectsInRadius(CSData? data, Vector3 pos, float radius)
    {
        int count = 0;
        foreach (var o in obj_list)
            if (o.GetData() == data && Vector3.Distance(o.Transform.Position, pos) < radius) count++;
        return count;
    }

    public static CSObject? GetNearest(Vector3 pos, float range = 999)
    {
        CSObject? nearest = null;
        float best = range;
        foreach (var o in obj_list)
        {
            float d = Vector3.Distance(o.Transform.Position, pos);
            if (d < best) { best = d; nearest = o; }
        }
        return nearest;
    }

    public static List<CSObject> GetAll() => obj_list;

    public static SceneObject? Create(CSData? data, Vector3 pos, Quaternion rot)
    {
        var obj = Create(data, pos);
        if (obj != null) obj.Transform.Rotation = rot;
        return obj;
    }

    /// A world object of the kind that matches the definition; null for kinds that have no world object.
    public static SceneObject? Create(CSData? data, Vector3 pos)
    {
        // groups draw a member and try again; the guard stops a group that contains itself
        for (int depth = 0; data != null && depth < 16; depth++)
        {
            switch (data)
            {
                case ItemData item:
                    return Item.Create(item, pos, 1)?.Object;
                case ConstructionData building:
                    return Construction.Create(building, pos)?.Object;
                case ColonistData colonist:
                    return Colonist.Create(colonist, pos)?.Object;
                case NPCData npc:
                    return NPC.Create(npc, pos)?.Object;
                case CraftGroupData group:
                    data = group.GetRandomData();
                    continue;
                case SpawnData spawn:
                    // a spawn group draws its member itself
                    return Spawnable.Create(spawn, pos)?.Object;
                default:
                    return null;
            }
        }
        return null;
    }
}
