namespace Hearthvale.Engine;

/// The drawable parts of a world: the renderers, lights and cameras that are enabled and active,
/// in the order they were enabled. The desktop reads it every frame; a test reads it to see what would be drawn.
public sealed class RenderScene : IFrameService
{
    private readonly List<MeshRenderer> renderers = new();
    private readonly List<Light> lights = new();
    private readonly List<Camera> cameras = new();

    public IReadOnlyList<MeshRenderer> Renderers => renderers;
    public IReadOnlyList<Light> Lights => lights;
    public IReadOnlyList<Camera> Cameras => cameras;

    public static RenderScene? Of(World? world) => world?.GetService<RenderScene>();

    internal void Add(MeshRenderer r) { if (!renderers.Contains(r)) renderers.Add(r); }
    internal void Remove(MeshRenderer r) => renderers.Remove(r);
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
        renderers.Clear();
        lights.Clear();
        cameras.Clear();
    }
}
