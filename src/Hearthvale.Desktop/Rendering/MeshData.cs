using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Desktop.Rendering;

/// Triangles on the CPU before they go to the GPU: every triangle has its own three vertices
/// (flat shading, the low-poly look), wound counter-clockwise seen from outside.
public sealed class MeshData
{
    /// Raylib meshes index with 16 bits; we stay below that even without indices.
    public const int MaxVertices = 65535;

    public List<Vector3> Positions { get; } = new();
    public List<Vector3> Normals { get; } = new();
    public List<Color> Colors { get; } = new();

    public int VertexCount => Positions.Count;
    public int TriangleCount => Positions.Count / 3;

    /// Adds one flat triangle; its normal follows the winding.
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        n = len > 1e-12f ? n / len : Vector3.UnitY;
        Positions.Add(a); Positions.Add(b); Positions.Add(c);
        Normals.Add(n); Normals.Add(n); Normals.Add(n);
        Colors.Add(color); Colors.Add(color); Colors.Add(color);
    }

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        Triangle(a, b, c, color);
        Triangle(a, c, d, color);
    }

    /// Appends another mesh moved by a matrix (normals by its inverse transpose) and coloured.
    public void Append(MeshData other, Matrix4x4 transform, Color tint)
    {
        Matrix4x4.Invert(transform, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        bool flip = transform.GetDeterminant() < 0; // a mirroring scale turns the winding round
        for (int i = 0; i < other.VertexCount; i += 3)
        {
            var a = Vector3.Transform(other.Positions[i], transform);
            var b = Vector3.Transform(other.Positions[i + 1], transform);
            var c = Vector3.Transform(other.Positions[i + 2], transform);
            var n = Vector3.TransformNormal(other.Normals[i], normalMatrix);
            n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
            if (flip) (b, c) = (c, b);
            Positions.Add(a); Positions.Add(b); Positions.Add(c);
            for (int k = 0; k < 3; k++)
            {
                Normals.Add(n);
                Colors.Add(other.Colors[i + k] * tint);
            }
        }
    }

    public (Vector3 min, Vector3 max) Bounds()
    {
        if (Positions.Count == 0) return (Vector3.Zero, Vector3.Zero);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return (min, max);
    }
}
