using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// How a character fights: its attack values (its own, or those of its best weapon), whom it may
/// attack, and the attack itself, a short sequence (wind-up, strike, wind-out) during which it stands
/// still. Every wait of the sequence and the cooldown count game time, so a pause stops them and
/// nothing ever divides by a speed of zero; a sequence ends the moment its attacker dies.
public class CharacterAttack : Component, IAttacker
{
    public const float MinSpeedFactor = 0.01f;

    public int attack_damage = 5;
    /// Reach without a weapon, added to the target's use_range.
    public float attack_range = 1.2f;
    /// Game seconds between attacks at attack speed 1.
    public float attack_cooldown = 1f;
    public float attack_windup = 0.7f;
    public float attack_windout = 0.4f;

    public Action<Destructible>? onAttack;
    public Action<Destructible>? onAttackHit;

    [Runtime] public Character? character;
    [Runtime] public Selectable? select;
    [Runtime] public Destructible? destruct;
    [Runtime] public CharacterEquip? equip;
    /// Game seconds since the last strike; held low while a sequence runs.
    [Runtime] public float attack_timer;
    [Runtime] public bool is_attacking;

    private enum Phase { None, Windup, Windout }
    private Phase phase;
    private float phaseLeft;
    private Destructible? strikeTarget;

    protected override void OnCreate()
    {
        character = GetComponent<Character>();
        select = GetComponent<Selectable>();
        destruct = GetComponent<Destructible>();
        equip = GetComponent<CharacterEquip>();
    }

    protected override void OnDestroy() => EndSequence();

    protected override void OnUpdate()
    {
        if (phase != Phase.None) { RunSequence(); return; }
        if (GameSpeed.IsPaused() || character == null || character.IsDead() || character.IsWaiting()) return;
        attack_timer += GameSpeed.Multiplier() * Time.DeltaTime;
    }

    // ------------------------------------------------------------------ the sequence

    /// Starts an attack on the target; nothing while the character waits (it is already busy).
    public void AttackStrike(Destructible? target)
    {
        if (target == null || character == null || character.IsWaiting() || character.IsDead() || phase != Phase.None) return;
        attack_timer = -10f;
        character.Wait();
        is_attacking = true;
        strikeTarget = target;
        phase = Phase.Windup;
        phaseLeft = GetAttackWindup();
        onAttack?.Invoke(target);
        character.FaceToward(target.Transform.Position);
    }

    private void RunSequence()
    {
        if (character == null || character.IsDestroyed || character.IsDead()) { EndSequence(); return; }
        if (GameSpeed.IsPaused()) return;
        phaseLeft -= GameSpeed.Multiplier() * Time.DeltaTime;
        if (phaseLeft > 0f) return;
        if (phase == Phase.Windup)
        {
            Strike(strikeTarget, HasRangedWeapon());
            attack_timer = 0f;
            phase = Phase.Windout;
            phaseLeft = GetAttackWindout();
            // a strike that killed its own attacker (a thorn, a trap) ends here too
            if (character.IsDead()) EndSequence();
        }
        else EndSequence();
    }

    // The wait is always released, whatever ended the sequence.
    private void EndSequence()
    {
        bool was = phase != Phase.None || is_attacking;
        phase = Phase.None;
        is_attacking = false;
        strikeTarget = null;
        if (was && character != null && !character.IsDestroyed) character.StopWait();
        if (attack_timer < 0f) attack_timer = 0f;
    }

    private void Strike(Destructible? target, bool ranged)
    {
        var alive = target != null && !target.IsDestroyed && !target.IsDead() ? target : null;
        var weapon = GetBestWeapon();
        if (alive != null && ranged && weapon != null && character?.Inventory != null)
        {
            Shoot(alive, weapon, character.Inventory);
            return;
        }
        if (alive != null && IsAttackTargetInRange(alive.Interactable))
        {
            alive.TakeDamage(select, GetAttackDamage());
            onAttackHit?.Invoke(alive);
        }
    }

    private void Shoot(Destructible target, ItemEquipData weapon, Inventory inventory)
    {
        var ammoSet = GetRangedProjectileSet(weapon);
        var ammo = ammoSet?.item as ItemProjData;
        var prefab = ammo?.projectile_prefab ?? weapon.projectile_default;
        if (ammo == null && weapon.projectile_default == null) return;
        int damage = GetAttackDamage();
        if (ammo != null)
        {
            inventory.AddItem(ammo, -1);
            damage += ammo.damage_bonus;
            prefab = ammo.projectile_prefab ?? weapon.projectile_default;
        }
        Projectile.Launch(prefab, GetProjectileSpawnPos(), target, select, damage);
    }

    // ------------------------------------------------------------------ sides

    public AttackGroup GetAttackGroup() => destruct != null ? destruct.attack_group : AttackGroup.CantAttack;

    public GroupData? GetTeamGroup() => destruct?.team_group;

    /// A live target that can be attacked, of another attack group, and not of the same team.
    public bool CanAttack(Destructible? target)
    {
        if (target == null || target.IsDestroyed || !target.CanBeAttacked()) return false;
        if (target == destruct) return false;
        if (target.attack_group == GetAttackGroup()) return false;
        var team = GetTeamGroup();
        return target.team_group == null || target.team_group != team;
    }

    // ------------------------------------------------------------------ weapons

    /// The strongest usable weapon among the character's items; a bow with nothing to shoot is skipped,
    /// and of equal weapons the first wins.
    public ItemEquipData? GetBestWeapon()
    {
        if (equip == null) return null;
        ItemEquipData? best = null;
        int bestDamage = 0;
        foreach (var item in equip.GetItems())
        {
            if (!item.IsWeapon()) continue;
            if (item.IsRanged() && !HasRangedProjectile(item)) continue;
            if (item.attack_damage > bestDamage) { best = item; bestDamage = item.attack_damage; }
        }
        return best;
    }

    public int GetAttackDamage()
    {
        var weapon = GetBestWeapon();
        int baseDamage = weapon != null ? weapon.attack_damage : attack_damage;
        float percent = Bonus(BonusType.AttackPercent);
        float value = Bonus(BonusType.AttackValue);
        return (int)MathF.Round((1f + percent) * baseDamage, MidpointRounding.ToEven) + (int)MathF.Round(value, MidpointRounding.ToEven);
    }

    private float Bonus(BonusType type) => character != null ? character.GetBonusValue(type) : 0f;

    public float GetAttackRange() => GetBestWeapon()?.attack_range ?? attack_range;

    public float GetTargetAttackRange(Interactable? target) => GetAttackRange() + (target?.use_range ?? 0f);

    public bool IsAttackTargetInRange(Interactable? target)
    {
        if (target == null || target.IsDestroyed) return false;
        return Vector3.Distance(Transform.Position, target.Transform.Position) < GetTargetAttackRange(target);
    }

    bool IAttacker.IsAttackTargetInRange(Interactable target) => IsAttackTargetInRange(target);

    /// 1 + the attack speed bonus, never below 0.01 (a heavy malus slows attacks but never stops them).
    public float GetAttackSpeedFactor() => MathF.Max(MinSpeedFactor, 1f + Bonus(BonusType.AttackSpeed));

    public float GetAttackSpeedMultiplier() => GetAttackSpeedFactor() * GameSpeed.Multiplier();

    /// Game seconds between attacks.
    public float GetAttackCooldown() => attack_cooldown / GetAttackSpeedFactor();

    public bool IsCooldownReady() => attack_timer > GetAttackCooldown();

    /// Game seconds from the start of an attack to the strike.
    public float GetAttackWindup()
    {
        var w = GetWeaponObject();
        float s = w != null && w.Windup > 0.001f ? w.Windup : attack_windup;
        return s / GetAttackSpeedFactor();
    }

    public float GetAttackWindout()
    {
        var w = GetWeaponObject();
        float s = w != null && w.Windout > 0.001f ? w.Windout : attack_windout;
        return s / GetAttackSpeedFactor();
    }

    public bool IsAttacking() => is_attacking;

    public bool IsFighting() => is_attacking || (character != null && character.GetCurrentAction() is ActionAttack);

    public bool HasRangedWeapon() => GetBestWeapon()?.IsRanged() ?? false;

    public bool IsRangedAttack() => HasRangedWeapon();

    private ItemSet? GetRangedProjectileSet(ItemEquipData? weapon)
    {
        var inventory = character?.Inventory;
        if (weapon == null || !weapon.IsRanged() || inventory == null || weapon.projectile_group == null) return null;
        var set = inventory.GetItem(weapon.projectile_group);
        return set != null && set.quantity > 0 ? set : null;
    }

    public ItemData? GetRangedProjectile(ItemEquipData? weapon) => GetRangedProjectileSet(weapon)?.item;

    public bool HasRangedProjectile(ItemEquipData? weapon) =>
        weapon != null && (GetRangedProjectile(weapon) != null || weapon.projectile_default != null);

    public Vector3 GetProjectileSpawnPos()
    {
        var weapon = GetBestWeapon();
        var point = weapon != null ? equip?.GetEquipAttachment(weapon.equip_slot) : null;
        return point != null ? point.Transform.Position : Transform.Position + Vector3.UnitY;
    }

    public EquipWeapon? GetWeaponObject()
    {
        var weapon = GetBestWeapon();
        if (weapon == null || equip == null) return null;
        return equip.GetEquipItemObject(weapon.equip_slot) as EquipWeapon;
    }

    public void TakeDamage(Selectable? attacker, int damage) => destruct?.TakeDamage(attacker, damage);

    public void Kill() => select?.Kill(0);

    public bool IsDead() => character != null && character.IsDead();

    public Character? GetCharacter() => character;
}
