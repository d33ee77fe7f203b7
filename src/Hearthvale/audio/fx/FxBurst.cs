using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// A handful of small pieces thrown out of a point when the effect starts: chips of a hit, debris of a
/// fall, a puff of dust. Each piece is a child of the effect and moves on its own.
public class FxBurst : Component
{
    public Model? model;
    public Color color = Color.White;
    public bool lit = true;
    public int count = 8;
    /// Where the pieces start, above the effect's own point.
    public float start_height = 1f;
    /// Pieces start scattered within this radius.
    public float start_radius = 0.3f;
    /// Outward speed range.
    public float speed_min = 1.5f;
    public float speed_max = 3.5f;
    /// Upward speed range.
    public float up_min = 1.5f;
    public float up_max = 3.5f;
    public float gravity = 9f;
    public float drag;
    public float size_min = 0.1f;
    public float size_max = 0.2f;
    public float scale_end = 0.5f;
    public float life_min = 0.6f;
    public float life_max = 1f;
    public float fade = 0.5f;
    public float spin = 360f;

    public readonly List<SceneObject> pieces = new();

    protected override void OnStart()
    {
        if (model == null) return;
        int n = Math.Clamp(count, 0, 200);
        for (int i = 0; i < n; i++) pieces.Add(MakePiece());
    }

    private SceneObject MakePiece()
    {
        float angle = Rand.Range(0f, 360f) * MathUtil.Deg2Rad;
        var outward = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle));
        float r = Rand.Range(0f, start_radius);
        float size = Rand.Range(size_min, size_max);
        return World.BuildTree(() =>
        {
            var o = new SceneObject("Piece", World);
            o.Transform.SetParent(Transform, keepWorld: false);
            o.Transform.LocalPosition = new Vector3(0, start_height, 0) + outward * r;
            o.Transform.LocalRotation = MathUtil.FromEuler(Rand.Range(0f, 360f), Rand.Range(0f, 360f), Rand.Range(0f, 360f));
            o.Transform.LocalScale = new Vector3(size);
            var renderer = o.AddComponent<MeshRenderer>();
            renderer.model = model;
            renderer.cast_shadows = false;
            foreach (var slot in model!.Slots)
            {
                var m = slot.Copy();
                m.color *= color;
                if (!lit) m.shader = Material.UnlitShader;
                renderer.materials.Add(m);
            }
            var motion = o.AddComponent<FxMotion>();
            motion.velocity = outward * Rand.Range(speed_min, speed_max) + Vector3.UnitY * Rand.Range(up_min, up_max);
            motion.gravity = gravity;
            motion.drag = drag;
            motion.spin = spin * (Rand.Range(0, 2) == 0 ? -1 : 1);
            motion.spin_axis = Vector3.Normalize(new Vector3(Rand.Range(-1f, 1f), 1, Rand.Range(-1f, 1f)));
            motion.life = Rand.Range(life_min, life_max);
            motion.scale_end = scale_end;
            motion.fade = fade;
            motion.has_floor = true;
            motion.floor_y = Transform.Position.Y;
            return o;
        });
    }
}
