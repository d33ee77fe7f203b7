/*
 * Checks where characters may stand around an interactable, how they share those places, and what
 * happens when one arrives. Each test loads a scene put together as text from Walker and Target
 * entries, fetches the components by object name and asks the Interactable for positions, or
 * orders characters to it with MoveToTarget. A place counts as taken through the fields of the
 * character heading for it, so the answers depend on the state of the other characters and not on
 * the target alone.
 */
using System.Numerics;
using Hearthvale.Engine;
using Hearthvale.Tests.Characters;
using static Hearthvale.Tests.Characters.CharacterWorld;

namespace Hearthvale.Tests.WorldObjects;

public class InteractableTests : IDisposable
{
    private readonly CharacterWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// A layer mask, with the bit of the ground layer set, as the position methods expect it, and
    /// not the layer number itself.
    /// </summary>
    private const int Ground = 1 << GroundLayer;

    [Fact]
    public void Standing_positions_ring_the_centre_at_even_steps_and_sit_on_the_ground()
    {
        // ground 2 above the object: every position is raised onto it
        w.Load(Target("T", new Vector3(10, 0, -4), range: 5, max: 8) + """
              - name: Plateau
                layer: 9
                position: [10, 1, -4]
                components:
                  - type: BoxCollider
                    size: [30, 2, 30]
            """);
        // The plateau is centred at height 1 and is 2 high, so its top lies at 2, which is the
        // height every position must take.
        var t = w.Get<Interactable>("T");
        var positions = t.GetInteractPositions(Ground);
        Assert.Equal(8, positions.Count);
        for (int i = 0; i < 8; i++)
        {
            var p = positions[i];
            Assert.Equal(2f, p.Y, 3);
            // Measured from the target's centre at (10, -4). Eight positions are 360 / 8 = 45
            // degrees apart, starting at +X and turning towards +Z, so index 3 lies at 135
            // degrees.
            var flat = new Vector2(p.X - 10, p.Z + 4);
            Assert.Equal(5f, flat.Length(), 3);
            float angle = MathUtil.Wrap360(MathF.Atan2(flat.Y, flat.X) * MathUtil.Rad2Deg);
            Assert.Equal(i * 45f, angle, 2);
        }
        Assert.Equal(positions[3], t.GetInteractPosition(Ground, 3));
    }

    [Fact]
    public void Without_ground_below_a_ring_point_the_point_itself_is_the_position()
    {
        w.Load(Target("T", new Vector3(0, 3, 0), range: 2, max: 4), ground: false);
        var t = w.Get<Interactable>("T");
        // Index 0 lies at angle 0, so it is the centre moved by the range of 2 along +X, and it
        // keeps the object's height of 3.
        Assert.Equal(new Vector3(2, 3, 0), t.GetInteractPosition(Ground, 0));
    }

    [Theory]
    [InlineData(4.99f, true)]
    [InlineData(5f, true)]
    [InlineData(5.01f, false)]
    public void Ranges_include_their_limit(float distance, bool inside)
    {
        w.Load(Target("T", Vector3.Zero, range: 5));
        var t = w.Get<Interactable>("T");
        var pos = new Vector3(0, 0, distance);
        Assert.Equal(inside, t.IsInRange(pos));
        Assert.Equal(inside, t.IsInUseRange(pos));
        // Doubles both the distance and the limit, now given explicitly, so the outcome must be
        // the same: 10 is inside and 10.02 is not.
        Assert.Equal(inside, t.IsInRange(pos * 2, 10));
    }

    [Fact]
    public void A_character_ordered_onto_a_full_object_stays_where_it_is()
    {
        var walkers = string.Concat(Enumerable.Range(0, 9).Select(i => Walker($"W{i}", new Vector3(-20 + i * 2, 0, -10))));
        w.Load(walkers + Target("T", Vector3.Zero, range: 3, max: 8));
        var t = w.Get<Interactable>("T");
        for (int i = 0; i < 8; i++) w.Get<Character>($"W{i}").MoveToTarget(t);
        Assert.True(t.IsInteractFull());
        // Eight different indices mean that no two walkers were sent to the same place.
        Assert.Equal(8, Enumerable.Range(0, 8).Select(i => w.Get<Character>($"W{i}").GetTargetPosIndex()).Distinct().Count());

        var ninth = w.Get<Character>("W8");
        var before = ninth.Transform.Position;
        ninth.MoveToTarget(t);
        Assert.False(ninth.IsMoving());
        Assert.Null(ninth.GetTarget());
        w.Step(30);
        Assert.Equal(before, ninth.Transform.Position);
    }

    [Fact]
    public void A_character_gets_the_nearest_free_position_and_position_0_when_all_are_taken()
    {
        var walkers = string.Concat(Enumerable.Range(0, 8).Select(i => Walker($"W{i}", new Vector3(0, 0, -30))));
        // the asker stands nearest to position 2 (at 90°), then 3 (at 135°)
        w.Load(walkers + Walker("Me", new Vector3(2, 0, 8)) + Target("T", Vector3.Zero, range: 5, max: 8));
        var t = w.Get<Interactable>("T");
        var me = w.Get<Character>("Me");
        // Position 2 is at (0, 0, 5), about 3.6 from the asker.
        Assert.Equal(2, t.GetInteractPositionIndex(me, Ground));

        // With 0, 1 and 2 taken, position 3 is the nearest of those left, about 7.1 away.
        for (int i = 0; i < 3; i++) Reserve(w.Get<Character>($"W{i}"), t, i);
        Assert.Equal(3, t.GetInteractPositionIndex(me, Ground));

        for (int i = 3; i < 8; i++) Reserve(w.Get<Character>($"W{i}"), t, i);
        Assert.Equal(0, t.GetInteractPositionIndex(me, Ground));

        // an asker's own reservation does not count against it
        var w2 = w.Get<Character>("W2");
        // All eight places are still taken, but W2 holds number 2 itself and now stands closest to
        // it, so it gets that one back instead of the fallback 0.
        w2.Transform.Position = new Vector3(2, 0, 8);
        Assert.Equal(2, t.GetInteractPositionIndex(w2, Ground));
    }

    /// <summary>
    /// Sets the target, the moving flag and the index directly, which makes the character hold the
    /// place without taking a step.
    /// </summary>
    private static void Reserve(Character c, Interactable t, int index)
    {
        c.move_action_target = t;
        c.is_moving = true;
        c.action_target_pos = index;
    }

    [Fact]
    public void With_two_interaction_points_consecutive_positions_alternate_between_them()
    {
        w.Load(Target("T", Vector3.Zero, range: 2, max: 4) + """
              - name: P1
                position: [-10, 0, 0]
              - name: P2
                position: [10, 0, 0]
            """);
        var t = w.Get<Interactable>("T");
        t.interact_points = new[] { w.World.Find("P1")!.Transform, w.World.Find("P2")!.Transform };
        // Without an index the first point is the centre. Index 3 picks point 3 % 2 = 1, and -1
        // falls back to the object's own position.
        Assert.Equal(new Vector3(-10, 0, 0), t.GetInteractCenter());
        Assert.Equal(new Vector3(10, 0, 0), t.GetInteractCenter(3));
        Assert.Equal(Vector3.Zero, t.GetInteractCenter(-1));
        var p = t.GetInteractPositions(Ground);
        // The angle follows the overall index in steps of 90 degrees, while the centre alternates.
        // Index 1 is P2 at 90 degrees, (10, 0, 2), and index 2 is P1 at 180 degrees, (-12, 0, 0).
        AssertNear(new Vector3(-8, 0, 0), p[0]);
        AssertNear(new Vector3(10, 0, 2), p[1]);
        AssertNear(new Vector3(-12, 0, 0), p[2]);
        AssertNear(new Vector3(10, 0, -2), p[3]);
    }

    [Fact]
    public void Arrival_fires_onInteract_before_the_priority_action_starts()
    {
        w.Load(Walker("W", Vector3.Zero) + Target("T", new Vector3(6, 0, 0), range: 1));
        var c = w.Get<Character>("W");
        var t = w.Get<Interactable>("T");
        var refused = new HoldAction { id = "refused", allowed = false };
        var chosen = new HoldAction { id = "chosen" };
        // The null entry and the action that is not allowed are both passed over, so the last one
        // is chosen.
        t.actions = new ActionBasic?[] { null, refused, chosen };
        var events = new List<string>();
        // Records the character's action at the moment of the event; "none" shows that onInteract
        // comes before the action is started.
        t.onInteract += ch => events.Add($"interact {ch.Name} {ch.GetCurrentAction()?.id ?? "none"}");
        c.onStartAction += () => events.Add("started");
        c.MoveToTarget(t);
        Assert.True(w.Host.StepUntil(() => c.GetCurrentAction() != null, 300));
        Assert.Same(chosen, c.GetCurrentAction());
        Assert.Equal(new[] { "interact W none", "started" }, events);
        Assert.Same(t, Interactable.Get("T"));
        Assert.Null(Interactable.Get("nobody"));

        Character? targeted = null;
        t.onTarget += ch => targeted = ch;
        t.Target(c);
        Assert.Same(c, targeted);
    }

    /// <summary>
    /// Compares with a small tolerance, since ring positions come out of float arithmetic and need
    /// not be exact.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
