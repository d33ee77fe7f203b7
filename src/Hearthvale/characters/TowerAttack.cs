using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// A defensive building's bow: once the building stands it shoots at the nearest enemy in range at a
/// fixed rate. The timer restarts even with nobody in range, so an arriving enemy waits up to one cooldown.
public class TowerAttack : Component
{
    public int attack_damage = 10;
    public float attack_range = 20f;
    /// Game seconds between shots.
    [Positive] public float attack_cooldown = 2f;
    /// Child object the shots start from; without one, 2 units above the tower.
    public SceneObject? shoot_root;
    public Template? projectile_prefab;

    [Runtime] public Selectable? select;
    [Runtime] public Construction? construction;
    [Runtime] public float timer;

    protected override void OnCreate()
    {
        select = GetComponent<Selectable>();
        construction = GetComponent<Construction>();
    }

    protected override void OnUpdate()
    {
        if (GameSpeed.IsPaused()) return;
        timer += GameSpeed.Multiplier() * Time.DeltaTime;
        if (timer <= attack_cooldown) return;
        timer = 0f;
        // a ghost or an unfinished site does not shoot
        if (construction != null && !construction.IsCompleted()) return;
        ShootNearestEnemy();
    }

    public void ShootNearestEnemy() => Shoot(Destructible.GetNearest(AttackGroup.Enemy, Transform.Position, attack_range));

    public void Shoot(Destructible? target)
    {
        if (target == null || projectile_prefab == null) return;
        Projectile.Launch(projectile_prefab, GetShootPos(), target, select, GetAttackDamage());
    }

    public Vector3 GetShootPos() => shoot_root != null && !shoot_root.IsDestroyed ? shoot_root.Transform.Position : Transform.Position + new Vector3(0, 2, 0);

    /// The authored damage raised by research (a percent, then a value), rounded as a whole, halves to even.
    public int GetAttackDamage()
    {
        float percent = TechManager.Bonus(BonusType.AttackPercent, select, null);
        float value = TechManager.Bonus(BonusType.AttackValue, select, null);
        return (int)MathF.Round((1f + percent) * attack_damage + value, MidpointRounding.ToEven);
    }
}
