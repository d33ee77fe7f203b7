using System.Numerics;

namespace Hearthvale.Engine;

/// Settings of the walkable surface of a scene. On an object with a Terrain it covers the terrain;
/// otherwise it is a flat square of the given size centred on the object. Scenes without one walk
/// on their terrain with the navigation defaults.
public sealed class NavSurface : Component
{
    public float size = 100;
    [Positive] public float cell_size = 1;
    /// Steepest walkable ground, in degrees.
    public float max_slope = 40;
    /// Walkers keep this far from obstacles.
    public float agent_radius = 0.4f;
    public float agent_height = 2;
    /// Path ends further than this from the surface make a path query fail.
    public float max_snap_distance = 5;

    protected internal override void OnCreate() => World.GetService<NavigationWorld>().AddSource(this);
    protected internal override void OnDestroy() => World.FindService<NavigationWorld>()?.RemoveSource(this);
}

/// Marks the cells under a box footprint with an area type (0–31), for area masks of path queries.
public sealed class NavArea : Component
{
    public Vector3 size = new(4, 1, 4);
    public Vector3 center;
    public int area = 1;

    internal int seenVersion = -1;
    internal Vector3 seenSize, seenCenter;
    internal int seenArea = -1;

    protected internal override void OnEnable() => World.GetService<NavigationWorld>().AddArea(this);
    protected internal override void OnDisable() => World.FindService<NavigationWorld>()?.RemoveArea(this);

    internal bool Changed => Transform.Version != seenVersion || size != seenSize || center != seenCenter || area != seenArea;
}
