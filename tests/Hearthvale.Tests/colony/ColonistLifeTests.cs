/*
 * Follows colonists through needs, death and a save and restart, checking both the living object
 * and the record the save keeps under its UID. The record of what a colonist does trails the
 * object, so tests step some forty frames before they rely on it. SaveAndRestart brings up new
 * objects, so UIDs are noted beforehand and the colonists looked up afresh. SetHoursPerFrame is
 * raised to make needs fall fast and lowered to let frames pass with hardly any game time. Hunger
 * counts down from 100, so a low value means a hungry colonist.
 */
using System.Numerics;
using Hearthvale.Engine;
using Hearthvale.Tests.Characters;

namespace Hearthvale.Tests.Colony;

/// Colonists made during play, items used on needs, death, and a game saved and loaded again.
public sealed class ColonistLifeTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test case, so changes to the world do not carry over. p
    /// was in the scene from the start, unlike those made with Spawn, and Tree is what the sleep
    /// orders are aimed at.
    /// </summary>
    private readonly ColonyWorld world = new(ColonyWorld.Placed("p", new Vector3(-5, 0, 0)) + CharacterWorld.Target("Tree", new Vector3(0, 0, 25)));

    public void Dispose() => world.Dispose();

    private static float Hunger(Colonist c) => c.Attributes!.GetAttributeValue(AttributeType.Hunger);

    [Theory]
    // hunger before, item held, item used, hunger after, item left
    [InlineData(80f, "bread", "bread", 100f, 0)]   // 80 + 30, kept at the maximum
    [InlineData(40f, "bread", "bread", 70f, 0)]
    [InlineData(40f, "stone", "stone", 40f, 1)]    // in the food group but not usable: it stays
    [InlineData(40f, "berries", "bread", 40f, 1)]  // not held
    public void Using_an_item_adds_its_values_to_the_needs_and_takes_one(float before, string held, string used, float after, int left)
    {
        var c = world.Get("p");
        c.Attributes!.SetAttribute(AttributeType.Hunger, before);
        // Energy is the control: eating must leave it at 50.
        c.Attributes!.SetAttribute(AttributeType.Energy, 50f);
        var bag = c.Inventory!;
        bag.AddItem(ColonyWorld.Item(held), 1);
        // In the last row the bag has berries and bread is asked for, and nothing else may be
        // eaten in its place.
        c.UseItem(bag, ColonyWorld.Item(used));
        // No frame is stepped, so hunger does not drain between setting and reading, and 40 + 30
        // is 70 to three decimals.
        Assert.Equal(after, Hunger(c), 3);
        Assert.Equal(left, bag.CountItem(ColonyWorld.Item(held)));
        Assert.Equal(50f, c.Attributes!.GetAttributeValue(AttributeType.Energy), 3);
    }

    /// <summary>
    /// Bread gives 30, so 10 becomes 40 and one of the two loaves is left; another choice would
    /// leave both.
    /// </summary>
    [Fact]
    public void Using_food_of_a_group_for_a_need_takes_the_one_that_does_most_for_it()
    {
        var c = world.Get("p");
        c.Attributes!.SetAttribute(AttributeType.Hunger, 10f);
        world.Stock.AddItem(ColonyWorld.Item("tea"), 2);
        world.Stock.AddItem(ColonyWorld.Item("berries"), 2);
        world.Stock.AddItem(ColonyWorld.Item("bread"), 2);
        // The group is read from bread, but no item is named: the need passed last decides which
        // one is used.
        c.UseItem(world.Stock, ItemData.GetAll().First(i => i.id == "bread").groups[0], AttributeType.Hunger);
        Assert.Equal(1, world.Stock.CountItem(ColonyWorld.Item("bread")));
        Assert.Equal(40f, Hunger(c), 3);
    }

    [Fact]
    public void Colonists_are_made_from_their_kind_with_a_fresh_record_and_from_any_definition()
    {
        var made = world.Spawn(new Vector3(4, 0, 5));
        var uid = made.UID;
        Assert.InRange(uid.Length, 11, 16);
        var rec = world.Save.GetColonist(uid);
        // The spawned flag sets a colonist made in play apart from one placed in the scene, whose
        // record further down has it false.
        Assert.Equal(("settler", "test", true), (rec.id, rec.scene, rec.spawned));
        Assert.Equal(new Vector3(4, 0, 5), (Vector3)world.Save.GetCharacter(uid).pos);
        Assert.Equal(100f, Hunger(made), 1);

        var obj = CSObject.Create(ColonistData.Get("settler"), new Vector3(8, 0, 0));
        Assert.NotNull(obj?.GetComponent<Colonist>());
        // One placed, one from Spawn and one from Create.
        Assert.Equal(3, Colonist.CountPopulation());
        Assert.Equal(world.Get("p"), Colonist.Get(ColonistData.Get("settler"))); // the first made of the kind

        // the placed colonist's record learns its kind and scene, though it was never made by Create
        var placed = world.Save.GetColonist("p");
        Assert.Equal(("settler", "test", false), (placed.id, placed.scene, placed.spawned));
    }

    /// <summary>
    /// Damage and Kill are separate ways to die, and both have to end in the removal of the
    /// colonist's and the character's record. The UIDs are read while both live, as the checks
    /// afterwards go by UID.
    /// </summary>
    [Fact]
    public void A_colonist_killed_by_a_hit_or_by_a_kill_loses_its_record()
    {
        var hit = world.Spawn(new Vector3(4, 0, 5));
        var killed = world.Spawn(new Vector3(8, 0, 5));
        string h = hit.UID, k = killed.UID;
        hit.GetComponent<Destructible>()!.TakeDamage(500);
        killed.Kill();
        world.Host.Step(5);
        Assert.True(hit.IsDead() && killed.IsDead());
        foreach (var id in new[] { h, k })
        {
            Assert.False(world.Save.HasColonist(id));
            Assert.False(world.Save.HasCharacter(id));
        }
    }

    /// <summary>
    /// A colonist keeps to one record object while the save holds that one under its UID.
    /// Assert.Same compares references, so a copy with equal values would fail.
    /// </summary>
    [Fact]
    public void A_record_taken_away_under_a_living_colonist_is_never_written_again_and_a_dead_one_gets_none()
    {
        var c = world.Get("p");
        var first = c.SData!;
        world.Host.Step(3);
        Assert.Same(first, c.SData);

        // another colonist's record going does not unsettle this one's
        var other = world.Spawn(new Vector3(4, 0, 5));
        world.Host.Step();
        world.Save.RemoveColonist(other.UID);
        Assert.Same(first, c.SData);

        // its own removed and made again by someone else: the needs go into the new one
        world.Save.RemoveColonist(c.UID);
        // Read after the removal: from here on the old record must stand still, which the
        // comparison further down checks without tolerance.
        float left = first.GetAttributeValue(AttributeType.Hunger);
        // GetColonist makes a record where none is left, so this one starts apart from the old.
        var second = world.Save.GetColonist(c.UID);
        second.SetAttributeValue(AttributeType.Hunger, 60f, 100f);
        world.Host.Step(3);
        Assert.Same(second, c.SData);
        // The 60 was written to the record and not to the colonist, so a live value just under it
        // shows that the needs now drain in the new record.
        Assert.True(c.Attributes!.GetAttributeValue(AttributeType.Hunger) < 60f, "the hunger drained in the old record");
        Assert.Equal(left, first.GetAttributeValue(AttributeType.Hunger));

        // once dead, its record is gone for good
        c.Kill();
        world.Host.Step(2);
        Assert.Null(c.SData);
        // HasColonist asks without making a record, which GetColonist would do.
        Assert.False(world.Save.HasColonist(c.UID));
    }

    /// <summary>
    /// Four colonists are made for four outcomes: one resumes an action, one a walk, one finds its
    /// target missing and stands idle, and one is dead and must not return.
    /// </summary>
    [Fact]
    public void A_loaded_game_brings_back_the_living_with_their_needs_and_resumes_what_they_did()
    {
        var sleep = ActionBasic.Get<ActionSleep>()!;
        var tree = world.w.Get<Interactable>("Tree");
        var worker = world.Spawn(new Vector3(4, 0, 0));
        var walker = world.Spawn(new Vector3(0, 0, -4));
        var orphan = world.Spawn(new Vector3(-4, 0, -4));
        var starved = world.Spawn(new Vector3(8, 0, -4));
        worker.Order(sleep, tree);
        walker.MoveTo(new Vector3(30, 0, -4));
        worker.Attributes!.SetAttribute(AttributeType.Hunger, 42f);
        // Forty frames let the running orders reach the records, which hold ids and not object
        // references.
        world.Host.Step(40);
        Assert.Equal(("sleep", "Tree"), (worker.SData!.action, worker.SData!.target));

        // what the orphan worked on has gone since the record was written
        orphan.SData!.action = "sleep";
        orphan.SData!.target = "no_such_thing";
        // the starved one dies of hunger before the save
        world.SetHoursPerFrame(1f / 60f);
        // Empty hunger costs health. Five frames of a sixtieth hour make a twelfth of an hour,
        // enough to use up 0.3.
        starved.Attributes!.SetAttribute(AttributeType.Hunger, 0f);
        starved.Attributes!.SetAttribute(AttributeType.Health, 0.3f);
        world.Host.Step(5);
        Assert.True(starved.IsDead());
        string w = worker.UID, k = walker.UID, o = orphan.UID, s = starved.UID;
        // Time nearly stands still now: 150 frames add 0.00015 hours, so the records can catch up
        // while hunger stays close to the 42 set above.
        world.SetHoursPerFrame(1e-6f);
        world.Host.Step(150);

        world.SaveAndRestart();
        world.Host.Step();
        Assert.Null(Character.Get(s));
        Assert.False(SaveData.Get()!.HasColonist(s));
        Assert.Equal(4, Colonist.GetAll().Count); // three made, one placed

        var worker2 = Colonist.GetAll().Single(c => c.UID == w);
        Assert.Equal(TheGame.SpawnContainerName, worker2.Object.Parent?.Name);
        Assert.InRange(Hunger(worker2), 41f, 42f);
        Assert.Equal(sleep, worker2.GetAction());
        // Compared by name, since the tree found before the restart is not the one in the loaded
        // world.
        Assert.Equal("Tree", worker2.Character!.GetTarget()?.Name);

        var walker2 = Colonist.GetAll().Single(c => c.UID == k);
        Assert.True(walker2.Character!.IsMoving());
        Assert.Equal(new Vector3(30, 0, -4), walker2.Character!.GetMoveTargetPos());

        var orphan2 = Colonist.GetAll().Single(c => c.UID == o);
        Assert.True(orphan2.IsIdle());
        Assert.Null(orphan2.GetAction());
    }

    /// <summary>
    /// The walk to x 30 is the running order. Behind it wait a second walk, a sleep at an object
    /// that is then destroyed, and a sleep at the tree: three less the lost one leaves two.
    /// </summary>
    [Fact]
    public void Orders_queued_behind_a_walk_come_back_after_a_load_in_their_order_without_those_on_objects_gone()
    {
        var sleep = ActionBasic.Get<ActionSleep>()!;
        var tree = world.w.Get<Interactable>("Tree");
        // A spare colonist serves as the object to lose, so the tree can stay as the target that
        // survives.
        var gone = world.Spawn(new Vector3(-10, 0, -10)).GetComponent<Interactable>()!;
        var c = world.Spawn(new Vector3(0, 0, -4));
        var body = c.Character!;
        c.MoveTo(new Vector3(30, 0, -4));
        body.OrderMoveToNext(new Vector3(30, 0, 20));
        body.OrderNext(sleep, gone);
        body.OrderNext(sleep, tree);
        world.Host.Step(40);
        Assert.Equal(3, body.CountQueuedOrders());
        gone.Object.Destroy();
        world.Host.Step(2);
        var id = c.UID;

        world.SaveAndRestart();
        world.Host.Step();
        var c2 = Colonist.GetAll().Single(x => x.UID == id);
        var body2 = c2.Character!;
        Assert.True(body2.IsMoving());
        // The running walk comes back as the move itself and is not counted in the queue.
        Assert.Equal(new Vector3(30, 0, -4), body2.GetMoveTargetPos());
        var queue = body2.action_queue.ToArray();
        Assert.Equal(2, queue.Length);
        Assert.True(queue[0].IsBareMove);
        Assert.Equal(new Vector3(30, 0, 20), queue[0].pos);
        Assert.Same(sleep, queue[1].action);
        Assert.Equal("Tree", queue[1].target?.Name);

        // done one after the other, then nothing is left to come back after the next load
        Assert.True(world.Host.StepUntil(() => body2.GetCurrentAction() == sleep, 60 * 60), "the queued orders were not carried out");
        Assert.Equal("Tree", body2.GetCurrentActionTarget()?.Name);
        world.Host.Step(40);
        // The tag has to go once the queue is empty; if it stayed, the next load would bring back
        // finished orders.
        Assert.False(c2.GetComponent<UniqueID>()!.HasString(QueuedOrdersRecord.Tag));
    }

    /// <summary>
    /// A job and a queue are both in the save here, and the job wins: it starts over with its own
    /// orders, and the old queue on top would add stale ones.
    /// </summary>
    [Fact]
    public void A_job_started_over_after_a_load_gives_its_own_orders_without_those_queued_before()
    {
        // The chores job has to be among the loaded kinds, so this test needs a world of its own.
        using var jobs = new ColonyWorld(CharacterWorld.Target("Tree", new Vector3(0, 0, 25)), extraKinds: "- { type: TestWork, id: chores }\n");
        var work = (TestWork)WorkBasic.Get("chores")!;
        work.best = jobs.w.Get<Interactable>("Tree");
        var c = jobs.Spawn(new Vector3(0, 0, -4));
        c.StartWork(work, work.best);
        // Added to the queue directly, so the job started above stays in force.
        c.Character!.action_queue.AddLast(new CharacterOrder(ActionBasic.Get<ActionSleep>(), work.best));
        jobs.Host.Step(40);
        // Without this check the empty queue below could merely mean that nothing was saved.
        Assert.True(c.GetComponent<UniqueID>()!.HasString(QueuedOrdersRecord.Tag));
        var id = c.UID;

        jobs.SaveAndRestart();
        jobs.Host.Step();
        var c2 = Colonist.GetAll().Single(x => x.UID == id);
        Assert.Equal("chores", c2.GetWork()?.id);
        Assert.Equal(0, c2.Character!.CountQueuedOrders());
        Assert.Null(c2.GetAction()); // not off to sleep by the tree, as the old queue said
    }

    [Fact]
    public void A_damaged_line_of_saved_orders_is_reported_and_skipped_and_the_others_are_queued()
    {
        var c = world.Spawn(new Vector3(0, 0, -4)).Character!;
        // Clears out older messages, which could otherwise satisfy the checks below.
        Log.ClearRecent();
        QueuedOrdersRecord.Restore(c, "\t\t1 2 3\nsleep\tTree\tbad\n\t\tNaN 0 0\nno_such_action\tTree\t0 0 0\n\tno_such_thing\t0 0 0", "S1");
        var queue = c.action_queue.ToArray();
        Assert.Equal(2, queue.Length);
        Assert.Equal(new Vector3(1, 2, 3), queue[0].pos);
        Assert.Null(queue[1].action); // a walk to the tree, the action chosen there
        Assert.Equal("Tree", queue[1].target?.Name);
        Assert.True(Hearthvale.Tests.Core.GameCoreWorld.Logged("saved orders of colonist S1, line 2: cannot be read"));
        Assert.True(Hearthvale.Tests.Core.GameCoreWorld.Logged("saved orders of colonist S1, line 3: cannot be read"));
        Assert.True(Hearthvale.Tests.Core.GameCoreWorld.Logged("line 4: no action 'no_such_action'"));
    }

    /// <summary>
    /// Near stands 3 m from the aura and far 30 m, with a range of 10. Energy drains by 4 an hour:
    /// an hour without the aura turns 20 into 16, an hour with it gives 20 - 4 + 60 = 76.
    /// </summary>
    [Fact]
    public void An_aura_feeds_a_need_and_lends_a_short_bonus_to_colonists_in_range_only_from_a_standing_building()
    {
        // Set before the object with the same uid exists, so the site starts out unfinished.
        world.Save.GetBuilding("campfire").built = false;
        var aura = world.w.World.BuildTree(() =>
        {
            var o = new SceneObject("Campfire", world.w.World);
            o.AddComponent<UniqueID>().uid = "campfire";
            o.AddComponent<Construction>();
            var a = o.AddComponent<BonusAura>();
            a.attribute = AttributeType.Energy;
            a.bonus = BonusType.MoveSpeed;
            a.value = 60f;
            a.range = 10f;
            return a;
        });
        var near = world.Spawn(new Vector3(3, 0, 0));
        var far = world.Spawn(new Vector3(30, 0, 0));
        // Sixty frames of a sixtieth hour make one game hour, the span of both measurements below.
        world.SetHoursPerFrame(1f / 60f);
        foreach (var c in new[] { near, far }) c.Attributes!.SetAttribute(AttributeType.Energy, 20f);

        world.Host.Step(60);  // an unfinished site warms nobody
        Assert.Equal(16f, near.Attributes!.GetAttributeValue(AttributeType.Energy), 1);
        Assert.Equal(0f, near.Character!.GetTempBonusEffectValue(BonusType.MoveSpeed));

        world.Save.GetBuilding("campfire").built = true;
        near.Attributes!.SetAttribute(AttributeType.Energy, 20f);
        far.Attributes!.SetAttribute(AttributeType.Energy, 20f);
        world.Host.Step(60);
        Assert.Equal(76f, near.Attributes!.GetAttributeValue(AttributeType.Energy), 1);
        Assert.Equal(16f, far.Attributes!.GetAttributeValue(AttributeType.Energy), 1);
        Assert.Equal(60f, near.Character!.GetTempBonusEffectValue(BonusType.MoveSpeed)); // one value for both
        Assert.Equal(0f, far.Character!.GetTempBonusEffectValue(BonusType.MoveSpeed));

        // Smaller steps make the end of the bonus visible: one frame outside the range it still
        // holds, and ten frames later, a sixtieth of an hour, it has run out.
        world.SetHoursPerFrame(1f / 600f);
        world.Host.Step();
        near.Transform.Position = new Vector3(40, 0, 0);
        world.Host.Step();
        Assert.True(near.Character!.GetTempBonusEffectValue(BonusType.MoveSpeed) > 0);
        world.Host.Step(10);
        Assert.Equal(0f, near.Character!.GetTempBonusEffectValue(BonusType.MoveSpeed));

        // a building still following the pointer is no building yet
        near.Transform.Position = new Vector3(2, 0, 0);
        // This aura lends another bonus than the campfire, so the two cannot be mixed up, and it
        // has no Construction, which leaves build_mode as what holds it back.
        var ghost = world.w.World.BuildTree(() =>
        {
            var o = new SceneObject("Ghost", world.w.World);
            o.AddComponent<Buildable>().build_mode = true;
            var a = o.AddComponent<BonusAura>();
            a.bonus = BonusType.GatherSpeed;
            a.value = 0.5f;
            return a;
        });
        world.Host.Step(3);
        Assert.Equal(0f, near.Character!.GetTempBonusEffectValue(BonusType.GatherSpeed));
        ghost.GetComponent<Buildable>()!.build_mode = false;
        world.Host.Step();
        Assert.Equal(0.5f, near.Character!.GetTempBonusEffectValue(BonusType.GatherSpeed));
    }
}
