using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// A flying shot (an arrow): it flies along its direction, bends down under gravity and hits the body
/// of its target. Once its target is gone it hits the first other live destructible it passes through,
/// never its own shooter. Flight runs on frame time, so a faster game does not speed it up.
public class Projectile : Component
{
    public const string SoundChannel = "projectile";
    public const float SoundVolume = 0.5f;
    public const float SoundRangeMin = 10f;
    public const float SoundRangeMax = 40f;
    /// How high above its feet a body can be hit.
    public const float BodyHeight = 2.6f;

    public int damage = 1;
    [Positive] public float speed = 20f;
    [Positive] public float duration = 20f;
    public float gravity = 0.1f;
    /// Half the width of a body it can hit.
    public float hit_radius = 0.7f;
    public AudioClip? shoot_sound;

    [Runtime] public Vector3 dir;
    [Runtime] public Selectable? shooter;
    [Runtime] public Destructible? target;
    [Runtime] public float timer;
    [Runtime] public bool hit;

    /// A projectile from the template at the point, aimed at the target's centre.
    public static Projectile? Launch(Template? prefab, Vector3 from, Destructible target, Selectable? shooter, int damage)
    {
        var world = World.Current;
        if (prefab == null || world == null) return null;
        var aim = target.GetCenter() - from;
        var d = aim.LengthSquared() < 1e-8f ? Vector3.UnitZ : Vector3.Normalize(aim);
        var obj = world.Instantiate(prefab, from, MathUtil.LookRotation(d, Vector3.UnitY));
        var p = obj.GetComponent<Projectile>();
        if (p == null)
        {
            Log.Warning($"{prefab.AssetPath}: projectile template has no Projectile");
            obj.DestroyImmediate();
            return null;
        }
        p.target = target;
        p.shooter = shooter;
        p.dir = d;
        p.damage = damage;
        return p;
    }

    protected override void OnStart() =>
        TheAudio.Get()?.PlaySFX3D(SoundChannel, shoot_sound, Transform.Position, SoundVolume, SoundRangeMin, SoundRangeMax);

    protected override void OnUpdate()
    {
        if (hit || GameSpeed.IsPaused()) return;
        float dt = Time.DeltaTime;
        var from = Transform.Position;
        var to = from + dir * speed * dt;
        Transform.Position = to;
        dir += new Vector3(0f, -1f, 0f) * gravity * dt;
        if (dir.LengthSquared() > 1e-8f) Transform.Rotation = MathUtil.LookRotation(dir, Vector3.UnitY);

        var victim = FindVictim(from, to);
        if (victim != null)
        {
            hit = true;
            victim.TakeDamage(shooter, damage);
            Object.Destroy();
            return;
        }
        timer += dt;
        if (timer > duration) Object.Destroy();
    }

    private Destructible? FindVictim(Vector3 from, Vector3 to)
    {
        var aimed = target != null && !target.IsDestroyed && !target.IsDead() ? target : null;
        if (aimed != null) return Touches(aimed, from, to) ? aimed : null;
        // the target died in flight: whatever live body it passes through
        foreach (var d in Destructible.GetAll())
        {
            if (d.IsDestroyed || d.IsDead() || (shooter != null && d.Selectable == shooter)) continue;
            if (Touches(d, from, to)) return d;
        }
        return null;
    }

    // The flight segment of this frame passes within the body's upright column.
    private bool Touches(Destructible d, Vector3 from, Vector3 to)
    {
        var foot = d.Transform.Position;
        var a = new Vector2(from.X - foot.X, from.Z - foot.Z);
        var b = new Vector2(to.X - foot.X, to.Z - foot.Z);
        var ab = b - a;
        float t = ab.LengthSquared() < 1e-10f ? 0f : Math.Clamp(-Vector2.Dot(a, ab) / ab.LengthSquared(), 0f, 1f);
        var closest = a + ab * t;
        if (closest.Length() > hit_radius) return false;
        float y = from.Y + (to.Y - from.Y) * t;
        return y > foot.Y - 0.3f && y < foot.Y + BodyHeight;
    }
}
