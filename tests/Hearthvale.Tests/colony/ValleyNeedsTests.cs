/*
 * Checks how the valley's settlers weigh thirst, tiredness, danger and wounds against the player's
 * orders and their jobs. Tests set a need or health to a chosen value, often with a wolf spawned
 * nearby, and step long enough for the foreman to look at the settlers again. Two tests save, load
 * the valley in a second host and compare by UID, since objects of the first host mean nothing in
 * the second. After that second load the static lookups such as Colonist.GetAll answer for the new
 * world.
 */
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Tests.Colony;

/// The valley's settlers looking after themselves with the shipped jobs: what stops them drinking or
/// resting, and what must not.
public sealed class ValleyNeedsTests : IDisposable
{
    private readonly ValleyHost valley = ValleyHost.Started(seed: 4);
    private HeadlessHost host => valley.Host;

    public void Dispose() => valley.Dispose();

    /// <summary>
    /// Single throws unless exactly one colonist has the id, so a missing settler fails here and
    /// not later in the test.
    /// </summary>
    private static Colonist Settler(int i) => Colonist.GetAll().Single(c => c.UID == $"settler_{i}");

    private static float Need(Colonist c, AttributeType type) => c.Attributes!.GetAttributeValue(type);

    [Fact]
    public void A_settler_walking_off_on_the_players_order_drinks_once_its_thirst_is_empty_but_not_before()
    {
        var s = Settler(1);
        // a long walk: the order lasts far longer than the test
        s.MoveTo(s.Transform.Position + new Vector3(0, 0, -80));
        // Thirsty but not empty: the player's order must still hold against this.
        s.Attributes!.SetAttribute(AttributeType.Thirst, 20f);
        host.Step(90);
        Assert.True(s.IsManual());
        Assert.Null(s.GetWork());
        // A drink would have lifted the value, so staying just under 20 shows that only the drain
        // touched it.
        Assert.InRange(Need(s, AttributeType.Thirst), 19f, 20f);

        s.Attributes!.SetAttribute(AttributeType.Thirst, 0f);
        // Counted right before the wait, so that the difference below is this one drink.
        int water = Inventory.GetGlobal()!.CountItem(ItemData.Get("water"));
        Assert.True(host.StepUntil(() => Need(s, AttributeType.Thirst) > 30f, 60 * 5),
            $"still thirsty doing {s.GetWork()?.id}/{s.GetAction()?.id}");
        Assert.Equal(water - 1, Inventory.GetGlobal()!.CountItem(ItemData.Get("water")));
    }

    [Fact]
    public void A_tired_settler_does_not_lie_down_with_a_wolf_at_hand_and_a_sleeper_gets_up_when_one_comes()
    {
        var s = Settler(2);
        var fire = host.World.Find("Campfire")!;
        s.Attributes!.SetAttribute(AttributeType.Energy, 10f);
        Assert.True(host.StepUntil(() => s.Character!.IsSleeping(), 60 * 60), $"never slept: {s.GetWork()?.id}/{s.GetAction()?.id}");
        Assert.Equal("needs", s.GetWork()?.id);

        // a hunting wolf by the fire that stays where it is and looks at nobody, so that only its being
        // at hand can count: the sleeper gets up, and nobody lies down while it is there
        var wolf = Spawnable.Create(SpawnData.Get("wolf"), fire.Transform.Position + new Vector3(6, 0, 0))!;
        // The wolf is kept still and blind to settlers; if it hunted, being attacked could wake
        // the sleeper and hide what is tested.
        var enemy = wolf.GetComponent<Enemy>()!;
        enemy.wander = WanderBehavior.None;
        enemy.detect_range = 0f;
        Assert.True(host.StepUntil(() => !s.Character!.IsSleeping(), 60 * 2), "still asleep with a wolf at hand");
        // Three more seconds give the tired settlers time to lie down again if the wolf were
        // overlooked.
        host.Step(60 * 3);
        Assert.DoesNotContain(Colonist.GetAll(), c => c.Character!.IsSleeping());

        // Nothing has refilled the energy in the meantime, so with the wolf gone the settler
        // should go back to bed by itself.
        wolf.GetComponent<Destructible>()!.Kill();
        Assert.True(host.StepUntil(() => s.Character!.IsSleeping(), 60 * 60), $"never slept again: {s.GetWork()?.id}/{s.GetAction()?.id}");
    }

    [Fact]
    public void After_a_save_and_reload_a_sleeper_sleeps_on_by_the_same_fire_and_a_carrier_takes_its_load_on_to_the_same_store()
    {
        TheGame.Get()!.SetGameSpeedMultiplier(4f);
        var sleeper = Settler(2);
        sleeper.Attributes!.SetAttribute(AttributeType.Energy, 10f);
        Assert.True(host.StepUntil(() => sleeper.Character!.IsSleeping(), 60 * 60), "never slept");
        // rested past the low mark: a new rest would not begin now, but this one goes on
        sleeper.Attributes!.SetAttribute(AttributeType.Energy, 60f);
        Colonist? carrier = null;
        // saved as carrying: its record is written twice a second
        Assert.True(host.StepUntil(() =>
        {
            // The live colonist and its record must both say it is storing, with the same work
            // target. With only the live half checked, the save could hold an older moment in
            // which the record did not yet show the load on its way.
            carrier = Colonist.GetAll().FirstOrDefault(c => c != sleeper && c.GetWork() is WorkHarvest
                && c.GetAction() is ActionStore && c.Inventory!.CountItems() > 0 && c.SData!.action == "store"
                && c.GetComponent<UniqueID>()!.GetString(Colonist.WorkTargetTag) == c.GetWorkTarget()?.UID);
            return carrier != null;
        }, 60 * 120), "nobody carried a load");
        // Waiting for a carrier may take long, so the sleeper is checked again right before
        // saving.
        Assert.True(sleeper.Character!.IsSleeping());
        // Ids are kept as text because the reloaded world has new objects. For the carrier the
        // work target is where the load came from, and the action target is the store it is going
        // to.
        string fire = sleeper.GetWorkTarget()!.UID, carrierId = carrier!.UID, source = carrier.GetWorkTarget()!.UID;
        string store = carrier.GetActionTarget()!.UID;
        int load = carrier.Inventory!.CountItems();
        Assert.True(TheGame.Get()!.Save("resume_test"));

        using var again = new HeadlessHost(seed: 4);
        again.LoadScene("valley");
        // A couple of frames let the loaded colonists take up their saved work before they are
        // looked at.
        again.Step(2);
        var sleeper2 = Settler(2);
        Assert.True(sleeper2.Character!.IsSleeping(), $"woke to {sleeper2.GetWork()?.id}/{sleeper2.GetAction()?.id}");
        Assert.Equal(("needs", fire), (sleeper2.GetWork()?.id, sleeper2.GetWorkTarget()?.UID));
        var carrier2 = Colonist.GetAll().Single(c => c.UID == carrierId);
        Assert.Equal(load, carrier2.Inventory!.CountItems());
        Assert.IsAssignableFrom<ActionStore>(carrier2.GetAction());
        // Both ends have to survive: the store to finish this trip and the source as the target of
        // the job.
        Assert.Equal((store, source), (carrier2.GetActionTarget()?.UID, carrier2.GetWorkTarget()?.UID));

        // and a pass of the foreman later both are still at it
        again.Step(60);
        Assert.True(sleeper2.Character!.IsSleeping());
        Assert.IsAssignableFrom<ActionStore>(carrier2.GetAction());
    }

    [Fact]
    public void Only_a_fit_settler_is_sent_against_a_wolf_and_one_that_breaks_off_hurt_falls_back_to_the_headquarters()
    {
        var s = Settler(3);
        // With the others gone, nobody else can be sent to the wolf in this settler's place.
        foreach (var other in Colonist.GetAll().Where(c => c != s)) other.GetComponent<Destructible>()!.Kill();
        host.Step(2);
        // a wolf that can take a long fight
        var wolf = Spawnable.Create(SpawnData.Get("wolf"), s.Transform.Position + new Vector3(0, 0, 8))!;
        // The hit points keep the wolf alive through all the stages, and an attack damage of 0
        // keeps its bites from changing the health values set by hand.
        wolf.GetComponent<Destructible>()!.hp = 5000;
        wolf.GetComponent<CharacterAttack>()!.attack_damage = 0;
        // past the injured mark but not fit: nobody goes
        s.Attributes!.SetAttribute(AttributeType.Health, 40f);
        // Long enough for the foreman to have looked, so having no fight is a decision and not a
        // delay.
        host.Step(90);
        Assert.NotEqual("fight", s.GetWork()?.id);

        s.Attributes!.SetAttribute(AttributeType.Health, 60f);
        Assert.True(host.StepUntil(() => s.GetWork() is WorkFight, 60 * 3), $"not sent: {s.GetWork()?.id}/{s.GetAction()?.id}");
        // hurt in the fight but not yet injured, it fights on
        s.Attributes!.SetAttribute(AttributeType.Health, 40f);
        // The same 40 that kept it from being sent out does not call it back: the bar for starting
        // a fight is higher than the one for staying in it.
        host.Step(90);
        Assert.IsType<WorkFight>(s.GetWork());

        s.Attributes!.SetAttribute(AttributeType.Health, 25f);
        var hq = ColonistManager.GetBaseCenter();
        // Measured before the fight breaks off, so the distance below includes the whole retreat.
        float from = Vector3.Distance(s.Transform.Position, hq);
        Assert.True(host.StepUntil(() => s.GetWork() == null, 60 * 2));
        host.Step(60);
        Assert.Null(s.GetWork());
        Assert.True(s.IsManual() && s.Character!.IsMoving(), $"{s.GetAction()?.id} moving {s.Character!.IsMoving()}");
        // After a second of walking it must be more than one unit nearer, which a small shuffle on
        // the spot would not reach.
        Assert.True(Vector3.Distance(s.Transform.Position, hq) < from - 1f, "it is no nearer the headquarters");
    }

    [Fact]
    public void A_settler_bitten_at_work_falls_back_to_the_headquarters_when_not_fit_to_fight_and_works_on_when_fit()
    {
        TheGame.Get()!.SetGameSpeedMultiplier(4f);
        Assert.True(host.StepUntil(() => Colonist.GetAll().Count(c => c.GetWork() is WorkHarvest && c.Character!.IsMoving()) >= 2, 60 * 60),
            "not two settlers on their way to gather");
        // ToArray fixes the two settlers now; a lazy query would be run again later, when they may
        // have other work or stand still.
        var workers = Colonist.GetAll().Where(c => c.GetWork() is WorkHarvest && c.Character!.IsMoving()).Take(2).ToArray();
        var (weak, strong) = (workers[0], workers[1]);
        // the biter stays in its den, far off, so only the bites count
        var wolf = Spawnable.Create(SpawnData.Get("wolf"), host.World.Find("Wolf Den")!.Transform.Position)!;
        // The wolf's Selectable is passed as the source of the damage, so the bites count as
        // coming from a creature without the wolf being near.
        var teeth = wolf.GetComponent<Selectable>()!;
        // Same bite for both, so the difference in what they do can only come from their health:
        // 45 is too little to fight on, 90 is plenty.
        weak.Attributes!.SetAttribute(AttributeType.Health, 45f);
        strong.Attributes!.SetAttribute(AttributeType.Health, 90f);
        var strongWork = strong.GetWork();
        var hq = ColonistManager.GetBaseCenter();
        float from = Vector3.Distance(weak.Transform.Position, hq);

        weak.GetComponent<Destructible>()!.TakeDamage(teeth, 6);
        strong.GetComponent<Destructible>()!.TakeDamage(teeth, 6);
        host.Step(30);
        Assert.Null(weak.GetWork());
        Assert.True(weak.IsManual() && weak.Character!.IsMoving(), $"{weak.GetAction()?.id}");
        // Half a second allows only a short walk, so any gain in distance is enough here.
        Assert.True(Vector3.Distance(weak.Transform.Position, hq) < from, "it is no nearer the headquarters");
        // The very same work object, so the fit settler did not drop its job.
        Assert.Same(strongWork, strong.GetWork());
    }

    [Fact]
    public void A_settler_fallen_back_to_the_headquarters_turns_on_the_creature_that_bites_it_there()
    {
        var weak = Settler(1);
        weak.Attributes!.SetAttribute(AttributeType.Health, 35f);
        // Called directly, so the retreat is tested without a fight before it.
        WorkFight.FallBack(weak);
        Assert.True(host.StepUntil(() => !weak.Character!.IsMoving(), 60 * 60), "it never reached the headquarters");
        // Standing still could also mean that the walk was given up, so the place is checked as
        // well.
        Assert.True(WorkFight.IsAtFallBackPoint(weak));
        var wolf = Spawnable.Create(SpawnData.Get("wolf"), weak.Transform.Position + new Vector3(1.5f, 0, 0))!;
        var teeth = wolf.GetComponent<Selectable>()!;

        weak.GetComponent<Destructible>()!.TakeDamage(teeth, 6);
        host.Step(5);
        // Its health would keep it from being sent to a fight, yet at the fall-back point there is
        // nowhere further to go, so it must turn on the biter within five frames.
        Assert.Same(wolf.GetComponent<Interactable>(), weak.Character!.GetActionTarget());
    }

    [Fact]
    public void Tired_settlers_who_find_the_fire_full_rest_by_the_headquarters_instead_of_standing_up_all_night()
    {
        // ten settlers, tired at once: the fire has room for eight
        var hq = ColonistManager.GetBaseCenter();
        // Seven join the three of the valley, set in a row one unit apart from 6 to 12 units off
        // the headquarters in x.
        for (int i = 0; i < 7; i++) Colonist.Create(ColonistData.Get("settler"), valley.Ground(hq.X + 6 + i, hq.Z + 6));
        host.Step(2);
        foreach (var c in Colonist.GetAll()) c.Attributes!.SetAttribute(AttributeType.Energy, 10f);
        Assert.Equal(10, Colonist.GetAll().Count);
        Assert.True(host.StepUntil(() => Colonist.GetAll().All(c => c.Character!.IsSleeping()), 60 * 60),
            string.Join(", ", Colonist.GetAll().Select(c => $"{c.Name} {c.GetWork()?.id}/{c.GetAction()?.id} at {c.GetActionTarget()?.Object.Name}")));
        var fire = host.World.Find("Campfire")!.GetComponent<Interactable>()!;
        // The fire must be filled exactly to its limit. With ten asleep and room for eight, two
        // have found a place elsewhere.
        Assert.Equal(fire.use_max, Colonist.GetAll().Count(c => c.GetCurrentActionTarget() == fire));
    }

    [Fact]
    public void A_settler_ordered_off_its_job_just_before_the_game_is_paused_and_saved_walks_on_after_a_reload_instead_of_going_back_to_work()
    {
        Colonist? s = null;
        // The condition also stores the settler it finds. It asks for the record to say harvest
        // already, because that is the stale entry a reload would follow if the order did not
        // replace it.
        Assert.True(host.StepUntil(() => (s = Colonist.GetAll().FirstOrDefault(c => c.GetWork() is WorkHarvest && c.SData!.work == "harvest")) != null, 60 * 60),
            "nobody took up the harvest");
        string id = s!.UID;
        var goal = valley.Ground(-20, 20);
        // the right-click, then at once the pause menu and its save
        s.MoveTo(goal);
        // Pausing at once leaves no running time for the regular writing of the record, so the
        // order can reach the save only if it is recorded when given or when saving.
        TheGame.Get()!.Pause();
        host.Step();
        Assert.True(TheGame.Get()!.Save("order_test"));

        using var again = new HeadlessHost(seed: 4);
        again.LoadScene("valley");
        again.Step(2);
        var s2 = Colonist.GetAll().Single(c => c.UID == id);
        Assert.Null(s2.GetWork());
        Assert.True(s2.IsManual());
        // The goal is compared with some slack, since it has gone through the save file and back.
        Assert.True(Vector3.Distance(s2.Character!.GetMoveTargetPos(), goal) < 0.5f,
            $"{s2.GetWork()?.id}/{s2.GetAction()?.id} heading for {s2.Character.GetMoveTargetPos()}, not {goal}");
    }

    [Fact]
    public void A_selected_settler_with_an_empty_need_is_still_sent_to_see_to_it_though_left_to_the_player_for_work()
    {
        var s = Settler(3);
        s.Selectable!.Select();
        host.Step(90);
        // Selection alone keeps the settler from being handed work, which is the state the empty
        // need has to break through.
        Assert.Null(s.GetWork());
        s.Attributes!.SetAttribute(AttributeType.Thirst, 0f);
        Assert.True(host.StepUntil(() => Need(s, AttributeType.Thirst) > 30f, 60 * 5),
            $"still thirsty, {s.GetWork()?.id}/{s.GetAction()?.id}: {s.GetIdleReason()}");
        // Seeing to the need must not cost the player the selection.
        Assert.True(s.Selectable.IsSelected());
    }

    [Fact]
    public void A_settler_who_drank_where_it_stood_is_not_said_to_have_failed_to_reach_the_fire()
    {
        var s = Settler(1);
        // Leaves only the needs job switched on, so no other work can call the settler back from
        // its far spot.
        foreach (var work in WorkBasic.GetAll()) s.SData!.SetActionEnabled(work.id, work is WorkNeeds);
        s.MoveTo(valley.Ground(-30, -25));
        Assert.True(host.StepUntil(() => s.IsIdle(), 60 * 30), "never got there");
        int water = Inventory.GetGlobal()!.CountItem(ItemData.Get("water"));
        s.Attributes!.SetAttribute(AttributeType.Thirst, 20f);
        // Waits until the drink is taken and the job has ended as well, because the idle reason
        // below is about a job that is over.
        Assert.True(host.StepUntil(() => Need(s, AttributeType.Thirst) > 30f && s.GetWork() == null && s.IsIdle(), 60 * 5),
            $"{s.GetWork()?.id}/{s.GetAction()?.id}");
        // One water gone from the stock shows the thirst was met by a single drink.
        Assert.Equal(water - 1, Inventory.GetGlobal()!.CountItem(ItemData.Get("water")));
        Assert.DoesNotContain("could not reach", s.GetIdleReason());
    }
}
