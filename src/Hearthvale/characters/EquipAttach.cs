using Hearthvale.Engine;

namespace Hearthvale;

/// A point on a character's body where the item of a slot is shown (the right hand, the head).
public class EquipAttach : Component
{
    public EquipSlot slot = EquipSlot.None;
    /// Size factor for items shown here.
    public float scale = 1f;

    [Runtime] public Character? character;

    protected override void OnCreate() => character = GetComponentInParent<Character>();
}

/// The shown object of an equipped item: after the pose of each frame it follows its attachment point.
public class EquipItem : Component
{
    public EquipSlot slot = EquipSlot.None;
    /// A second part of a pair (the right boot), following the slot's second attachment point.
    public SceneObject? pair;

    [Runtime] public ItemData? data;
    [Runtime] public EquipAttach? target;
    [Runtime] public EquipAttach? pair_target;
    [Runtime] public System.Numerics.Vector3 start_scale = System.Numerics.Vector3.One;

    public virtual float Windup => 0f;
    public virtual float Windout => 0f;
    public virtual string AttackAnim => "";
    public virtual string GatherAnim => "";

    protected override void OnStart() => start_scale = Transform.LocalScale;

    protected override void OnLateUpdate()
    {
        if (target == null || target.IsDestroyed)
        {
            Object.Destroy();
            return;
        }
        Transform.SetPositionAndRotation(target.Transform.Position, target.Transform.Rotation);
        Transform.LocalScale = start_scale * target.scale;
        if (pair == null || pair.IsDestroyed) return;
        // without a second point (a one-legged model) the pair's other half stays hidden
        bool paired = pair_target != null && !pair_target.IsDestroyed;
        if (pair.ActiveSelf != paired) pair.SetActive(paired);
        if (paired) pair.Transform.SetPositionAndRotation(pair_target!.Transform.Position, pair_target.Transform.Rotation);
    }

    public Character? GetCharacter() => target?.character;
}

/// A shown weapon: its own attack animation and timings.
public class EquipWeapon : EquipItem
{
    public string attack_animation = "";
    public string gather_animation = "";
    public float windup;
    public float windout;

    public override float Windup => windup;
    public override float Windout => windout;
    public override string AttackAnim => attack_animation;
    public override string GatherAnim => gather_animation;
}
