using System.Numerics;

namespace Hearthvale.Engine;

/// The drawable parts of a world: the renderers, lights and cameras that are enabled and active,
/// in the order they were enabled. The desktop reads it every frame; a test reads it to see what would be drawn.
public sealed class RenderScene : IFrameService
{
    // Renderers in the order they were enabled. One leaving leaves a hole, closed up when the list is
    // next read, so a scene of thousands of renderers coming and going costs no search of the list.
    private readonly List<MeshRenderer?> renderers = new();
    private readonly List<MeshRenderer> compacted = new();
    private int holes;
    private readonly List<Light> lights = new();
    private readonly List<Terrain> terrains = new();
    private readonly List<Camera> cameras = new();

    public IReadOnlyList<MeshRenderer> Renderers
    {
        get
        {
            if (holes > 0 || compacted.Count != renderers.Count) Compact();
            return compacted;
        }
    }

    private void Compact()
    {
        int kept = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r == null) continue;
            r.sceneSlot = kept;
            renderers[kept++] = r;
        }
        renderers.RemoveRange(kept, renderers.Count - kept);
        holes = 0;
        compacted.Clear();
        foreach (var r in renderers) compacted.Add(r!);
    }
    public IReadOnlyList<Light> Lights => lights;
    /// The enabled terrains, so drawing them needs no look through every component.
    public IReadOnlyList<Terrain> Terrains => terrains;
    public IReadOnlyList<Camera> Cameras => cameras;

    public static RenderScene? Of(World? world) => world?.GetService<RenderScene>();

    /// Width over height of the picture the main camera last drew into; the window sets it each frame.
    public float Aspect { get; set; } = 16f / 9f;

    /// Whether a sphere may show in the main camera's view (a cone round the picture, so it errs on
    /// the side of seen). True when there is no camera at all: headless worlds see everything.
    public static bool IsInView(World? world, Vector3 centre, float radius)
    {
        var scene = world?.FindService<RenderScene>();
        return scene == null || scene.InView(world!, centre, radius);
    }

    /// How much of the picture's height an object of the given half height fills, as a share of it
    /// (0.5 fills half the picture); 0 when the sphere of the given radius round it is out of view,
    /// and infinity without a camera. Lets work done only for the eye (a pose) thin out as things shrink.
    public static float ViewShare(World? world, Vector3 centre, float radius, float halfHeight)
    {
        var scene = world?.FindService<RenderScene>();
        if (scene == null) return float.PositiveInfinity;
        if (!scene.InView(world!, centre, radius)) return 0;
        if (!scene.hasView) return float.PositiveInfinity;
        float along = Vector3.Dot(centre - scene.viewEye, scene.viewForward);
        return along <= halfHeight ? float.PositiveInfinity : halfHeight / (along * scene.viewTanHalf);
    }

    private long viewFrame = -1;
    private bool hasView;
    private Vector3 viewEye, viewForward;
    private float viewFar, viewSin, viewCos, viewTanHalf;

    private bool InView(World world, Vector3 centre, float radius)
    {
        long frame = world.Clock.FrameCount;
        if (frame != viewFrame)
        {
            viewFrame = frame;
            var camera = MainCamera;
            hasView = camera != null;
            if (camera != null)
            {
                viewEye = camera.Transform.Position;
                viewForward = camera.Transform.Forward;
                viewFar = camera.far_clip;
                float tanHalf = MathF.Tan(camera.field_of_view * MathUtil.Deg2Rad / 2);
                viewTanHalf = tanHalf;
                // half the picture's diagonal: the cone holds every corner
                float half = MathF.Atan(tanHalf * MathF.Sqrt(1 + Aspect * Aspect));
                viewSin = MathF.Sin(half);
                viewCos = MathF.Cos(half);
            }
        }
        if (!hasView) return true;
        var d = centre - viewEye;
        float along = Vector3.Dot(d, viewForward);
        if (along < -radius || along > viewFar + radius) return false;
        float across = MathF.Sqrt(MathF.Max(0, d.LengthSquared() - along * along));
        // distance of the centre from the cone's surface, outwards positive
        return across * viewCos - along * viewSin <= radius;
    }

    internal void Add(MeshRenderer r)
    {
        if (r.sceneSlot >= 0 && r.sceneSlot < renderers.Count && renderers[r.sceneSlot] == r) return;
        r.sceneSlot = renderers.Count;
        renderers.Add(r);
    }

    internal void Remove(MeshRenderer r)
    {
        int i = r.sceneSlot;
        if (i < 0 || i >= renderers.Count || renderers[i] != r) return;
        renderers[i] = null;
        r.sceneSlot = -1;
        holes++;
    }
    internal void Add(Terrain t) { if (!terrains.Contains(t)) terrains.Add(t); }
    internal void Remove(Terrain t) => terrains.Remove(t);
    internal void Add(Light l) { if (!lights.Contains(l)) lights.Add(l); }
    internal void Remove(Light l) => lights.Remove(l);
    internal void Add(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); }
    internal void Remove(Camera c) => cameras.Remove(c);

    /// The main directional light: the first enabled one.
    public Light? MainLight
    {
        get
        {
            foreach (var l in lights)
                if (l.type == LightType.Directional && !l.IsDestroyed) return l;
            return null;
        }
    }

    /// The camera tagged "MainCamera", else the first enabled camera.
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var c in cameras)
            {
                if (c.IsDestroyed) continue;
                if (c.Object.Tag == Camera.MainTag) return c;
                first ??= c;
            }
            return first;
        }
    }

    void IFrameService.OnSceneUnload(World world)
    {
        foreach (var r in renderers) if (r != null) r.sceneSlot = -1;
        renderers.Clear();
        compacted.Clear();
        holes = 0;
        lights.Clear();
        cameras.Clear();
        terrains.Clear();
    }
}
