using System.Collections;
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// Hit points of a world object: hits reduced by armour, regeneration, healing, a health bar once hurt,
/// and death with loot, effect and sound. Also the object's side in fights and the registry fighters search.
/// Every change of hit points goes through the virtual properties, so a subclass can keep them elsewhere.
public class Destructible : Component
{
    public const string SoundChannel = "destruct";
    public const float EffectRange = 20f;
    public const float SoundVolume = 0.5f;
    public const float SoundRangeMin = 10f;
    public const float SoundRangeMax = 40f;
    public const string HPTag = "_hp";

    [Positive] public int hp = 100;
    public int armor;
    /// Hit points regained per game hour.
    public float hp_regen;
    public AttackGroup attack_group = AttackGroup.Neutral;
    public GroupData? team_group;
    /// Item definitions drop one unit each, spawn definitions one object each; empty entries are skipped.
    public CSData?[] loots = Array.Empty<CSData?>();
    public float destroy_delay;
    [TemplateHolds(typeof(HPBar))] public Template? hp_bar;
    public Template? hit_fx;
    public Template? death_fx;
    public AudioClip? hit_sound;
    public AudioClip? death_sound;

    public Action<Selectable>? onDamagedBy;
    public Action? onDamaged;
    public Action? onDeath;

    [Runtime] public Selectable? select;
    [Runtime] public Interactable? interact;
    [Runtime] public UniqueID? uid;
    [Runtime] public Collider[] colliders = Array.Empty<Collider>();
    [Runtime] public int max_hp;
    [Runtime] public float hp_regen_val;
    [Runtime] public bool dead;
    [Runtime] public HPBar? hbar;

    /// The live ones of the current world, in order of creation.
    public static List<Destructible> destruct_list => GameSession.Current.Registry<Destructible>();

    // --- properties ---

    // Setting any of these brings a resting destructible back to its updates.
    public virtual int HP { get => hp; set { hp = value; ResumeUpdates(); } }
    public virtual int MaxHP { get => max_hp; set { max_hp = value; ResumeUpdates(); } }
    public virtual float HPRegen { get => hp_regen; set { hp_regen = value; ResumeUpdates(); } }

    /// True when the hit points can change without this component hearing of it (a colonist's are its
    /// Health need): such a destructible keeps its updates; any other rests while unhurt.
    protected virtual bool HPChangesElsewhere => false;
    public virtual int Armor { get => armor; set => armor = value; }

    public Selectable? Selectable => select;
    public Interactable? Interactable => interact;
    public string UID => uid != null ? uid.uid : "";
    /// Key of the saved hit points among the record's custom integers; "" without an id.
    public string HPUID => HasUID() ? UID + HPTag : "";

    // --- hooks ---

    protected override void OnCreate()
    {
        GameSession.Of(World).Registry<Destructible>().Add(this);
        uid = GetComponent<UniqueID>();
        select = GetComponent<Selectable>();
        interact = GetComponent<Interactable>();
        colliders = Object.GetComponentsInChildren<Collider>(includeInactive: true).ToArray();
        max_hp = hp;
    }

    protected override void OnDestroy() => GameSession.Of(World).Registry<Destructible>().Remove(this);

    protected override void OnStart()
    {
        var save = SaveData.Get();
        if (HasUID() && save != null && save.HasCustomInt(HPUID)) hp = Restored(save.GetCustomInt(HPUID));
    }

    // A saved value past the maximum (the kind's hit points lowered since the save) would show a bar over
    // full and take hits it should not; none at all on a living object cannot be. Either is mended.
    private int Restored(int saved)
    {
        int mended = Math.Clamp(saved, 1, Math.Max(1, max_hp));
        if (mended != saved) Log.Warning($"{Object.Name}: saved hit points {saved} under '{HPUID}' are outside 1 to {max_hp}; {mended} used");
        return mended;
    }

    protected override void OnUpdate()
    {
        if (dead) { StopUpdates(); return; }
        Regenerate();
        ShowBarWhenHurt();
        // An unhurt tree has nothing to do frame after frame: thousands of them cost nothing this way.
        if (!HPChangesElsewhere && !HasWorkToDo()) StopUpdates();
    }

    // Hurt, and either regenerating or still without its health bar.
    private bool HasWorkToDo()
    {
        int current = HP;
        if (current >= MaxHP) return false;
        return HPRegen > 0.01f || (hbar == null && hp_bar != null && current > 0);
    }

    private void Regenerate()
    {
        var game = TheGame.Get();
        if (game == null || game.IsPaused()) return;
        if (HPRegen <= 0.01f || HP >= MaxHP) return;
        hp_regen_val += game.GetGameTimeSpeed() * HPRegen * Time.DeltaTime;
        if (hp_regen_val >= 1f)
        {
            hp_regen_val -= 1f;
            HP = Math.Min(HP + 1, MaxHP);
        }
    }

    private void ShowBarWhenHurt()
    {
        if (hbar != null || hp_bar == null) return;
        int current = HP;
        if (current <= 0 || current >= MaxHP) return;
        var obj = World.Instantiate(hp_bar, parent: Object);
        obj.Transform.LocalRotation = Quaternion.Identity;
        hbar = obj.GetComponent<HPBar>();
        if (hbar == null)
        {
            Log.Warning($"{Object.Name}: the health bar template {hp_bar.AssetPath} has no HPBar");
            obj.DestroyImmediate();
            hp_bar = null;
            return;
        }
        hbar.target = this;
    }

    // --- damage and healing ---

    public void TakeDamage(Selectable? attacker, int damage)
    {
        TakeDamage(damage);
        if (!dead && attacker != null) onDamagedBy?.Invoke(attacker);
    }

    public void TakeDamage(int damage)
    {
        if (dead) return;
        int d = Math.Max(damage - Armor, 1);
        HP -= d;
        ResumeUpdates();
        SaveData.Get()?.SetCustomInt(HPUID, HP);
        onDamaged?.Invoke();

        if (IsNearCamera())
        {
            var pos = Transform.Position;
            if (hit_fx != null) World.Instantiate(hit_fx, pos, Quaternion.Identity);
            FloatNumberFX.Create(d, pos, Color.Red);
            TheAudio.Get()?.PlaySFX3D(SoundChannel, hit_sound, pos, SoundVolume, SoundRangeMin, SoundRangeMax);
        }

        if (HP < 1) Kill();
    }

    public void Heal(int value)
    {
        if (dead) return;
        HP = Math.Min(HP + value, MaxHP);
        SaveData.Get()?.SetCustomInt(HPUID, HP);
    }

    // --- death ---

    public void Kill()
    {
        if (dead) return;
        dead = true;
        HP = 0;

        foreach (var c in colliders)
            if (c != null && !c.IsDestroyed) c.Enabled = false;

        var save = SaveData.Get();
        if (save != null)
        {
            save.RemoveSpawnedObject(UID);
            save.RemoveObject(UID);
            save.RemoveCustomInt(HPUID);
        }

        onDeath?.Invoke();
        SpawnLoots();

        if (IsNearCamera())
        {
            var pos = Transform.Position;
            if (death_fx != null) World.Instantiate(death_fx, pos, Quaternion.Identity);
            // A killing hit has just started its hit sound on this channel; without priority the death would never be heard.
            TheAudio.Get()?.PlaySFX3D(SoundChannel, death_sound, pos, SoundVolume, SoundRangeMin, SoundRangeMax, priority: true);
        }

        if (select != null && !select.IsDestroyed) select.Remove(destroy_delay);
        else Object.Destroy(destroy_delay);
    }

    public void KillIn(float delay)
    {
        if (IsDestroyed) return;
        StartRoutine(KillAfter(delay));
    }

    private IEnumerator KillAfter(float delay)
    {
        yield return new WaitSeconds(delay);
        Kill();
    }

    // --- loot ---

    public void SpawnLoots()
    {
        foreach (var entry in loots) SpawnLoot(entry, 1);
    }

    public void SpawnLoot(CSData? item, int quantity = 1)
    {
        if (quantity < 1 || item == null) return;
        var pos = GetLootPos();
        if (item is ItemData itemData) Item.Create(itemData, pos, quantity);
        // spawned objects come out of the common creation path, which hands spawn definitions to their own kind
        else if (item is SpawnData) CSObject.Create(item, pos, Quaternion.Identity);
    }

    /// A point on a ring half a unit to one unit around the object.
    public Vector3 GetLootPos()
    {
        float r = Rand.Range(0.5f, 1f);
        float angle = Rand.Range(0f, 360f) * MathUtil.Deg2Rad;
        return Transform.Position + new Vector3(r * MathF.Cos(angle), 0, r * MathF.Sin(angle));
    }

    // --- queries ---

    public bool HasUID() => uid != null && uid.HasUID();
    public bool IsDead() => dead;
    /// Where attackers aim.
    public Vector3 GetCenter() => Transform.Position + new Vector3(0, 2, 0);
    public bool CanBeAttacked() => attack_group != AttackGroup.CantAttack && !dead;
    public bool IsAlly() => attack_group == AttackGroup.Ally;

    private bool IsNearCamera() => select != null && select.IsNearCamera(EffectRange);

    public static Destructible? GetNearest(Vector3 pos, float range = 999)
    {
        Destructible? nearest = null;
        float best = range;
        foreach (var d in destruct_list)
        {
            if (d.dead || d.IsDestroyed) continue;
            float dist = Vector3.Distance(d.Transform.Position, pos);
            if (dist < best) { best = dist; nearest = d; }
        }
        return nearest;
    }

    public static Destructible? GetNearest(AttackGroup group, Vector3 pos, float range = 999)
    {
        Destructible? nearest = null;
        float best = range;
        foreach (var d in destruct_list)
        {
            if (d.dead || d.IsDestroyed || d.attack_group != group) continue;
            float dist = Vector3.Distance(d.Transform.Position, pos);
            if (dist < best) { best = dist; nearest = d; }
        }
        return nearest;
    }

    public static List<Destructible> GetAll() => destruct_list;
}
