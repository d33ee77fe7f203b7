/*
 * Checks what a Character does with orders, waits, bonuses, walls, death, its save record and the
 * registry of characters. Tests load a scene text into a CharacterWorld, give orders and step
 * until a condition holds or a frame limit runs out, which StepUntil reports as false. HoldAction
 * lasts until its finished flag is set and logs its starts and stops, so the log shows what ran
 * and how often. An order is held as the pending action while the character walks to the target
 * and becomes the current action on arrival; further orders wait in a queue.
 */
using System.Numerics;
using Hearthvale.Engine;
using static Hearthvale.Tests.Characters.CharacterWorld;

namespace Hearthvale.Tests.Characters;

public class CharacterTests : IDisposable
{
    private readonly CharacterWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Hides the imported CharacterWorld.Walker, which builds scene text; that one has to be called
    /// with its class name in this class.
    /// </summary>
    private Character Walker(string name = "W") => w.Get<Character>(name);

    [Fact]
    public void Speed_multiplier_and_move_bonus_scale_the_settled_walking_speed()
    {
        w.Load(CharacterWorld.Walker("W", Vector3.Zero, pathfind: false), game: true);
        w.Step();
        var c = Walker();
        w.Game.SetGameSpeedMultiplier(2);
        // The base speed works out as 10: 10 × 2 for the game speed × 1.5 for the bonus is 30. The
        // bonus lasts 1000 game hours and the goal is 200 away, so neither ends during the
        // measuring.
        c.SetTempBonusEffect(BonusType.MoveSpeed, 0.5f, 1000);
        c.OrderMoveTo(new Vector3(200, 0, 0));
        w.StepSeconds(1f);
        Assert.Equal(30f, c.GetMove().Length(), 1);
        float x = c.Transform.Position.X;
        w.StepSeconds(0.5f);
        Assert.Equal(15f, c.Transform.Position.X - x, 0);
        Assert.Equal(0f, c.Transform.Position.Y, 3);
    }

    /// <summary>
    /// With a path the arrival distance is 0.5, without one 0.1; the stop has to fall in the outer
    /// half, for instance between 0.25 and 0.5 from the goal.
    /// </summary>
    [Theory]
    [InlineData(true, 0.5f)]
    [InlineData(false, 0.1f)]
    public void A_walk_to_a_point_ends_within_the_arrival_distance(bool pathfind, float arrival)
    {
        w.Load(CharacterWorld.Walker("W", Vector3.Zero, pathfind));
        w.Step();
        var c = Walker();
        var goal = new Vector3(8, 0, 3);
        c.OrderMoveTo(goal);
        Assert.True(w.Host.StepUntil(() => !c.IsMoving(), 600));
        float d = Vector3.Distance(c.Transform.Position, goal);
        Assert.True(d < arrival, $"stopped {d} from the goal");
        // it stops as soon as it is in reach rather than creeping on
        Assert.True(d > arrival * 0.5f, $"stopped only {d} from the goal");
        Assert.Equal(Vector3.Zero, c.GetMove());
        // Stopping moves the target to where the character stands, so the old goal can't pull it
        // on.
        Assert.Equal(c.Transform.Position, c.GetMoveTargetPos());
    }

    [Fact]
    public void An_interrupting_order_runs_first_and_the_interrupted_action_resumes_after_it()
    {
        w.Load(CharacterWorld.Walker("W", Vector3.Zero) + Target("T1", new Vector3(0, 0, 4), range: 1) + Target("T2", new Vector3(4, 0, 0), range: 1));
        var c = Walker();
        var a = new HoldAction { id = "a" };
        var b = new HoldAction { id = "b" };
        var t1 = w.Get<Interactable>("T1");
        var t2 = w.Get<Interactable>("T2");

        c.Order(a, t1);
        Assert.True(w.Host.StepUntil(() => c.GetCurrentAction() == a, 300));
        Assert.Same(t1, c.GetCurrentActionTarget());

        c.OrderInterupt(b, t2);
        // The interruption takes effect within the call, before a frame passes: the running action
        // is stopped and put in the queue with its target.
        Assert.Equal(new[] { "start T1", "stop T1" }, a.log);
        Assert.Equal(1, c.CountQueuedOrders());
        Assert.Same(t2, c.GetTarget());
        Assert.True(w.Host.StepUntil(() => c.GetCurrentAction() == b, 300));
        // Reached allows use_range + 0.5, here 1.5 from the target, and has no lower limit, so a
        // spot inside the ring passes too.
        Assert.True(Reached(t2, c));

        b.finished = true;
        Assert.True(w.Host.StepUntil(() => c.GetCurrentAction() == a, 300));
        // Resuming is a second start, not a continuation, so an action must be able to start again
        // on the same target after a stop.
        Assert.Equal(new[] { "start T1", "stop T1", "start T1" }, a.log);
        Assert.Equal(0, c.CountQueuedOrders());
        Assert.True(Reached(t1, c));
    }

    [Fact]
    public void An_interrupting_order_given_on_the_way_to_an_action_takes_the_walk_up_again_after_it()
    {
        w.Load(CharacterWorld.Walker("W", Vector3.Zero) + Target("T1", new Vector3(0, 0, 15), range: 1));
        var c = Walker();
        var a = new HoldAction { id = "a" };
        var b = new HoldAction { id = "b" };
        var t1 = w.Get<Interactable>("T1");
        c.Order(a, t1);
        w.StepSeconds(0.3f);
        Assert.True(c.IsMoving());

        c.OrderInterupt(b, null); // done in place, as the panel's Sleep
        Assert.Same(b, c.GetCurrentAction());
        // The walk that was cut short counts as the queued order, although its action had not
        // started yet.
        Assert.Equal(1, c.CountQueuedOrders());
        b.finished = true;
        Assert.True(w.Host.StepUntil(() => c.GetCurrentAction() == a, 600));
        Assert.Same(t1, c.GetCurrentActionTarget());
        Assert.True(Reached(t1, c));
    }

    [Fact]
    public void An_order_onto_a_full_target_leaves_the_character_standing_with_no_action_held()
    {
        w.Load(CharacterWorld.Walker("W", Vector3.Zero) + CharacterWorld.Walker("X", new Vector3(4, 0, 0)) + Target("T", new Vector3(0, 0, 15), range: 1, max: 1));
        var c = Walker();
        var t = w.Get<Interactable>("T");
        // Heading for the target already takes its only place; X has not arrived when W is ordered
        // there.
        Walker("X").MoveToTarget(t);
        var a = new HoldAction { id = "a" };
        c.Order(a, t);
        w.Step(30);
        Assert.False(c.IsMoving());
        Assert.Null(c.GetAction());
        Assert.True(Vector3.Distance(Vector3.Zero, c.Transform.Position) < 0.1f);
        Assert.Empty(a.log);
    }

    [Fact]
    public void OrderNext_starts_at_once_when_idle_and_queues_when_busy_while_OrderMoveToNext_always_waits()
    {
        w.Load(CharacterWorld.Walker("W", Vector3.Zero) + Target("T1", new Vector3(0, 0, 3), range: 1) + Target("T2", new Vector3(3, 0, 0), range: 1));
        var c = Walker();
        var a = new HoldAction { id = "a" };
        var t1 = w.Get<Interactable>("T1");
        var t2 = w.Get<Interactable>("T2");

        // Both checks after this call come before any frame, so an idle character takes the order
        // within the call.
        c.OrderNext(a, t1);
        Assert.True(c.IsMoving());
        Assert.Same(t1, c.GetTarget());
        Assert.True(w.Host.StepUntil(() => c.GetCurrentAction() == a, 300));

        c.OrderNext(a, t2);
        w.Step(5);
        Assert.Same(t1, c.GetCurrentActionTarget());
        Assert.Equal(1, c.CountQueuedOrders());

        c.CancelOrders();
        Assert.True(c.IsIdle());
        c.OrderMoveToNext(new Vector3(-5, 0, 0));
        Assert.False(c.IsMoving());
        Assert.Equal(1, c.CountQueuedOrders());
        w.Step();
        Assert.True(c.IsMoving());
        Assert.Equal(new Vector3(-5, 0, 0), c.GetMoveTargetPos());
    }

    [Fact]
    public void A_temporary_bonus_is_replaced_only_by_a_stronger_or_longer_one_and_expires_in_game_hours()
    {
        w.Load(CharacterWorld.Walker("W", Vector3.Zero));
        var c = Walker();
        c.SetTempBonusEffect(BonusType.MoveSpeed, 0.5f, 2);
        // Weaker and shorter than the bonus in force, so it is ignored. The next one is weaker but
        // longer and does replace it, which lowers the value from 0.5 to 0.3.
        c.SetTempBonusEffect(BonusType.MoveSpeed, 0.3f, 1);
        Assert.Equal(0.5f, c.GetTempBonusEffectValue(BonusType.MoveSpeed));
        Assert.Equal(2f, c.GetTempBonusEffectDuration(BonusType.MoveSpeed));
        c.SetTempBonusEffect(BonusType.MoveSpeed, 0.3f, 3);
        Assert.Equal(0.3f, c.GetTempBonusEffectValue(BonusType.MoveSpeed));
        Assert.Equal(3f, c.GetTempBonusEffectDuration(BonusType.MoveSpeed));
        // The speed bonus is returned as a factor, 1 + 0.3, which would be 1 without a bonus;
        // GetBonusValue returns the bare value, 0 without one.
        Assert.Equal(1.3f, c.GetMoveSpeedBonus(), 5);
        Assert.Equal(0f, c.GetBonusValue(BonusType.GatherSpeed));

        // without a controller game time runs at 0.002 hours a second: 0.001 hours last half a second
        c.SetTempBonusEffect(BonusType.GatherSpeed, 1f, 0.001f);
        // 0.45 seconds lie before the end at 0.5, and 0.55 after it; the move bonus of 3 hours is
        // untouched, so bonuses run out separately by type.
        w.StepSeconds(0.45f);
        Assert.Equal(2f, c.GetGatherSpeedBonus(null));
        w.StepSeconds(0.1f);
        Assert.Equal(1f, c.GetGatherSpeedBonus(null));
        Assert.Equal(0.3f, c.GetTempBonusEffectValue(BonusType.MoveSpeed));
    }

    [Fact]
    public void A_timed_wait_is_divided_by_the_speed_multiplier_and_runs_on_through_a_pause()
    {
        w.Load(CharacterWorld.Walker("W", Vector3.Zero), game: true);
        w.Step();
        var c = Walker();
        int called = 0;
        w.Game.SetGameSpeedMultiplier(4);
        c.OrderMoveTo(new Vector3(10, 0, 0));
        // 1 / 4 = 0.25 seconds, which is 15 frames: still waiting after 14, called back on the
        // next. Waiting also breaks off the walk.
        c.WaitFor(1f, () => called++);
        Assert.False(c.IsMoving());
        Assert.True(c.IsWaiting());
        // A second wait during the first is not taken. Had it replaced the first, its 5 / 4 = 1.25
        // seconds would still be running at frame 15 and nothing would have been called.
        c.WaitFor(5f, () => called += 100);
        w.Game.Pause();
        w.Step(14);
        Assert.True(c.IsWaiting());
        Assert.Equal(0, called);
        w.Step(1);
        Assert.False(c.IsWaiting());
        Assert.Equal(1, called);
        w.Step(30);
        Assert.Equal(1, called);
    }

    [Fact]
    public void A_wall_ahead_stops_the_walk_and_drops_the_pending_action()
    {
        w.Load(CharacterWorld.Walker("W", Vector3.Zero, pathfind: false) + Wall("Wall", new Vector3(5, 2, 0), new Vector3(1, 4, 20)) + Target("T", new Vector3(10, 0, 0), range: 1));
        var c = Walker();
        var a = new HoldAction { id = "a" };
        c.Order(a, w.Get<Interactable>("T"));
        Assert.Same(a, c.GetAction());
        Assert.True(w.Host.StepUntil(() => !c.IsMoving(), 300));
        Assert.True(c.IsFronted());
        Assert.Null(c.GetAction());
        Assert.Null(c.GetTarget());
        Assert.Empty(a.log);
        // The near face of the wall is at 5 - 0.5 = 4.5, and the walker stops within one unit
        // before it.
        Assert.InRange(c.Transform.Position.X, 3.5f, 4.5f);
    }

    [Fact]
    public void A_walker_reaches_a_target_behind_a_wall_along_its_path()
    {
        w.Load(CharacterWorld.Walker("W", Vector3.Zero) + Wall("Wall", new Vector3(5, 2, 0), new Vector3(1, 4, 12)) + Target("T", new Vector3(10, 0, 0), range: 1));
        var c = Walker();
        var a = new HoldAction { id = "a" };
        var t = w.Get<Interactable>("T");
        c.Order(a, t);
        float farthestAside = 0;
        Assert.True(w.Host.StepUntil(() =>
        {
            farthestAside = MathF.Max(farthestAside, MathF.Abs(c.Transform.Position.Z));
            // Ends on success or on a stop, so a walker that gives up fails at once on the action
            // check instead of using up the frames.
            return c.GetCurrentAction() == a || !c.IsMoving();
        }, 1200));
        Assert.Same(a, c.GetCurrentAction());
        Assert.Same(t, c.GetCurrentActionTarget());
        Assert.True(Reached(t, c));
        Assert.True(farthestAside > 6f, $"went at most {farthestAside} aside, through the wall?");
    }

    [Fact]
    public void A_queued_order_whose_target_was_destroyed_is_dropped_instead_of_walking_to_the_origin()
    {
        // Starts far from the origin, so a walk towards (0, 0, 0) in place of the lost target
        // would show as a change of position.
        var start = new Vector3(20, 0, 20);
        w.Load(CharacterWorld.Walker("W", start) + Target("T1", start + new Vector3(0, 0, 3), range: 1) + Target("T2", start + new Vector3(3, 0, 0), range: 1));
        var c = Walker();
        var a = new HoldAction { id = "a" };
        var b = new HoldAction { id = "b" };
        c.Order(a, w.Get<Interactable>("T1"));
        Assert.True(w.Host.StepUntil(() => c.GetCurrentAction() == a, 300));
        c.OrderNext(b, w.Get<Interactable>("T2"));
        w.World.Find("T2")!.Destroy();
        // One frame lets the destruction take effect before the first action ends and the queue is
        // looked at.
        w.Step();
        a.finished = true;
        var here = c.Transform.Position;
        w.Step(60);
        Assert.True(c.IsIdle());
        Assert.Equal(0, c.CountQueuedOrders());
        Assert.True(Vector3.Distance(here, c.Transform.Position) < 0.5f);
        Assert.Empty(b.log);
    }

    [Fact]
    public void A_walk_to_an_object_that_goes_on_the_way_ends_there_and_drops_its_action()
    {
        w.Load(CharacterWorld.Walker("W", Vector3.Zero) + Target("T", new Vector3(20, 0, 0), range: 1));
        var c = Walker();
        var a = new HoldAction { id = "a" };
        c.Order(a, w.Get<Interactable>("T"));
        w.StepSeconds(0.3f);
        Assert.True(c.IsMoving());
        w.World.Find("T")!.Destroy();
        w.Step();
        var there = c.Transform.Position;
        w.Step(60);

        // not on to where the object stood, and not holding an action that shows in its panel and its save
        Assert.True(c.IsIdle());
        Assert.Null(c.GetAction());
        Assert.Null(c.next_action);
        // Two units of slack for coming to a halt; the object stood at 20, well past that.
        Assert.True(c.Transform.Position.X < there.X + 2f, $"walked on to {c.Transform.Position}");
        Assert.Empty(a.log);
    }

    [Fact]
    public void The_pose_is_saved_every_frame_and_death_removes_the_records_once()
    {
        w.Load(CharacterWorld.Walker("W", new Vector3(2, 0, 3)));
        var c = Walker();
        int deaths = 0;
        c.onDeath += () => deaths++;
        c.OrderMoveTo(new Vector3(10, 0, 3));
        w.Step(20);
        var before = c.Transform.Position;
        w.Step();
        // written as each frame begins, before the step
        var record = w.Save.GetCharacter("W");
        // The record holds the position from before the last step, so it is one frame behind a
        // moving character.
        Assert.Equal(before, (Vector3)record.pos);
        Assert.True(record.pos.x > 2.5f);

        c.Kill();
        Assert.True(c.IsDead());
        Assert.False(c.IsMoving());
        Assert.False(w.Save.HasCharacter("W"));
        Assert.True(w.Save.IsObjectRemoved("W"));
        c.Kill();
        Assert.Equal(1, deaths);
        var at = c.Transform.Position;
        // The saving done each frame must stop with death, or it would file the removed record
        // again.
        w.Step(30);
        Assert.Equal(at, c.Transform.Position);
        Assert.False(w.Save.HasCharacter("W"));
    }

    [Fact]
    public void A_record_removed_or_a_new_game_under_a_living_character_is_made_again_and_written_from_then_on()
    {
        w.Load(CharacterWorld.Walker("W", new Vector3(2, 0, 3)));
        var c = Walker();
        c.OrderMoveTo(new Vector3(10, 0, 3));
        w.Step(5);
        var first = w.Save.GetCharacter("W");
        Assert.Same(first, c.SData);

        // removed and made again by someone else: the character writes into the new one, not the old
        w.Save.RemoveCharacter("W");
        var second = w.Save.GetCharacter("W");
        w.Step(5);
        Assert.Same(second, c.SData);
        var before = c.Transform.Position;
        w.Step();
        Assert.Equal(before, (Vector3)second.pos);
        // The dropped record keeps its last pose while the new one moves on; equal positions would
        // mean the character still writes to the old.
        Assert.NotEqual((Vector3)first.pos, (Vector3)second.pos);

        // removed and left out: the next frame files a fresh record
        w.Save.RemoveCharacter("W");
        w.Step();
        // HasCharacter is asked first, because GetCharacter makes a missing record and would hide
        // that none was filed.
        Assert.True(w.Save.HasCharacter("W"));
        Assert.NotSame(second, w.Save.GetCharacter("W"));

        // a new game: its own record
        var game = SaveData.NewGame("other");
        w.Step();
        Assert.Same(game.GetCharacter("W"), c.SData);
        // The walk runs along z = 3, so a position of zero would mean a record that was made but
        // not written.
        Assert.NotEqual(Vector3.Zero, (Vector3)game.GetCharacter("W").pos);
    }

    [Fact]
    public void Running_out_of_hit_points_is_a_death_like_a_kill()
    {
        w.Load(CharacterWorld.Walker("W", Vector3.Zero, extra: "      - type: Destructible\n        hp: 10\n"));
        var c = Walker();
        int deaths = 0;
        c.onDeath += () => deaths++;
        c.OrderMoveTo(new Vector3(20, 0, 0));
        w.Step(10);
        Assert.True(w.Save.HasCharacter("W"));
        // 25 damage on 10 hit points kills in one blow through the Destructible. The Kill that
        // follows finds the character dead and raises no second onDeath.
        c.Destructible!.TakeDamage(25);
        Assert.True(c.IsDead());
        Assert.False(c.IsMoving());
        Assert.False(w.Save.HasCharacter("W"));
        Assert.Equal(1, deaths);
        c.Kill();
        Assert.Equal(1, deaths);
    }

    [Fact]
    public void Characters_made_during_play_come_back_from_their_record_in_the_same_scene_only()
    {
        Content("templates/walker.yaml", """
            name: Walker
            components:
              - type: UniqueID
              - type: Selectable
              - type: Character
            """);
        Content("data/kinds.yaml", """
            - { type: SpawnData, id: villager, prefab: templates/walker.yaml }
            - { type: ColonistData, id: villager, prefab: templates/walker.yaml }
            """);
        w.Load();
        SpawnData.Load();
        ColonistData.Load();
        var made = Character.Create(SpawnData.Get("villager"), new Vector3(4, 0, 5), MathUtil.FromEuler(0, 90, 0))!;
        Assert.NotNull(made);
        var uid = made.UID;
        Assert.InRange(uid.Length, 11, 16);
        var record = w.Save.GetCharacter(uid);
        // The record keeps what is needed to make the character again: the id of its data, the
        // scene, and the mark that it was spawned in play.
        Assert.Equal(("villager", "test", true), (record.id, record.scene, record.spawned));
        Assert.Equal(new Vector3(4, 0, 5), (Vector3)record.pos);

        // The first object has to be gone before its uid is used again for the one built from the
        // record.
        made.Object.Destroy();
        w.Step();
        var back = Character.Spawn(uid, record)!;
        Assert.NotNull(back);
        Assert.Equal(uid, back.UID);
        Assert.Equal(new Vector3(4, 0, 5), back.Transform.Position);
        Assert.Equal(90f, back.Transform.EulerAngles.Y, 1);

        // Refused for two separate reasons: the first record's scene is not the loaded one, and no
        // loaded data has the second one's id.
        Assert.Null(Character.Spawn(uid, new SaveCharacterData { id = "villager", scene = "elsewhere" }));
        Assert.Null(Character.Spawn(uid, new SaveCharacterData { id = "ghost", scene = "test" }));
    }

    [Fact]
    public void Registry_queries_find_the_nearest_and_those_targeting_an_object()
    {
        w.Load(CharacterWorld.Walker("A", new Vector3(0, 0, 0)) + CharacterWorld.Walker("B", new Vector3(5, 0, 0)) + CharacterWorld.Walker("C", new Vector3(-5, 0, 0)) + Target("T", new Vector3(0, 0, 20)));
        var a = Walker("A");
        var b = Walker("B");
        var t = w.Get<Interactable>("T");
        Assert.Same(b, Character.GetNearest(new Vector3(0, 0, 0), avoid: a)); // tie with C: the earlier wins
        // The range is exclusive: B and C stand at exactly 5 and are not found. A itself, at
        // distance 0, has to be avoided in both calls.
        Assert.Null(Character.GetNearest(new Vector3(0, 0, 0), range: 5, avoid: a));
        Assert.Same(a, Character.Get("A"));
        a.MoveToTarget(t);
        Walker("C").MoveToTarget(t);
        Assert.Equal(new[] { a, Walker("C") }, Character.GetAllTargeting(t));
        Assert.Equal(2, Character.CountTargetingTarget(t));
    }

    /// Arrived at a standing position: on the ring, within the arrival distance.
    internal static bool Reached(Interactable t, Character c) =>
        Vector3.Distance(t.Transform.Position, c.Transform.Position) <= t.use_range + 0.5f;

    private void Content(string path, string text) => w.Content.AddVirtualFile(path, text);
}
