/*
 * Asks NavMeshTool for paths over a flat surface with a walled pen and checks the success flag,
 * the corners and the destination. Queries go through Ask, which relies on CalculatePath calling
 * back before it returns. Requests pass through a static queue that does not belong to the test's
 * world, so Dispose drains it to keep leftovers out of the next test.
 */
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Tests.Core;

public sealed class NavMeshToolTests : IDisposable
{
    // A flat 60 × 60 square with a closed pen of four walls around (15, 15).
    private const string Scene = """
        objects:
          - name: Ground
            components:
              - { type: NavSurface, size: 60 }
          - name: Pen
            position: [15, 1, 15]
            children:
              - { name: N, position: [0, 0, 4], components: [ { type: BoxCollider, size: [9, 2, 1], nav_obstacle: true } ] }
              - { name: S, position: [0, 0, -4], components: [ { type: BoxCollider, size: [9, 2, 1], nav_obstacle: true } ] }
              - { name: E, position: [4, 0, 0], components: [ { type: BoxCollider, size: [1, 2, 9], nav_obstacle: true } ] }
              - { name: W, position: [-4, 0, 0], components: [ { type: BoxCollider, size: [1, 2, 9], nav_obstacle: true } ] }
        """;

    private readonly GameCoreWorld env = new();

    public void Dispose()
    {
        while (NavMeshTool.thread_list.TryDequeue(out _)) { }
        env.Dispose();
    }

    private static NavMeshToolPath Ask(Vector3 from, Vector3 to, int mask = 1)
    {
        NavMeshToolPath? answer = null;
        NavMeshTool.CalculatePath(from, to, mask, p => answer = p);
        // The callback fills a local, so an answer that arrived only after CalculatePath returned
        // would still be null here.
        Assert.NotNull(answer);
        Assert.True(answer!.completed);
        Assert.Equal((from, to, mask), (answer.from, answer.to, answer.layerMask));
        Assert.True(NavMeshTool.thread_list.IsEmpty);
        return answer;
    }

    [Fact]
    public void Reachable_point_gives_a_complete_path_before_CalculatePath_returns()
    {
        env.Host(Scene);
        var from = new Vector3(-20, 0, -20);
        var to = new Vector3(20, 0, -15);
        var answer = Ask(from, to);
        Assert.True(answer.success);
        Assert.Equal(from, answer.path[0]);
        Assert.Equal(to, answer.path[^1]);
        Assert.Equal(to, answer.GetDestination());
    }

    [Fact]
    public void Unreachable_point_inside_the_surface_gives_a_partial_path_that_ends_near_it()
    {
        env.Host(Scene);
        var to = new Vector3(15, 0, 15);
        var answer = Ask(new Vector3(-20, 0, -20), to);
        Assert.True(answer.success);
        Assert.NotEmpty(answer.path);
        // With a partial path the destination is the last corner reached, not the point asked for.
        Assert.Equal(answer.path[^1], answer.GetDestination());
        // The walls' outer faces lie 4.5 from the pen's centre and its outer corners about 6.36
        // (4.5 × √2), so the range fits a path that stops just outside.
        Assert.InRange(Vector3.Distance(answer.GetDestination(), to), 4, 6.5f);
    }

    /// <summary>
    /// The first point is far off to the side, the second 40 above the surface: height counts as
    /// distance too.
    /// </summary>
    [Theory]
    [InlineData(200, 0, 0)]
    [InlineData(0, 40, 0)]
    public void Point_far_off_the_surface_fails_with_no_corners(float x, float y, float z)
    {
        env.Host(Scene);
        var to = new Vector3(x, y, z);
        var answer = Ask(Vector3.Zero, to);
        Assert.False(answer.success);
        Assert.Empty(answer.path);
        // A failed query has no corners, so the destination falls back to the requested point.
        Assert.Equal(to, answer.GetDestination());
        Assert.False(Ask(to, Vector3.Zero).success);
    }

    [Fact]
    public void Requests_queued_earlier_are_worked_first_and_ours_still_comes_back_done()
    {
        env.Host(Scene);
        // Queued by hand without a callback; the result is written into this same object, which is
        // how it can be checked below.
        var early = new NavMeshToolPath { from = Vector3.Zero, to = new Vector3(5, 0, 5), layerMask = 1 };
        NavMeshTool.thread_list.Enqueue(early);
        var answer = Ask(Vector3.Zero, new Vector3(-5, 0, 5));
        Assert.True(early.completed && early.success);
        Assert.True(answer.success);
        // False means the queue held nothing more to work on.
        Assert.False(NavMeshTool.ComputeStep());
    }

    [Fact]
    public void Without_a_surface_every_query_fails()
    {
        env.Host("objects: []");
        // Ask still requires completed to be true: it says the request was answered, while success
        // says a path was found.
        var answer = Ask(Vector3.Zero, Vector3.One);
        Assert.False(answer.success);
        Assert.Empty(answer.path);
    }
}
