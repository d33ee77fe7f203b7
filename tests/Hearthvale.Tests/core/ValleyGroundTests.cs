/*
 * Loads the shipped valley scene in a headless host and questions it in three ways: ground rays on
 * the ground layer, the navigation grid, and the lines the debug view collects. The constructor
 * loads the scene and steps it for each test, so both tests begin with a world that is already
 * running.
 */
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Tests.Core;

/// The valley as walkers see it: its ground answers ground rays, its trees and boulders block the
/// walkable surface, and the debug view shows both.
public sealed class ValleyGroundTests : IDisposable
{
    // The valley's ground lies on layer 9.
    private const int GroundMask = 1 << 9;

    private readonly HeadlessHost host = new(new ContentDatabase(ContentDatabase.FindContentRoot()));

    public ValleyGroundTests()
    {
        host.LoadScene("valley");
        host.Step(2);
    }

    public void Dispose()
    {
        // The debug view's switch and lines are static and would otherwise carry over into later
        // tests.
        DebugDraw.Enabled = false;
        DebugDraw.Clear();
        host.Dispose();
    }

    [Fact]
    public void Trees_stand_on_found_ground_and_block_their_cells()
    {
        var trees = host.World.FindComponents<CapsuleCollider>();
        Assert.NotEmpty(trees);
        var nav = host.World.GetService<NavigationWorld>();
        // The first twenty trees stand for the rest.
        foreach (var tree in trees.Take(20))
        {
            var p = tree.Transform.Position;
            var ground = Vector3.Zero;
            Assert.True(PhysicsTool.FindGroundPosition(p, GroundMask, ref ground));
            Assert.Equal(p.Y, ground.Y, 2);
            // At the trunk the obstacle variant must refuse the spot although plain ground was
            // found there. Free ground 0.45 away on either axis is enough to show that the refusal
            // is local.
            Assert.False(PhysicsTool.FindGroundPositionObstacle(p, GroundMask, ref ground));
            Assert.True(PhysicsTool.FindGroundPositionObstacle(p + new Vector3(0, 0, 0.45f), GroundMask, ref ground) ||
                        PhysicsTool.FindGroundPositionObstacle(p + new Vector3(0.45f, 0, 0), GroundMask, ref ground));
            Assert.False(nav.IsWalkable(p), $"{tree.Name} at {p} should block its cell");
        }
    }

    [Fact]
    public void Walkers_cross_the_clearing_and_the_debug_view_shows_colliders_and_ground()
    {
        var nav = host.World.GetService<NavigationWorld>();
        var path = nav.CalculatePath(new Vector3(-20, 0, -20), new Vector3(20, 0, 20), 1);
        Assert.Equal(NavPathStatus.Complete, path.status);
        // Tests each straight leg between neighbouring corners, since a complete status alone
        // doesn't show that the legs avoid blocked cells.
        for (int i = 1; i < path.corners.Count; i++)
            Assert.True(nav.IsSegmentWalkable(path.corners[i - 1], path.corners[i], 1));

        DebugDraw.Enabled = true;
        DebugDraw.Clear();
        DebugDraw.CollectFrame();
        Assert.Contains(DebugDraw.Lines, l => l.color == DebugViews.ObstacleColor);
        Assert.Contains(DebugDraw.Lines, l => l.color == DebugViews.WalkableEdgeColor);
    }
}
