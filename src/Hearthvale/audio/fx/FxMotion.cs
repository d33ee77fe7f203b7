using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// Drives one piece of a little effect: it flies, falls, spins, grows or shrinks and fades out over its
/// life, then removes itself. Works on the meshes of its object or, when it has one, its widget group.
public class FxMotion : Component
{
    public Vector3 velocity;
    /// Downward pull in units per second squared.
    public float gravity;
    /// Share of the speed lost per second.
    public float drag;
    /// Degrees per second about spin_axis.
    public float spin;
    public Vector3 spin_axis = Vector3.UnitY;
    /// Seconds until the piece is gone; 0 keeps it until something else removes it.
    public float life = 1f;
    /// Scale at the end of life, as a multiple of the scale at the start.
    public float scale_end = 1f;
    /// Last share of life over which the piece fades from its colour to nothing.
    public float fade = 0.5f;
    /// Pieces land and stop at this height when has_floor is set.
    public bool has_floor;
    public float floor_y;

    [Runtime] public float age;
    private Vector3 startScale;
    private readonly List<(Material material, float alpha)> fading = new();
    private WidgetGroup? group;

    protected override void OnStart()
    {
        startScale = Transform.LocalScale;
        group = GetComponent<WidgetGroup>();
        if (group == null && fade > 0)
            foreach (var r in Object.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
                foreach (var m in r.materials)
                {
                    if (m.blend_mode == BlendMode.Opaque || m.blend_mode == BlendMode.Cutout) m.blend_mode = BlendMode.Fade;
                    fading.Add((m, m.color.a));
                }
    }

    protected override void OnUpdate()
    {
        float dt = EffectClock.DeltaTime();
        if (dt <= 0) return;
        age += dt;
        velocity.Y -= gravity * dt;
        if (drag > 0) velocity *= MathF.Max(0, 1 - drag * dt);
        var pos = Transform.Position + velocity * dt;
        if (has_floor && pos.Y < floor_y)
        {
            pos.Y = floor_y;
            velocity = Vector3.Zero;
            spin = 0;
        }
        Transform.Position = pos;
        if (spin != 0 && spin_axis.LengthSquared() > 1e-6f)
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(spin_axis), spin * dt * MathUtil.Deg2Rad) * Transform.LocalRotation;

        if (life <= 0) return;
        float t = Math.Clamp(age / life, 0, 1);
        Transform.LocalScale = startScale * (1 + (scale_end - 1) * t);
        SetAlpha(Opacity(t));
        if (age >= life) Object.Destroy();
    }

    /// 1 until the fade starts, then down to 0 at the end of life.
    public float Opacity(float t)
    {
        if (fade <= 0) return 1;
        float start = 1 - Math.Clamp(fade, 0, 1);
        return t <= start ? 1 : Math.Clamp(1 - (t - start) / (1 - start), 0, 1);
    }

    private void SetAlpha(float a)
    {
        if (group != null) { group.alpha = a; return; }
        foreach (var (m, alpha) in fading) m.color = m.color.WithAlpha(alpha * a);
    }
}
