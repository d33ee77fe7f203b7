using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// A saved non-player character made from a definition (a merchant, a wanderer): it follows orders like
/// a colonist, without needs or jobs, and takes up its action or its walk again after a load.
public class NPC : CSObject
{
    public const float SavePeriod = 0.5f;

    public NPCData? data;

    [Runtime] public Selectable? select;
    [Runtime] public Character? character;
    [Runtime] public UniqueID? uid;
    [Runtime] public float update_timer;

    private static List<NPC> npc_list => GameSession.Current.Registry<NPC>();

    public Selectable? Selectable => select;
    public Character? Character => character;
    public string UID => uid != null && !uid.IsDestroyed ? uid.uid ?? "" : "";
    /// The saved record of this NPC in the current game; null without a game or an identifier.
    public SaveNPCData? SData => UID.Length > 0 ? SaveData.Get()?.GetNPC(UID) : null;

    protected override void OnCreate()
    {
        base.OnCreate();
        GameSession.Of(World).Registry<NPC>().Add(this);
        select = GetComponent<Selectable>();
        character = GetComponent<Character>();
        uid = GetComponent<UniqueID>();
        if (character != null) character.onDeath += OnCharacterDeath;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        GameSession.Of(World).Registry<NPC>().Remove(this);
        if (character != null) character.onDeath -= OnCharacterDeath;
    }

    // The dead stay dead: nothing would bring them back.
    private void OnCharacterDeath()
    {
        var save = SaveData.Get();
        if (save != null && UID.Length > 0) save.RemoveNPC(UID);
    }

    public override CSData? GetData() => data;

    protected override void OnUpdate()
    {
        if (GameSpeed.IsPaused() || character == null || character.IsDead()) return;
        update_timer += Time.DeltaTime;
        if (update_timer < SavePeriod) return;
        update_timer = 0f;
        var rec = SData;
        if (rec == null) return;
        rec.action = character.GetAction()?.id ?? "";
        rec.target = character.GetActionTarget()?.UID ?? "";
        rec.tpos = character.GetMoveTargetPos();
    }

    /// A loaded game: the NPC takes up its saved action, or walks on to where it was going.
    public override void AfterLoad()
    {
        var save = SaveData.Get();
        var c = character;
        if (save == null || c == null || c.IsDead() || UID.Length == 0 || !save.HasNPC(UID)) return;
        var rec = save.GetNPC(UID);
        if (rec.scene != World.SceneName) return;
        if (!string.IsNullOrEmpty(rec.action))
        {
            var target = string.IsNullOrEmpty(rec.target) ? null : Interactable.Get(rec.target);
            // what it was busy with has gone since: it stays where it is
            if (!string.IsNullOrEmpty(rec.target) && target == null) return;
            c.Order(ActionBasic.Get(rec.action), target);
        }
        else if (c.IsIdle() && Vector3.Distance(rec.tpos, Transform.Position) > 0.5f)
        {
            c.MoveTo(rec.tpos);
        }
    }

    // ------------------------------------------------------------------ registry and creation

    public static NPC? Get(NPCData? data)
    {
        foreach (var n in npc_list)
            if (n.data == data) return n;
        return null;
    }

    public static List<NPC> GetAllGroup(GroupData? group)
    {
        var list = new List<NPC>();
        foreach (var n in npc_list)
            if ((n.data != null && n.data.HasGroup(group)) || (n.select != null && n.select.HasGroup(group))) list.Add(n);
        return list;
    }

    public static new List<NPC> GetAll() => npc_list;

    public static NPC? Create(NPCData? data, Vector3 pos) => Create(data, pos, null);

    public static NPC? Create(NPCData? data, Vector3 pos, Quaternion rot) => Create(data, pos, (Quaternion?)rot);

    public static NPC? Create(CraftGroupData? data, Vector3 pos, Quaternion rot)
    {
        var drawn = data?.GetRandomData();
        if (drawn == null) return null;
        if (drawn is NPCData kind) return Create(kind, pos, rot);
        Log.Warning($"{data!.AssetPath}: group '{data.id}' drew '{drawn.id}', which is not an NPC kind");
        return null;
    }

    private static NPC? Create(NPCData? data, Vector3 pos, Quaternion? rot)
    {
        var world = World.Current;
        if (data == null || world == null) return null;
        var npc = Build(world, data, pos, rot);
        if (npc == null) return null;
        npc.uid?.SetUID(UniqueID.GenerateFreshID());
        var save = SaveData.Get();
        if (save != null && npc.UID.Length > 0)
        {
            var body = save.GetCharacter(npc.UID);
            body.scene = world.SceneName;
            body.pos = pos;
            body.rot = npc.Transform.Rotation;
            var rec = save.GetNPC(npc.UID);
            rec.id = data.id;
            rec.scene = world.SceneName;
            rec.spawned = true;
            // until its first update the record would send it walking to the origin after a load
            rec.tpos = pos;
        }
        return npc;
    }

    /// Re-creates a saved NPC at its saved pose; null when its kind is gone or it lives in another scene.
    public static NPC? Spawn(string uid, SaveNPCData? data)
    {
        var world = World.Current;
        var save = SaveData.Get();
        if (data == null || world == null || save == null || string.IsNullOrEmpty(uid)) return null;
        var kind = NPCData.Get(data.id);
        if (kind == null || data.scene != world.SceneName) return null;
        var body = save.GetCharacter(uid);
        var npc = Build(world, kind, body.pos, body.rot);
        npc?.uid?.SetUID(uid);
        return npc;
    }


    private static NPC? Build(World world, NPCData kind, Vector3 pos, Quaternion? rot)
    {
        if (kind.prefab == null)
        {
            Log.Warning($"{kind.AssetPath}: NPC kind '{kind.id}' has no prefab");
            return null;
        }
        var obj = world.Instantiate(kind.prefab, pos, rot);
        var npc = obj.GetComponent<NPC>();
        if (npc == null)
        {
            Log.Warning($"{kind.prefab.AssetPath}: template of NPC kind '{kind.id}' has no NPC");
            obj.DestroyImmediate();
            return null;
        }
        npc.data = kind;
        return npc;
    }
}
