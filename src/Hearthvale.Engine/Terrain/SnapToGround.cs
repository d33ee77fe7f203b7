namespace Hearthvale.Engine;

/// Sets its object on the terrain's surface when it comes into the world, so authored and spawned
/// objects need no hand-measured heights.
public sealed class SnapToGround : Component
{
    /// Height above the ground.
    public float offset;
    private bool done;

    protected internal override void OnCreate() => Snap();

    protected internal override void OnStart() => Snap();

    private void Snap()
    {
        if (done) return;
        var terrain = World.FindComponent<Terrain>();
        if (terrain?.Field == null) return;
        var p = Transform.Position;
        Transform.Position = p with { Y = terrain.GetHeight(p) + offset };
        done = true;
    }
}
