using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// Shows on a factory's model that it is working: a part that turns (mill sails), a part that swings
/// (a saw, a bell), parts that appear (a forge's glow) and a puff that rises and starts again (smoke).
/// All of it rests while the factory makes nothing.
public class WorkSign : Component
{
    public SceneObject? spin;
    public Vector3 spin_axis = Vector3.UnitZ;
    /// Degrees per second at normal speed.
    public float spin_speed = 60f;

    public SceneObject? sway;
    public Vector3 sway_axis = Vector3.UnitZ;
    /// Largest angle either side, in degrees.
    public float sway_angle = 20f;
    /// Swings per second.
    public float sway_rate = 1f;

    /// Active only while working (a forge's glow).
    public SceneObject? shown;

    /// Climbs by rise_height, then starts again from where it was authored.
    public SceneObject? rise;
    public float rise_height = 1f;
    /// Climbs per second.
    public float rise_rate = 0.5f;

    [Runtime] public Factory? factory;
    [Runtime] public bool working;

    private Quaternion spinRest, swayRest;
    private Vector3 riseRest;
    private float phase;

    protected override void OnCreate() => factory = GetComponent<Factory>();

    protected override void OnStart()
    {
        if (spin != null) spinRest = spin.Transform.LocalRotation;
        if (sway != null) swayRest = sway.Transform.LocalRotation;
        if (rise != null) riseRest = rise.Transform.LocalPosition;
        Show(false);
    }

    protected override void OnUpdate()
    {
        bool now = factory != null && factory.IsWorking();
        if (now != working) Show(now);
        if (!working) return;
        phase += Time.DeltaTime * GameSpeed.Multiplier();
        if (spin != null)
            spin.Transform.LocalRotation = spinRest * Quaternion.CreateFromAxisAngle(Axis(spin_axis), Deg(phase * spin_speed));
        if (sway != null)
            sway.Transform.LocalRotation = swayRest * Quaternion.CreateFromAxisAngle(Axis(sway_axis), Deg(sway_angle * MathF.Sin(phase * sway_rate * MathF.Tau)));
        if (rise != null)
            rise.Transform.LocalPosition = riseRest + Vector3.UnitY * (rise_height * ((phase * rise_rate) % 1f));
    }

    private void Show(bool value)
    {
        working = value;
        if (shown != null && !shown.IsDestroyed) shown.SetActive(value);
        if (rise != null && !rise.IsDestroyed) rise.SetActive(value);
    }

    private static Vector3 Axis(Vector3 a) => a.LengthSquared() > 1e-6f ? Vector3.Normalize(a) : Vector3.UnitZ;

    private static float Deg(float degrees) => degrees * MathF.PI / 180f;
}
