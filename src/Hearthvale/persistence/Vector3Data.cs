/*
 * Holds a position as plain x, y and z fields for saving, with implicit conversions both ways, so
 * code can assign a Vector3 to a saved field and read it back without a cast.
 */
using System.Globalization;
using System.Numerics;

namespace Hearthvale;

/// A position as saved: three floats, copied on assignment.
[Serializable]
public struct Vector3Data : IEquatable<Vector3Data>
{
    public float x;
    public float y;
    public float z;

    public Vector3Data(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }
    public Vector3Data(Vector3 v) : this(v.X, v.Y, v.Z) { }

    public readonly Vector3 ToVector3() => new(x, y, z);

    public static implicit operator Vector3(Vector3Data d) => d.ToVector3();
    public static implicit operator Vector3Data(Vector3 v) => new(v);

    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "[{0}, {1}, {2}]", x, y, z);

    /// <summary>
    /// Float.Equals treats NaN as equal to NaN, which == on floats does not, so a struct holding
    /// NaN still equals itself and can be found again as a key.
    /// </summary>
    public readonly bool Equals(Vector3Data o) => x.Equals(o.x) && y.Equals(o.y) && z.Equals(o.z);
    public override readonly bool Equals(object? obj) => obj is Vector3Data o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);
    public static bool operator ==(Vector3Data a, Vector3Data b) => a.Equals(b);
    public static bool operator !=(Vector3Data a, Vector3Data b) => !a.Equals(b);
}
