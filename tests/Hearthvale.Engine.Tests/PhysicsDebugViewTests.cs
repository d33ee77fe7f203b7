/*
 * Checks the debug drawing of physics and navigation by counting coloured lines. One scene holds a
 * walkable surface, an obstacle box and a trigger sphere; a path across it is handed to NavDebug,
 * and Frame collects what is drawn with drawing off, then on, then with the path withdrawn.
 * DebugDraw, DebugViews and NavDebug hold static state that outlives a host, so Dispose resets it
 * for later tests.
 */
using System.Numerics;

namespace Hearthvale.Engine.Tests;

public class PhysicsDebugViewTests : IDisposable
{
    private readonly HeadlessHost host = new(contentRoot: Path.GetTempPath());

    public void Dispose()
    {
        DebugDraw.Enabled = false;
        DebugDraw.Clear();
        DebugViews.Focus = null;
        NavDebug.ClearPaths();
        host.Dispose();
    }

    private List<(Vector3 a, Vector3 b, Color color)> Frame()
    {
        // Clearing first keeps an earlier frame's lines out of the counts; ToList copies the
        // result, so the next Clear cannot empty it.
        DebugDraw.Clear();
        DebugDraw.CollectFrame();
        return DebugDraw.Lines.ToList();
    }

    [Fact]
    public void Debug_view_outlines_colliders_blocked_ground_and_kept_paths_only_while_on()
    {
        host.LoadSceneYaml("""
            objects:
              - name: Ground
                components:
                  - type: NavSurface
                    size: 30
              - name: Hut
                position: [2, 1, 2]
                components:
                  - { type: BoxCollider, size: [3, 2, 3], nav_obstacle: true }
              - name: Zone
                position: [-6, 0, -6]
                components:
                  - { type: SphereCollider, radius: 2, is_trigger: true }
            """);
        var nav = host.World.GetService<NavigationWorld>();
        var path = nav.CalculatePath(new Vector3(-10, 0, 0), new Vector3(10, 0, 4));
        var owner = new object();
        NavDebug.SetPath(owner, path.corners);

        DebugDraw.Enabled = false;
        Assert.Empty(Frame());

        DebugDraw.Enabled = true;
        DebugViews.Focus = Vector3.Zero;
        var lines = Frame();
        // Hut is the only obstacle, and a box has 12 edges.
        Assert.Equal(12, lines.Count(l => l.color == DebugViews.ObstacleColor));
        Assert.Contains(lines, l => l.color == DebugViews.TriggerColor);
        Assert.Contains(lines, l => l.color == DebugViews.BlockedColor && MathF.Abs(l.a.X - 2) < 3);
        Assert.Contains(lines, l => l.color == DebugViews.WalkableEdgeColor);
        // A path of n corners draws n - 1 segments plus one line per corner: 3 corners give 2 + 3
        // = 5.
        Assert.Equal(path.corners.Count - 1 + path.corners.Count, lines.Count(l => l.color == NavDebug.PathColor));

        NavDebug.SetPath(owner, null);
        Assert.DoesNotContain(Frame(), l => l.color == NavDebug.PathColor);
    }
}
