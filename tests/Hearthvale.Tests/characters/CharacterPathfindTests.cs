/*
 * Checks how CharacterPathfind requests paths, holds back requests that come too soon, passes
 * corners and reports unreachable places, alone and under a Character. Scenes are texts, mostly
 * put together from Walker, Wall and Target, loaded into a CharacterWorld and stepped by frames.
 * Some tests give orders and watch the walk; others write the path fields directly to set up an
 * exact state. The destination asked for and the target of the current path are separate, and can
 * differ until the refresh wait is over.
 */
using System.Numerics;
using static Hearthvale.Tests.Characters.CharacterWorld;

namespace Hearthvale.Tests.Characters;

public class CharacterPathfindTests : IDisposable
{
    private readonly CharacterWorld w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void The_first_request_is_taken_at_once_and_one_within_the_refresh_rate_waits_for_it_then_goes_round()
    {
        w.Load(Walker("W", Vector3.Zero) + Wall("Wall", new Vector3(0, 2, 6), new Vector3(6, 4, 1)));
        var c = w.Get<Character>("W");
        var p = w.Get<CharacterPathfind>("W");
        var first = new Vector3(10, 0, 0);
        c.OrderMoveTo(first);
        Assert.True(p.HasPath());
        Assert.Equal(first, p.GetFinalTarget());
        Assert.True(Vector3.Distance(first, p.GetFinalDestination()) < 0.5f);

        w.StepSeconds(0.3f);
        var second = new Vector3(0, 0, 12); // behind the wall
        c.OrderMoveTo(second);
        // The order drops the old path at once, but the path component still reports the old
        // target while the character already has the new one. Code that compares the two must
        // expect this gap until the next query.
        Assert.False(p.HasPath());
        Assert.Equal(first, p.GetFinalTarget());
        Assert.Equal(second, c.GetMoveTargetPos());
        // the old path's end says nothing about the new destination
        Assert.False(c.IsTargetUnreachable());

        // no query before the refresh rate has passed
        w.StepSeconds(0.15f);
        Assert.False(p.HasPath());

        Assert.True(w.Host.StepUntil(() => p.HasPath(), 30));
        Assert.Equal(second, p.GetFinalTarget());
        float farthestAside = 0;
        Assert.True(w.Host.StepUntil(() =>
        {
            farthestAside = MathF.Max(farthestAside, MathF.Abs(c.Transform.Position.X));
            return !c.IsMoving();
        }, 900));
        Assert.False(c.IsFronted());
        Assert.True(Vector3.Distance(second, c.Transform.Position) < 0.6f, $"stopped at {c.Transform.Position}");
        // The wall is 6 wide around x = 0, so its ends lie at -3 and 3 and a way round it has to
        // pass beyond 3.
        Assert.True(farthestAside > 3f, $"went at most {farthestAside} aside, through the wall?");
    }

    [Fact]
    public void A_walk_behind_a_near_wall_ordered_just_after_another_waits_at_the_wall_for_its_path_instead_of_giving_up()
    {
        w.Load(Walker("W", new Vector3(0, 0, 4.5f)) + Wall("Wall", new Vector3(0, 2, 6), new Vector3(6, 4, 1)));
        var c = w.Get<Character>("W");
        var p = w.Get<CharacterPathfind>("W");
        // The first order uses up the immediate request, so the one three frames later has to wait
        // while the wall is only about a unit ahead.
        c.OrderMoveTo(new Vector3(0, 0, 3));
        w.Step(3);
        var behind = new Vector3(0, 0, 12);
        c.OrderMoveTo(behind);
        bool inWall = false;
        Assert.True(w.Host.StepUntil(() =>
        {
            var at = c.Transform.Position;
            // Sampled on every frame, since a walk through the wall would leave no trace in the
            // end position. The box is the wall's own: centre z 6 and depth 1 give 5.5 to 6.5.
            inWall |= MathF.Abs(at.X) < 3f && at.Z > 5.5f && at.Z < 6.5f;
            return !c.IsMoving();
        }, 900));
        Assert.False(inWall, "walked into the wall");
        Assert.True(Vector3.Distance(behind, c.Transform.Position) < 0.6f, $"stopped at {c.Transform.Position}");
    }

    [Fact]
    public void A_path_ending_far_from_the_destination_counts_as_unreachable_by_the_offset_asked()
    {
        // a closed pen of walls around the destination: the path can only end outside it, about 3 away
        var pen = new Vector3(20, 0, 0);
        w.Load(Walker("W", Vector3.Zero)
            + Wall("N", pen + new Vector3(0, 2, 2.5f), new Vector3(6, 4, 1))
            + Wall("S", pen + new Vector3(0, 2, -2.5f), new Vector3(6, 4, 1))
            + Wall("E", pen + new Vector3(2.5f, 2, 0), new Vector3(1, 4, 6))
            + Wall("Wst", pen + new Vector3(-2.5f, 2, 0), new Vector3(1, 4, 6)));
        var p = w.Get<CharacterPathfind>("W");
        p.MoveTo(pen);
        Assert.False(p.IsCalculating());
        float offset = p.GetTargetOffset();
        // The walls' outer faces are 3 from the middle (2.5 plus half of 1). An offset of about 3
        // exceeds the 1 allowed first but not the 5 allowed next, so the same path is unreachable
        // by one measure and not by the other.
        Assert.InRange(offset, 2.5f, 4.5f);
        Assert.True(p.IsTargetUnreachable(1));
        Assert.False(p.IsTargetUnreachable(5));

        var c = w.Get<Character>("W");
        // asked again within the refresh rate: it gives up once its own path has come
        c.OrderMoveTo(pen);
        Assert.True(w.Host.StepUntil(() => !c.IsMoving(), 40));
        Assert.True(Vector3.Distance(pen, c.Transform.Position) > 10f);
    }

    [Fact]
    public void Corners_already_in_reach_are_all_skipped_in_the_same_frame()
    {
        w.Load(Walker("W", Vector3.Zero));
        var p = w.Get<CharacterPathfind>("W");
        w.Step();
        p.UpdateMoveTo(new Vector3(3, 0, 0));
        p.has_path = true;
        // The destination and both path targets hold the same point, so the path written by hand
        // stays in use during the step.
        p.path_target = p.path_target_calculated = new Vector3(3, 0, 0);
        p.nav_paths = new[] { new Vector3(0.1f, 0, 0), new Vector3(0.3f, 0, 0), new Vector3(0.45f, 0, 0), new Vector3(0.65f, 0, 0), new Vector3(3, 0, 0) };
        p.path_index = 0;
        w.Step();
        // Corners at 0.1, 0.3 and 0.45 are within reach and 0.65 is not. Passing one corner a
        // frame would leave the index at 1.
        Assert.Equal(3, p.path_index);
        Assert.Equal(new Vector3(0.65f, 0, 0), p.GetNextTarget());
    }

    [Fact]
    public void A_new_path_at_the_same_index_or_an_index_set_by_hand_is_followed_from_the_next_frame()
    {
        w.Load(Walker("W", Vector3.Zero));
        var p = w.Get<CharacterPathfind>("W");
        w.Step();
        var far = new Vector3(8, 0, 8);
        p.UpdateMoveTo(far);
        p.has_path = true;
        p.path_target = p.path_target_calculated = far;
        p.nav_paths = new[] { new Vector3(0, 0, 3), new Vector3(0, 0, 6), far };
        p.path_index = 1;
        w.Step();
        Assert.Equal(new Vector3(0, 0, 6), p.GetNextTarget());

        // the same index of another path, as a path found again gives
        p.nav_paths = new[] { new Vector3(3, 0, 0), new Vector3(6, 0, 0), far };
        w.Step();
        Assert.Equal(new Vector3(6, 0, 0), p.GetNextTarget());
        p.path_index = 0;
        w.Step();
        Assert.Equal(new Vector3(3, 0, 0), p.GetNextTarget());
        // an index past the end leaves the corner as it was
        p.path_index = 3;
        w.Step();
        Assert.Equal(p.move_target, p.GetNextTarget());
    }

    [Fact]
    public void A_destination_that_moves_further_than_the_threshold_gets_a_new_path_once_the_refresh_rate_passed()
    {
        // the path component alone, with nothing else setting its destination
        w.Load("""
              - name: P
                components:
                  - type: CharacterPathfind

            """);
        var p = w.Get<CharacterPathfind>("P");
        p.MoveTo(new Vector3(30, 0, 0));
        Assert.True(p.HasPath());
        p.UpdateMoveTo(new Vector3(30, 0, 0.4f)); // within the threshold: no request
        w.StepSeconds(0.6f);
        Assert.Equal(new Vector3(30, 0, 0), p.GetFinalTarget());

        // A move of 8 from the last path target is beyond the threshold, and 0.6 seconds have gone
        // by, so a single frame is enough. The timer at 0 shows that the wait starts again with
        // the new path.
        var moved = new Vector3(30, 0, 8);
        p.UpdateMoveTo(moved);
        w.Step();
        Assert.Equal(moved, p.GetFinalTarget());
        Assert.True(p.HasPath());
        Assert.True(Vector3.Distance(moved, p.GetFinalDestination()) < 0.5f);
        Assert.Equal(0f, p.navmesh_timer);
    }

    [Fact]
    public void A_character_following_a_moving_target_takes_a_new_path_to_it()
    {
        w.Load(Walker("W", Vector3.Zero) + Target("T", new Vector3(30, 0, 0), range: 1));
        var c = w.Get<Character>("W");
        var p = w.Get<CharacterPathfind>("W");
        var t = w.Get<Interactable>("T");
        c.MoveToTarget(t);
        w.StepSeconds(1f);
        t.Transform.Position = new Vector3(30, 0, 15);
        Assert.True(w.Host.StepUntil(() => !c.IsMoving(), 900));
        Assert.True(CharacterTests.Reached(t, c));
        // The path leads to a standing place around the target, not to its centre, so with a range
        // of 1 the two may lie apart by up to 1.5.
        Assert.True(Vector3.Distance(p.GetFinalTarget(), new Vector3(30, 0, 15)) < 1.5f);
    }
}
