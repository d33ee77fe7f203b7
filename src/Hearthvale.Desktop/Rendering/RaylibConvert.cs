using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Hearthvale.Desktop.Rendering;

/// The small conversions between our values and Raylib's.
public static class RaylibConvert
{
    public static Raylib_cs.Color ToRaylib(Engine.Color c) => new(
        (byte)Math.Clamp(MathF.Round(c.r * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.g * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.b * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.a * 255), 0, 255));

    public static Vector3 Rgb(Engine.Color c, float scale = 1) => new(c.r * scale, c.g * scale, c.b * scale);

    /// System.Numerics matrices act on row vectors; Raylib's on columns. Hand them over transposed.
    public static Matrix4x4 ToRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// Copies triangles into a Raylib mesh and uploads it. Buffers come from the C heap: Raylib frees them.
    public static unsafe Mesh Upload(MeshData data)
    {
        int n = data.VertexCount;
        if (n > MeshData.MaxVertices) throw new ArgumentException($"mesh of {n} vertices is over the 16-bit limit");
        var mesh = new Mesh { VertexCount = n, TriangleCount = n / 3 };
        mesh.Vertices = (float*)NativeMemory.Alloc((nuint)(n * 3 * sizeof(float)));
        mesh.Normals = (float*)NativeMemory.Alloc((nuint)(n * 3 * sizeof(float)));
        mesh.Colors = (byte*)NativeMemory.Alloc((nuint)(n * 4));
        for (int i = 0; i < n; i++)
        {
            var p = data.Positions[i];
            var q = data.Normals[i];
            mesh.Vertices[i * 3] = p.X; mesh.Vertices[i * 3 + 1] = p.Y; mesh.Vertices[i * 3 + 2] = p.Z;
            mesh.Normals[i * 3] = q.X; mesh.Normals[i * 3 + 1] = q.Y; mesh.Normals[i * 3 + 2] = q.Z;
            var c = ToRaylib(data.Colors[i]);
            mesh.Colors[i * 4] = c.R; mesh.Colors[i * 4 + 1] = c.G; mesh.Colors[i * 4 + 2] = c.B; mesh.Colors[i * 4 + 3] = c.A;
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
