namespace Hearthvale;

/// The developer's key for hurting things by hand: damages whatever is selected.
public static class DebugHits
{
    public const int Damage = 10;

    /// Hits every selected object that has hit points; returns how many were hit.
    public static int DamageSelected(int damage = Damage)
    {
        int hit = 0;
        // a kill unselects and removes, so walk a copy
        foreach (var s in Selectable.GetAllSelected().ToArray())
        {
            var d = s.IsDestroyed ? null : s.GetComponent<Destructible>();
            if (d == null || d.IsDead()) continue;
            d.TakeDamage(damage);
            hit++;
        }
        return hit;
    }
}
