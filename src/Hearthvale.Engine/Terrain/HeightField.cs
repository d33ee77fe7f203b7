using System.Numerics;

namespace Hearthvale.Engine;

/// A square grid of heights over the xz-plane. Sample (i, j) sits at origin + (i·cell, h, j·cell).
public sealed class HeightField
{
    public HeightField(int resolution, float size, Vector3 origin)
    {
        if (resolution < 2) throw new ArgumentOutOfRangeException(nameof(resolution));
        Resolution = resolution;
        Size = size;
        Origin = origin;
        Heights = new float[resolution * resolution];
        cellSize = size / (resolution - 1);
    }

    // Asked for by every height sample: computed once, as size and resolution never change.
    private readonly float cellSize;

    /// Samples per side.
    public int Resolution { get; }
    /// World units per side.
    public float Size { get; }
    /// World position of sample (0, 0) at height 0.
    public Vector3 Origin { get; }
    public float CellSize => cellSize;
    /// Row-major by z: index = j * Resolution + i.
    public float[] Heights { get; }
    /// Bumped when heights change, so meshes and navigation can rebuild.
    public int Version { get; private set; }

    public float this[int i, int j]
    {
        get => Heights[Math.Clamp(j, 0, Resolution - 1) * Resolution + Math.Clamp(i, 0, Resolution - 1)];
        set { Heights[j * Resolution + i] = value; Version++; }
    }

    public void MarkChanged() => Version++;

    public bool Contains(float x, float z) =>
        x >= Origin.X && z >= Origin.Z && x <= Origin.X + Size && z <= Origin.Z + Size;

    /// Bilinear height at a world point (clamped to the edge outside the field).
    public float GetHeight(float x, float z)
    {
        int r = Resolution;
        var o = Origin;
        float fx = (x - o.X) / cellSize, fz = (z - o.Z) / cellSize;
        fx = Math.Clamp(fx, 0, r - 1.0001f);
        fz = Math.Clamp(fz, 0, r - 1.0001f);
        int i = (int)fx, j = (int)fz;
        float tx = fx - i, tz = fz - j;
        // a large field can round fx up to its last sample: the neighbour then is that sample again
        int i1 = Math.Min(i + 1, r - 1), row = j * r, row1 = Math.Min(j + 1, r - 1) * r;
        var h = Heights;
        float h00 = h[row + i], h10 = h[row + i1], h01 = h[row1 + i], h11 = h[row1 + i1];
        return o.Y + (h00 * (1 - tx) + h10 * tx) * (1 - tz) + (h01 * (1 - tx) + h11 * tx) * tz;
    }

    public Vector3 GetNormal(float x, float z)
    {
        float e = CellSize;
        float hl = GetHeight(x - e, z), hr = GetHeight(x + e, z);
        float hd = GetHeight(x, z - e), hu = GetHeight(x, z + e);
        return Vector3.Normalize(new Vector3(hl - hr, 2 * e, hd - hu));
    }

    /// Slope in degrees at a world point.
    public float GetSlope(float x, float z) => MathF.Acos(Math.Clamp(GetNormal(x, z).Y, -1f, 1f)) * MathUtil.Rad2Deg;

    public float MinHeight => Origin.Y + Heights.Min();
    public float MaxHeight => Origin.Y + Heights.Max();
}
