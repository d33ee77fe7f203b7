using System.Numerics;

namespace Hearthvale.Engine;

/// Ground of a scene: a height field generated from seeded smooth noise, centred on the object.
/// The renderer colours it from grass to dirt by slope and height; physics and navigation read the same field.
public sealed class Terrain : Component
{
    [Positive] public float size = 256;
    public int resolution = 129;
    public float height = 6;
    /// Size in world units of the largest hills.
    public float feature_size = 60;
    public int octaves = 3;
    public int seed = 7;
    /// Radius around the centre kept nearly flat (room for the settlement).
    public float flat_radius = 0;
    public Color grass_color = new(0.36f, 0.58f, 0.24f);
    public Color dirt_color = new(0.55f, 0.45f, 0.3f);
    public Color rock_color = new(0.5f, 0.5f, 0.5f);

    public HeightField Field { get; private set; } = null!;

    public static Terrain? Main => World.Current?.FindComponent<Terrain>();

    protected internal override void OnCreate()
    {
        Generate();
        // paths run on the terrain where the scene has no surface of its own
        World.GetService<NavigationWorld>().AddSource(this);
    }

    protected internal override void OnEnable() => RenderScene.Of(World)?.Add(this);
    protected internal override void OnDisable() => RenderScene.Of(World)?.Remove(this);
    protected internal override void OnDestroy()
    {
        RenderScene.Of(World)?.Remove(this);
        World.FindService<NavigationWorld>()?.RemoveSource(this);
    }

    public void Generate()
    {
        var origin = Transform.Position - new Vector3(size / 2, 0, size / 2);
        Field = new HeightField(Math.Max(2, resolution), size, origin);
        var noise = new ValueNoise(seed);
        var centre = new Vector2(size / 2, size / 2);
        for (int j = 0; j < Field.Resolution; j++)
            for (int i = 0; i < Field.Resolution; i++)
            {
                float x = i * Field.CellSize, z = j * Field.CellSize;
                float h = 0, amp = 1, freq = 1f / Math.Max(1f, feature_size), norm = 0;
                for (int o = 0; o < Math.Max(1, octaves); o++)
                {
                    h += amp * noise.Sample(x * freq, z * freq);
                    norm += amp;
                    amp *= 0.5f;
                    freq *= 2f;
                }
                h = h / norm * height;
                if (flat_radius > 0)
                {
                    float d = Vector2.Distance(new Vector2(x, z), centre);
                    float t = MathUtil.Clamp01((d - flat_radius) / flat_radius);
                    h *= t * t * (3 - 2 * t);
                }
                Field[i, j] = h;
            }
    }

    public float GetHeight(Vector3 p) => Field.GetHeight(p.X, p.Z);
}

/// Smooth value noise in [0, 1] from a seed; enough for gentle hills.
public sealed class ValueNoise
{
    private readonly int[] perm = new int[512];
    private readonly float[] values = new float[256];

    public ValueNoise(int seed)
    {
        var r = new SeededRandom(seed);
        for (int i = 0; i < 256; i++) { perm[i] = i; values[i] = r.Value; }
        for (int i = 255; i > 0; i--) { int k = r.Range(0, i + 1); (perm[i], perm[k]) = (perm[k], perm[i]); }
        for (int i = 0; i < 256; i++) perm[256 + i] = perm[i];
    }

    public float Sample(float x, float z)
    {
        int xi = (int)MathF.Floor(x), zi = (int)MathF.Floor(z);
        float tx = x - xi, tz = z - zi;
        tx = tx * tx * (3 - 2 * tx);
        tz = tz * tz * (3 - 2 * tz);
        float a = V(xi, zi), b = V(xi + 1, zi), c = V(xi, zi + 1), d = V(xi + 1, zi + 1);
        return (a * (1 - tx) + b * tx) * (1 - tz) + (c * (1 - tx) + d * tx) * tz;
    }

    private float V(int x, int z) => values[perm[(perm[x & 255] + z) & 255]];
}
