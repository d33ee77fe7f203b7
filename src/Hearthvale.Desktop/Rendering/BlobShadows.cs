using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Desktop.Rendering;

/// Soft dark patches on the ground under objects, stretched away from the sun. A real shadow map
/// would double the cost of every triangle under the software renderer; these cost one instanced draw.
public static class BlobShadows
{
    /// Height above the ground, against flicker with the terrain's facets.
    public const float Lift = 0.08f;

    /// A flat disc of radius 0.5 facing up.
    public static MeshData Disc(int sides = 14)
    {
        var m = new MeshData();
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var p0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * 0.5f;
            var p1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * 0.5f;
            m.Triangle(Vector3.Zero, p1, p0, Engine.Color.White);
        }
        return m;
    }

    /// Where the shadow of an object lies on the terrain: null when it floats too high to cast one.
    public static Matrix4x4? Place(HeightField ground, Vector3 centre, float radius, float bottom, Vector3 lightDir)
    {
        float groundY = ground.GetHeight(centre.X, centre.Z);
        if (bottom - groundY > 3f || radius < 0.05f) return null;
        var flat = new Vector2(lightDir.X, lightDir.Z);
        float down = MathF.Max(0.35f, -lightDir.Y);
        float lean = MathF.Min(flat.Length() / down, 2f);
        float height = MathF.Max(0, centre.Y - groundY);
        var along = flat.LengthSquared() > 1e-6f ? Vector2.Normalize(flat) : Vector2.UnitX;
        // the shadow falls away from the sun by about half the object's height times the sun's lean
        var offset = along * MathF.Min(height * 0.5f * lean, radius);
        float x = centre.X + offset.X, z = centre.Z + offset.Y;
        var normal = ground.GetNormal(x, z);
        float size = radius * 1.3f;
        var stretch = Matrix4x4.CreateScale(size * (1 + 0.35f * lean), 1, size);
        var turn = Matrix4x4.CreateRotationY(-MathF.Atan2(along.Y, along.X));
        var tilt = Matrix4x4.CreateFromQuaternion(FromTo(Vector3.UnitY, normal));
        var at = new Vector3(x, ground.GetHeight(x, z), z) + normal * Lift;
        return stretch * turn * tilt * Matrix4x4.CreateTranslation(at);
    }

    private static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        var axis = Vector3.Cross(a, b);
        float dot = Vector3.Dot(a, b);
        if (axis.LengthSquared() < 1e-10f) return Quaternion.Identity;
        return Quaternion.Normalize(new Quaternion(axis, 1 + dot));
    }
}
