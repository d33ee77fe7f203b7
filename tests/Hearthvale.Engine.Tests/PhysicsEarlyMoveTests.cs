using System.Numerics;

namespace Hearthvale.Engine.Tests;

/// Moves its object in its start hook, as a building's set-up or a generator's turn and scale do;
/// with peek it reads the collider's bounds first, as code measuring its clearance does.
public sealed class StartMover : Component
{
    public Vector3 to;
    public bool peek;
    public int delayFrames;

    protected internal override void OnStart()
    {
        if (delayFrames == 0) Move();
    }

    protected internal override void OnUpdate()
    {
        if (delayFrames > 0 && --delayFrames == 0) Move();
    }

    private void Move()
    {
        var collider = GetComponent<Collider>()!;
        if (peek) _ = collider.Bounds;
        Transform.Position = to;
        if (peek) _ = collider.Bounds;
    }
}

/// A still collider whose object moves before or during its first frames is found where it now
/// stands, and no longer where it was filed, without anyone telling the physics it changed.
public class PhysicsEarlyMoveTests : IDisposable
{
    private readonly HeadlessHost host = new(contentRoot: Path.GetTempPath());
    private World W => host.World;
    private PhysicsWorld P => host.World.GetService<PhysicsWorld>();

    public void Dispose() => host.Dispose();

    public static TheoryData<string, float, bool, int> Moves => new()
    {
        // case, where it goes along x, bounds read around the move, frames before it moves
        { "to other cells", 40, false, 0 },
        { "to other cells, bounds read", 40, true, 0 },
        { "within its cell, bounds read", 3, true, 0 },
        { "to other cells in its second frame, bounds read", 40, true, 1 },
        { "to other cells in its third frame, bounds read", 40, true, 2 },
        { "to other cells later on, bounds read", 40, true, 5 },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_collider_moved_in_its_first_frames_is_hit_at_its_new_place_only(string name, float x, bool peek, int delay)
    {
        var box = W.BuildTree(() =>
        {
            var o = new SceneObject("Site", W);
            o.Transform.Position = new Vector3(0.5f, 0, 0.5f);
            o.AddComponent<BoxCollider>().size = new Vector3(1);
            var mover = o.AddComponent<StartMover>();
            mover.to = new Vector3(x + 0.5f, 0, 0.5f);
            mover.peek = peek;
            mover.delayFrames = delay;
            return o.GetComponent<BoxCollider>()!;
        });
        // a ray in the frame it was made finds it where it was made
        Assert.True(P.Raycast(new Vector3(0.5f, 10, 0.5f), -Vector3.UnitY, out var hit), name);
        Assert.Same(box, hit.collider);
        host.Step(delay + 3);
        Assert.True(P.Raycast(new Vector3(x + 0.5f, 10, 0.5f), -Vector3.UnitY, out hit), $"{name}: missed at the new place");
        Assert.Same(box, hit.collider);
        Assert.False(P.Raycast(new Vector3(0.5f, 10, 0.5f), -Vector3.UnitY, out _), $"{name}: still hit at the old place");
        Assert.Single(P.OverlapSphere(new Vector3(x + 0.5f, 0, 0.5f), 0.2f));
        Assert.Empty(P.OverlapSphere(new Vector3(0.5f, 0, 0.5f), 0.2f));
    }
}
