using System.Globalization;
using System.Numerics;

namespace Hearthvale;

/// A rotation as saved: four floats, copied on assignment. A fresh record holds four zeros, which is no rotation;
/// readers that need one decide what to do with it.
[Serializable]
public struct QuaternionData : IEquatable<QuaternionData>
{
    public float x;
    public float y;
    public float z;
    public float w;

    public QuaternionData(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }
    public QuaternionData(Quaternion q) : this(q.X, q.Y, q.Z, q.W) { }

    public readonly Quaternion ToQuaternion() => new(x, y, z, w);

    public static implicit operator Quaternion(QuaternionData d) => d.ToQuaternion();
    public static implicit operator QuaternionData(Quaternion q) => new(q);

    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "[{0}, {1}, {2}, {3}]", x, y, z, w);

    public readonly bool Equals(QuaternionData o) => x.Equals(o.x) && y.Equals(o.y) && z.Equals(o.z) && w.Equals(o.w);
    public override readonly bool Equals(object? obj) => obj is QuaternionData o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public static bool operator ==(QuaternionData a, QuaternionData b) => a.Equals(b);
    public static bool operator !=(QuaternionData a, QuaternionData b) => !a.Equals(b);
}
