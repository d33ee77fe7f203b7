using System.Numerics;

namespace Hearthvale.Engine;

/// Scene-wide values read from the top of a scene file.
public sealed class SceneSettings
{
    public float ambient_intensity = 0.35f;
    public Color ambient_color = new(1f, 1f, 1f);
    public Color background_color = new(0.55f, 0.72f, 0.88f);
    public Vector3 gravity = new(0, -9.81f, 0);
}
