using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

public partial class Colonist
{
    /// A new colonist with the rotation its template gives.
    public static Colonist? Create(ColonistData? data, Vector3 pos) => Create(data, pos, null);

    public static Colonist? Create(ColonistData? data, Vector3 pos, Quaternion rot) => Create(data, pos, (Quaternion?)rot);

    public static Colonist? Create(CraftGroupData? data, Vector3 pos, Quaternion rot)
    {
        var drawn = data?.GetRandomData();
        if (drawn == null) return null;
        if (drawn is ColonistData kind) return Create(kind, pos, rot);
        Log.Warning($"{data!.AssetPath}: group '{data.id}' drew '{drawn.id}', which is not a colonist kind");
        return null;
    }

    private static Colonist? Create(ColonistData? data, Vector3 pos, Quaternion? rot)
    {
        var world = World.Current;
        if (data == null || world == null) return null;
        var obj = Build(world, data, pos, rot);
        if (obj == null) return null;
        var colonist = obj.GetComponent<Colonist>()!;
        colonist.data = data;
        var id = obj.GetComponent<UniqueID>();
        if (id != null) id.SetUID(UniqueID.GenerateFreshID());
        var save = SaveData.Get();
        if (save != null && colonist.UID.Length > 0)
        {
            var body = save.GetCharacter(colonist.UID);
            body.scene = world.SceneName;
            body.pos = pos;
            body.rot = obj.Transform.Rotation;
            var rec = save.GetColonist(colonist.UID);
            rec.id = data.id;
            rec.scene = world.SceneName;
            rec.spawned = true;
            // until its first update the record would send it walking to the origin after a load
            rec.tpos = pos;
        }
        return colonist;
    }

    /// Re-creates a colonist made during play from its record; null when its kind is gone or it lives in
    /// another scene.
    public static Colonist? Spawn(string uid, SaveColonistData? data)
    {
        var world = World.Current;
        var save = SaveData.Get();
        if (data == null || world == null || save == null || string.IsNullOrEmpty(uid)) return null;
        var kind = ColonistData.Get(data.id);
        if (kind == null || data.scene != world.SceneName) return null;
        var body = save.GetCharacter(uid);
        var obj = Build(world, kind, body.pos, body.rot);
        if (obj == null) return null;
        var colonist = obj.GetComponent<Colonist>()!;
        colonist.data = kind;
        var id = obj.GetComponent<UniqueID>();
        if (id != null) id.SetUID(uid);
        return colonist;
    }

    private static SceneObject? Build(World world, ColonistData kind, Vector3 pos, Quaternion? rot)
    {
        if (kind.prefab == null)
        {
            Log.Warning($"{kind.AssetPath}: colonist kind '{kind.id}' has no prefab");
            return null;
        }
        var obj = world.Instantiate(kind.prefab, pos, rot);
        if (obj.GetComponent<Colonist>() != null) return obj;
        Log.Warning($"{kind.prefab.AssetPath}: template of colonist kind '{kind.id}' has no Colonist");
        obj.DestroyImmediate();
        return null;
    }

    /// A loaded game: the colonist takes up its saved job, its saved order, or its walk.
    public override void AfterLoad()
    {
        var save = SaveData.Get();
        var c = Character;
        var id = UID;
        if (save == null || c == null || IsDead() || !save.HasColonist(id)) return;
        var rec = save.GetColonist(id);
        if (rec.scene != World.SceneName) return;

        if (!string.IsNullOrEmpty(rec.work))
        {
            var work = WorkBasic.Get(rec.work);
            if (work != null && !ResumeWork(work, rec))
            {
                // started over: the orders queued behind the old step are the job's own, and it gives them anew
                StartWork(work, work.FindBestTarget(Transform.Position));
                return;
            }
        }
        else if (!string.IsNullOrEmpty(rec.action))
        {
            var target = string.IsNullOrEmpty(rec.target) ? null : Interactable.Get(rec.target);
            // The object it worked on has gone since: walking on to nothing, or acting in place, would be wrong.
            if (string.IsNullOrEmpty(rec.target) || target != null) Order(ActionBasic.Get(rec.action), target);
        }
        else if (c.IsIdle() && Vector3.Distance(rec.tpos, Transform.Position) > 0.5f)
        {
            c.MoveTo(rec.tpos);
        }
        RestoreQueuedOrders(c);
    }

    private void RestoreQueuedOrders(Character c)
    {
        var id = uid != null && !uid.IsDestroyed ? uid : null;
        if (id == null || !id.HasString(QueuedOrdersRecord.Tag)) return;
        QueuedOrdersRecord.Restore(c, id.GetString(QueuedOrdersRecord.Tag), UID);
        queueRecorded = true;
    }

    /// The saved job goes on where it was: on its saved target, with the order it was in the middle of
    /// (asleep by the fire, carrying a load to the store), not from the job's first order on whatever is
    /// nearest now. The job is not asked whether it may start: a rest is begun only when tired, but one
    /// under way goes on until rested, and the foreman's next look ends it if it should not. False when
    /// the record lacks the targets or they are gone, or the player has switched the job off.
    private bool ResumeWork(WorkBasic work, SaveColonistData rec)
    {
        var saved = uid != null && !uid.IsDestroyed ? uid.GetString(WorkTargetTag) : "";
        var target = saved.Length == 0 ? null : Interactable.Get(saved);
        var action = string.IsNullOrEmpty(rec.action) ? null : ActionBasic.Get(rec.action);
        var actionTarget = string.IsNullOrEmpty(rec.target) ? null : Interactable.Get(rec.target);
        if (target == null || target.IsDestroyed || action == null || !rec.IsActionEnabled(work.id)) return false;
        if (!string.IsNullOrEmpty(rec.target) && (actionTarget == null || actionTarget.IsDestroyed)) return false;
        StopWork();
        current_work = work;
        work_target = target;
        AutoOrder(action, actionTarget);
        onStartWork?.Invoke(this, work);
        return true;
    }
}
