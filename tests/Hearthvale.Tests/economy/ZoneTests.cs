/*
 * Exercises harvest zones in a running valley, from the ghost drawn by the player to the settlers'
 * work, the save and the panel. Most tests put a placed zone on open grass with ZoneAt, fill it
 * with Drop and Tree, and call RefreshContents so that the zone's lists are up to date before they
 * are asked. Where that call is left out, the test steps for over a second and lets the zone
 * recount by itself. Tests that wait for settlers speed up the game and step until a condition
 * holds or the allowed number of frames runs out. Zones, settlers and save data are reached
 * through static lookups that belong to the running host.
 */
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Tests.Economy;

/// Harvest zones in the valley as shipped: drawn through the main bar, worked by its settlers, kept in the save.
public sealed class ZoneTests : IDisposable
{
    private readonly ValleyHost valley = ValleyHost.Started(seed: 3);
    private HeadlessHost host => valley.Host;

    public void Dispose() => valley.Dispose();

    private Vector3 Ground(float x, float z) => valley.Ground(x, z);

    // Somewhere on the open grass south of the camp, far from the wood.
    private static readonly Vector2 Open = new(-30, -40);

    /// <summary>
    /// Gives a placed zone, not a ghost, and runs one frame before handing it over. The size is a
    /// radius: 40 reaches 40 units from the centre each way.
    /// </summary>
    private Zone ZoneAt(Vector2 at, float size)
    {
        var zone = Zone.Create(ZoneType.Harvest, Ground(at.X, at.Y), size)!;
        host.Step();
        return zone;
    }

    private Item Drop(string item, Vector2 at) => Item.Create(ItemData.Get(item), Ground(at.X, at.Y), 1)!;

    /// <summary>
    /// Each pine gets a fresh UID, so that several made from the one template can be told apart.
    /// </summary>
    private Gatherable Tree(Vector2 at)
    {
        var obj = host.World.Instantiate("templates/pine.yaml", Ground(at.X, at.Y), Quaternion.Identity)!;
        obj.GetComponent<UniqueID>()!.SetUID(UniqueID.GenerateFreshID());
        return obj.GetComponent<Gatherable>()!;
    }

    /// <summary>
    /// The rows at 39.9 and 40 fix the edge itself as outside. The last row tells a circle from a
    /// square: 28.3 is below 40 on each axis, yet the point is out.
    /// </summary>
    [Theory]
    [InlineData(39.9f, 0f, true)]
    [InlineData(0f, -39.9f, true)]
    [InlineData(40f, 0f, false)]
    [InlineData(28.3f, 28.3f, false)] // 40.02 across
    public void Inside_is_strictly_within_the_radius_measured_across_the_ground_whatever_the_height(float dx, float dz, bool inside)
    {
        var zone = ZoneAt(Open, 40);
        var c = zone.Transform.Position;
        Assert.Equal(inside, zone.IsInsideZone(c + new Vector3(dx, 0, dz)));
        // The same point 25 units up must give the same answer. Measured in three dimensions, the
        // first row would be about 47 away (39.9 across, 25 up) and fall outside a radius of 40.
        Assert.Equal(inside, zone.IsInsideZone(c + new Vector3(dx, 25, dz)));
    }

    [Fact]
    public void The_zone_button_starts_a_small_zone_at_the_pointer_that_the_wheel_resizes_within_its_limits_and_a_click_places_selected_with_one_worker()
    {
        MainBar.Get()!.OnClickZone();
        // The ghost is listed among the zones before it is placed. Single also requires that the
        // valley starts with no zone of its own.
        var zone = Zone.GetAll().Single();
        host.Step();
        Assert.True(zone.IsPlacing());
        Assert.Equal(zone.size_min, zone.GetSize());
        Assert.True(zone.zone_circle!.ActiveSelf, "the ring shows while placing");
        Assert.Equal(new Vector3(zone.size_min, 1, zone.size_min), zone.zone_circle.Transform.LocalScale);
        // nothing is written while it is only a ghost
        Assert.False(SaveData.Get()!.HasZone(zone.UID));

        // the wheel pulled towards the player grows it up to the largest radius, pushed away shrinks it back
        for (int i = 0; i < 60; i++) { host.World.Input.Scroll(-1); host.Step(); }
        // An exact match after 60 scrolled frames: the radius stops at the limit and does not
        // overshoot it.
        Assert.Equal(zone.size_max, zone.GetSize());
        host.World.Input.Scroll(3);
        host.Step();
        // One frame of scrolling takes off scroll × frame time × size_max × 2. With 3 on the wheel
        // and a frame of 0.1 s that would be 60% of the largest radius, as long as the lower limit
        // is not reached.
        Assert.Equal(zone.size_max - 3 * host.FrameTime * zone.size_max * 2, zone.GetSize(), 3);
        for (int i = 0; i < 60; i++) { host.World.Input.Scroll(1); host.Step(); }
        Assert.Equal(zone.size_min, zone.GetSize());
        // Leaves the radius above the minimum, so the size found in the record further down has to
        // come from the wheel and not from the starting value.
        for (int i = 0; i < 6; i++) { host.World.Input.Scroll(-1); host.Step(); }
        float size = zone.GetSize();

        zone.Transform.Position = Ground(Open.X, Open.Y);
        Assert.True(zone.buildable!.CheckIfCanBuild());
        // Stands in for the player's click: it ends the placing, and the selection, the open
        // panel, the one worker and the save record checked below all follow from it.
        zone.buildable.FinishBuild();
        host.Step();
        Assert.False(zone.IsPlacing());
        Assert.True(zone.Selectable!.IsSelected());
        Assert.IsType<ZonePanel>(UIInstances.Get<ZonePanel>());
        Assert.True(UIInstances.Get<ZonePanel>()!.visible, "the zone's panel opens");
        Assert.Equal(1, zone.Workable!.GetWorkerAmount());
        var record = SaveData.Get()!.GetZone(zone.UID);
        Assert.True(record.spawned);
        Assert.Equal(size, record.size);
        Assert.Equal(host.World.SceneName, record.scene);
        // unselected, the ring goes
        Selectable.UnselectAll();
        host.Step();
        Assert.False(zone.zone_circle.ActiveSelf);
    }

    [Fact]
    public void Its_rim_lies_on_the_ground_round_the_circle_over_the_hills_and_goes_when_unselected()
    {
        // the wooded slope north-west of the camp climbs some six units across the circle
        var zone = ZoneAt(new Vector2(-30, 35), 25);
        // The rim shows only while the zone is being placed or is selected, so it has to be
        // selected and given a frame before its pieces can be read.
        zone.Selectable!.Select();
        host.Step();
        var terrain = host.World.FindComponent<Terrain>()!;
        var centre = zone.Transform.Position;
        var pieces = zone.GetRimShown().ToList();
        Assert.True(pieces.Count >= 24, $"{pieces.Count} pieces");
        // Each starts at the far end of the range, so the first piece sets both.
        float lowest = float.MaxValue, highest = float.MinValue;
        foreach (var p in pieces)
        {
            var at = p.Transform.Position;
            float across = new Vector2(at.X - centre.X, at.Z - centre.Z).Length();
            // The band is wide inwards and almost closed outwards, so the rim does not mark ground
            // the zone leaves out. A straight piece between two points of the circle has its
            // middle a little inside: with 24 pieces that is 25 × cos 7.5°, about 24.79.
            Assert.InRange(across, 24.5f, 25.01f);
            Assert.InRange(at.Y - terrain.GetHeight(at), -0.3f, 0.3f);
            lowest = Math.Min(lowest, at.Y);
            highest = Math.Max(highest, at.Y);
        }
        // Guards the test itself: on flat ground a rim that ignored the hills would pass the
        // height check too.
        Assert.True(highest - lowest > 2f, "the fixture's ground is not a slope");
        Selectable.UnselectAll();
        host.Step();
        Assert.Empty(zone.GetRimShown());
    }

    [Fact]
    public void While_placed_over_a_spot_that_cannot_take_it_its_rim_turns_red_with_its_post()
    {
        var zone = Zone.CreateBuildMode(ZoneType.Harvest)!;
        var pool = Gatherable.GetAll().Single(g => g.Object.Name == "Fishing Spot").Transform.Position;
        // Reads the colour anew at each call, because it changes as the ghost is moved.
        Color RimColour() => zone.GetRimShown().First().GetComponent<MeshRenderer>()!.GetMaterial(0)!.color;
        // A loose copy of the rim piece that belongs to no zone, used as the measure of the normal
        // colour. Its slots are filled before the material is read.
        var amber = host.World.Instantiate(zone.rim_piece!)!.GetComponent<MeshRenderer>()!;
        amber.FillSlots();
        // Good ground, then the pool, then good ground again: the third stop shows that the red is
        // taken back, not only put on.
        foreach (var (at, canTake) in new[] { (Ground(Open.X, Open.Y), true), (pool, false), (Ground(Open.X, Open.Y), true) })
        {
            zone.Transform.Position = at;
            host.Step(2);
            Assert.Equal(canTake, zone.buildable!.CheckIfCanBuild());
            Assert.Equal(canTake ? amber.GetMaterial(0)!.color : Buildable.InvalidColor, RimColour());
            Assert.All(zone.GetRimShown(), p => Assert.Equal(RimColour(), p.GetComponent<MeshRenderer>()!.GetMaterial(0)!.color));
        }
    }

    [Fact]
    public void A_ghost_thrown_away_leaves_no_zone_and_no_record()
    {
        var zone = Zone.CreateBuildMode(ZoneType.Harvest)!;
        host.Step();
        // The UID is read while the ghost still exists, since it is needed to search the save
        // after the zone has gone.
        var id = zone.UID;
        // Going back to select mode is what throws the ghost away; the frame after it lets the
        // removal take effect.
        TheControls.Get()!.SetSelectMode();
        host.Step();
        Assert.Empty(Zone.GetAll());
        Assert.False(SaveData.Get()!.HasZone(id));
    }

    [Fact]
    public void While_selected_it_outlines_what_lies_inside_and_lets_go_of_it_once_unselected()
    {
        // With a radius of 12, the log at 5 units lies inside and the one at 15 outside.
        var zone = ZoneAt(Open, 12);
        var inside = Drop("wood", Open + new Vector2(5, 0)).GetComponent<Selectable>()!;
        var outside = Drop("wood", Open + new Vector2(15, 0)).GetComponent<Selectable>()!;
        zone.Selectable!.Select();
        host.Step();
        Assert.True(inside.IsOutlined());
        Assert.False(outside.IsOutlined());
        Assert.Contains(inside, zone.GetActiveInZone());
        // The zone's own post stands at the centre of its circle, so it would be found by distance
        // alone and has to be left out on purpose.
        Assert.DoesNotContain(zone.Selectable, zone.GetActiveInZone());
        // the player sees it: a mark lies under each thing covered
        Assert.Equal(zone.GetActiveInZone().Count, zone.CountMarksShown());
        Selectable.UnselectAll();
        host.Step();
        Assert.False(inside.IsOutlined());
        Assert.Empty(zone.GetActiveInZone());
        Assert.Equal(0, zone.CountMarksShown());
    }

    [Fact]
    public void Its_contents_are_what_lies_lives_and_grows_inside_settlers_never_count_and_the_count_follows_within_a_second()
    {
        var zone = ZoneAt(Open, 15);
        Assert.False(zone.CanBeGathered());
        var settler = Colonist.GetAll().First().Character!;
        // Put 2 units from the centre, well inside, so that the settler is left out of the counts
        // for what it is and not for where it stands.
        settler.Transform.Position = Ground(Open.X + 2, Open.Y);
        Drop("stone", Open + new Vector2(3, 3));
        Tree(Open + new Vector2(-4, 2));
        var rabbit = host.World.Instantiate("templates/creatures/rabbit.yaml", Ground(Open.X, Open.Y + 5), Quaternion.Identity)!;
        // No RefreshContents here: the zone must recount on its own. The time is turned into whole
        // frames, about 24 at 0.05 s each, and the extra 0.2 s leaves room past the one second
        // promised.
        host.Step((int)(1.2f / host.FrameTime));
        Assert.Equal(1, zone.CountItemsInZone());
        Assert.Equal(1, zone.CountGatherablesInZone());
        // the pine has hit points, but it is gathered, not hunted; the settler is an ally
        Assert.Equal(new[] { rabbit.GetComponent<Destructible>() }, zone.GetDestructiblesInZone());
        // One item, one gatherable and one prey; nothing is counted under two headings.
        Assert.Equal(3, zone.CountAllInZone());
        Assert.True(zone.CanBeGathered());
    }

    [Fact]
    public void A_zone_kept_to_one_kind_ignores_the_others_until_the_last_of_its_kind_is_gone()
    {
        var zone = ZoneAt(Open, 15);
        var wood = ItemData.Get("wood")!;
        var stone = Drop("stone", Open + new Vector2(1, 0));
        var tree = Tree(Open + new Vector2(6, 0));
        var log = Drop("wood", Open + new Vector2(8, 0));
        zone.RefreshContents();
        // The stone is the nearest thing at 1 unit, but once the zone is kept to wood the search
        // goes past it to the log at 8. The pine is matched by what it yields, so it counts as
        // wood as well.
        zone.SetPriority(wood);
        var from = zone.Transform.Position;
        Assert.Same(log, zone.GetNearestItem(from));
        Assert.Same(tree, zone.GetNearestGatherable(from));
        // The chosen kind is stored as the item's id under a tag on the zone's UniqueID.
        Assert.Equal(wood.id, zone.uid!.GetString(Zone.PriorityTag));

        log.Kill();
        // felled it would drop its logs inside: taken away, nothing of its kind is left
        tree.Selectable!.Remove();
        // The choice is dropped by the zone's own recount, so the test waits for one. Both the
        // property and the stored tag have to be cleared.
        host.Step((int)(1.2f / host.FrameTime));
        Assert.Null(zone.GetPriority());
        Assert.Equal("", zone.uid.GetString(Zone.PriorityTag));
        Assert.Same(stone, zone.GetNearestItem(from));
    }

    [Fact]
    public void The_nearest_searches_keep_within_range_pass_over_full_targets_and_keep_the_first_on_a_tie()
    {
        var zone = ZoneAt(Open, 20);
        var near = Drop("wood", Open + new Vector2(3, 0));
        // Exactly as far from the centre as the first log, 3 units on the other side. The earlier
        // one wins the tie.
        var twin = Drop("wood", Open + new Vector2(-3, 0));
        var far = Drop("wood", Open + new Vector2(10, 0));
        zone.RefreshContents();
        var from = zone.Transform.Position;
        Assert.Same(near, zone.GetNearestItem(from));
        // A range of 2.9 ends just short of the two nearest logs at 3.
        Assert.Null(zone.GetNearestItem(from, 2.9f));
        // as many on their way to it as it has room for: the next one is offered
        var interact = near.GetComponent<Interactable>()!;
        interact.use_max = 1;
        var settler = Colonist.GetAll().First().Character!;
        // No frame runs after the order, so the settler has not arrived yet; being on the way is
        // enough to fill the single place.
        settler.Order(ActionBasic.Get<ActionTake>(), interact);
        Assert.True(interact.IsInteractFull());
        Assert.Same(twin, zone.GetNearestItem(from));
        Assert.NotSame(far, zone.GetNearestItem(from));
    }

    [Fact]
    public void The_harvest_job_prefers_a_zone_and_works_it_items_first_then_prey_then_its_resources()
    {
        // an empty zone takes no one
        var zone = ZoneAt(Open, 15);
        var harvest = (WorkHarvest)WorkBasic.Get("harvest")!;
        Assert.NotSame(zone.Interactable, harvest.FindBestTarget(ColonistManager.GetBaseCenter()));

        // Tree, rabbit and log each lie 4 units from the zone's centre, so the order in which they
        // are worked does not come from their distance to it.
        var tree = Tree(Open + new Vector2(4, 0));
        var rabbit = host.World.Instantiate("templates/creatures/rabbit.yaml", Ground(Open.X - 4, Open.Y), Quaternion.Identity)!;
        rabbit.GetComponent<Character>()!.move_speed = 0; // it would hop out of the zone
        var log = Drop("wood", Open + new Vector2(0, 4));
        zone.RefreshContents();
        zone.Workable!.SetWorkerAmount(1);
        Assert.Same(zone.Interactable, harvest.FindBestTarget(ColonistManager.GetBaseCenter()));
        Assert.True(harvest.CanDoWork(Colonist.GetAll().First(), zone.Interactable));
        // the stock-minded forager leaves zones to the harvest job
        Assert.NotSame(zone.Interactable, WorkBasic.Get("forage")!.FindBestTarget(ColonistManager.GetBaseCenter()));

        var colonist = Colonist.GetAll().First();
        // Each round starts the job anew, checks which target and action it picked, then takes
        // that target away so that the next kind in line comes up.
        foreach (var (expectedTarget, action, remove) in new (Component target, Type action, Action remove)[]
        {
            (log, typeof(ActionTake), () => log.Kill()),
            (rabbit.GetComponent<Destructible>()!, typeof(ActionAttack), () => rabbit.GetComponent<Selectable>()!.Remove()),
            (tree, typeof(ActionGather), () => { }),
        })
        {
            colonist.StartWork(harvest, zone.Interactable);
            var c = colonist.Character!;
            // A settler who still has to walk may hold the target as the goal of the move and the
            // action as the next one, so both places are looked at.
            Assert.Same(expectedTarget.GetComponent<Interactable>(), c.GetActionTarget() ?? c.move_action_target);
            Assert.IsType(action, c.next_action ?? c.current_action);
            // Work and orders are ended before the target is removed, so that nothing left over
            // from this round can pass for the choice of the next.
            colonist.StopWork();
            c.CancelOrders();
            remove();
            host.Step();
            // Without a recount the zone could still offer what was just removed.
            zone.RefreshContents();
        }
    }

    [Fact]
    public void Left_to_the_colony_a_zone_is_cleared_of_what_lies_in_it_and_the_goods_reach_the_stock()
    {
        var zone = ZoneAt(Open, 12);
        var iron = ItemData.Get("iron_ore")!;
        var stock = Inventory.GetGlobal()!;
        // The colony may already own iron, so only the gain of 2 is tested.
        int before = stock.CountItem(iron);
        Drop("iron_ore", Open + new Vector2(3, 0));
        Drop("iron_ore", Open + new Vector2(-4, 2));
        zone.RefreshContents();
        zone.Workable!.SetWorkerAmount(1);
        TheGame.Get()!.SetGameSpeedMultiplier(4f);
        // Long frames at four times the speed keep the wait short: 3000 frames of 0.1 s are 300 s,
        // or about 1200 s of game time.
        host.FrameTime = 0.1f;
        Assert.True(host.StepUntil(() => stock.CountItem(iron) >= before + 2, 3000), $"ore in stock: {stock.CountItem(iron)}");
        Assert.Equal(0, zone.CountItemsInZone());
    }

    [Fact]
    public void A_settler_working_a_zone_goes_on_to_the_next_source_inside_it_never_to_one_just_past_its_edge()
    {
        var zone = ZoneAt(Open, 10);
        var inside = Tree(Open + new Vector2(6, 0));
        // The two inner trees stand 12 apart, while the outer one is only 8 from the first. A
        // settler looking for the nearest tree without regard to the zone would therefore walk out
        // of it.
        var next = Tree(Open + new Vector2(-6, 0));
        // nearer to the first tree than the one inside, but out of the circle
        var past = Tree(Open + new Vector2(14, 0));
        zone.RefreshContents();
        zone.Workable!.SetWorkerAmount(1);
        TheGame.Get()!.SetGameSpeedMultiplier(4f);
        host.FrameTime = 0.1f;
        // the trees the zone's settler works, in order
        var worked = new List<Gatherable>();
        // Called each frame as the stop condition. It notes trees that a settler of this zone is
        // working or walking to, each once and in the order first seen, and ends the wait at the
        // second.
        bool Step()
        {
            foreach (var c in Colonist.GetAll())
            {
                if (c.GetWorkTarget() != zone.Interactable) continue;
                var ch = c.Character!;
                foreach (var t in new[] { ch.GetActionTarget(), ch.move_action_target })
                    if (t?.GetComponent<Gatherable>() is { } g && !worked.Contains(g)) worked.Add(g);
            }
            return worked.Count >= 2;
        }
        Assert.True(host.StepUntil(Step, 4000), $"the settler worked only {worked.Count} tree(s)");
        Assert.DoesNotContain(past, worked);
        // Either tree may come first, so the pairs are compared without regard to order: sorting
        // both by hash code lines up the same objects.
        Assert.Equal(new[] { inside, next }.OrderBy(g => g.GetHashCode()), worked.Take(2).OrderBy(g => g.GetHashCode()));
    }

    [Fact]
    public void A_well_and_the_spring_under_it_are_the_buildings_work_not_the_zones()
    {
        // the valley's spring east of the camp, with a well over it
        var spring = Gatherable.GetAll().Single(g => g.Object.Name == "Spring 2");
        var at = new Vector2(spring.Transform.Position.X, spring.Transform.Position.Z);
        Construction.Create(ConstructionData.Get("well"), spring.Transform.Position);
        host.Step(2);
        // The spring and the well are at the very centre of this zone. If the spring counted, it
        // would be nearer than the tree 5 units away.
        var zone = ZoneAt(at, 10);
        var tree = Tree(at + new Vector2(5, 0));
        zone.RefreshContents();
        Assert.Equal(new[] { tree }, zone.GetGatherablesInZone());
        Assert.Same(tree, zone.GetNearestGatherable(zone.Transform.Position));
    }

    [Fact]
    public void A_zone_whose_only_source_is_taken_offers_no_work_so_no_one_is_sent_to_stand_beside_it()
    {
        var zone = ZoneAt(Open, 10);
        var tree = Tree(Open + new Vector2(3, 0));
        zone.RefreshContents();
        zone.Workable!.SetWorkerAmount(2);
        var harvest = (WorkHarvest)WorkBasic.Get("harvest")!;
        var centre = ColonistManager.GetBaseCenter();
        Assert.Same(zone, Zone.GetNearestUnassigned(centre));

        // One place and one settler ordered to it make the zone's only source full, though the
        // zone still asks for two workers.
        tree.Interactable!.use_max = 1;
        Colonist.GetAll().First().Character!.Order(ActionBasic.Get<ActionGather>(), tree.Interactable);
        Assert.True(tree.Interactable.IsInteractFull());
        Assert.True(zone.CanBeGathered(), "the tree is still inside");
        // What lies inside and what can still be worked are separate questions: the zone keeps its
        // contents, yet it is not offered while no source has room.
        Assert.Null(Zone.GetNearestUnassigned(centre));
        Assert.NotSame(zone.Interactable, harvest.FindBestTarget(centre));
    }

    [Fact]
    public void A_log_walled_in_inside_the_zone_is_passed_over_and_the_zones_tree_is_worked_instead()
    {
        // a pen of wall segments round the log, on the zone's east side
        var wall = ConstructionData.Get("wall");
        // A quarter turn about the vertical axis, for the pen's two sides that run across the
        // others.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // Three segments a side, 2 units apart, make a pen 6 units square round the point 5 units
        // east of the centre, where the log is dropped.
        foreach (var d in new[] { -2f, 0f, 2f })
        {
            Construction.Create(wall, Ground(Open.X + 5 + d, Open.Y + 3));
            Construction.Create(wall, Ground(Open.X + 5 + d, Open.Y - 3));
            Construction.Create(wall, Ground(Open.X + 8, Open.Y + d), turn);
            Construction.Create(wall, Ground(Open.X + 2, Open.Y + d), turn);
        }
        var zone = ZoneAt(Open, 10);
        var log = Drop("wood", Open + new Vector2(5, 0)).GetComponent<Interactable>()!;
        var tree = Tree(Open + new Vector2(-5, 0));
        zone.RefreshContents();
        zone.Workable!.SetWorkerAmount(1);
        TheGame.Get()!.SetGameSpeedMultiplier(4f);
        host.FrameTime = 0.1f;
        // Looks only at the action's own target, so being on the way to the tree does not count
        // yet.
        bool TreeWorked() => Colonist.GetAll().Any(c => c.GetWorkTarget() == zone.Interactable && c.Character!.GetActionTarget() == tree.Interactable);
        Assert.True(host.StepUntil(TreeWorked, 1500), "the zone's settler kept going back to the log it cannot reach");
        var manager = ColonistManager.Get()!;
        // The mark belongs on the log alone. If the zone itself were marked, its tree could be
        // passed over along with the log.
        Assert.True(manager.IsUnreachable(log));
        Assert.False(manager.IsUnreachable(zone.Interactable), "the zone's post is no one's destination");
    }

    [Fact]
    public void A_placed_zone_comes_back_after_a_save_with_its_size_kind_and_workers_and_a_removed_one_stays_gone()
    {
        var zone = ZoneAt(Open, 23);
        Drop("stone", Open + new Vector2(2, 0));
        zone.RefreshContents();
        zone.SetPriority(ItemData.Get("stone"));
        zone.Workable!.SetWorkerAmount(3);
        // 60 units from the first zone, far more than the two radii together (23 + 11), so neither
        // covers ground of the other.
        var gone = ZoneAt(Open + new Vector2(60, 0), 11);
        string keptId = zone.UID, goneId = gone.UID;
        gone.Kill();
        host.Step(2);
        Assert.True(TheGame.Get()!.Save("zone_test"));

        // The first host is still open at this point. The static lookups below must answer for the
        // newer one.
        using var again = new HeadlessHost(seed: 4);
        again.LoadScene("valley");
        again.Step(2);
        // Checks two things at once: the kept zone came back only once, and the removed one did
        // not come back.
        var back = Assert.Single(Zone.GetAll());
        Assert.Equal(keptId, back.UID);
        Assert.Equal(23, back.GetSize());
        Assert.Equal(new Vector3(23, 1, 23), back.zone_circle!.Transform.LocalScale);
        Assert.Equal(ItemData.Get("stone"), back.GetPriority());
        Assert.Equal(3, back.Workable!.GetWorkerAmount());
        Assert.Equal(ZoneType.Harvest, back.type);
        Assert.False(SaveData.Get()!.HasZone(goneId));
        Assert.Null(UniqueID.GetByID(goneId));
    }

    [Fact]
    public void A_zone_drawn_beyond_the_colonys_reach_says_so_on_its_panel_instead_of_waiting_for_a_worker_who_never_comes()
    {
        var centre = ColonistManager.GetBaseCenter();
        // Only the distance is meant to rule this zone out, so it is given a tree to work like any
        // other.
        var far = new Vector2(centre.X, centre.Z - 105);
        var zone = ZoneAt(far, 12);
        Tree(far + new Vector2(2, 0));
        zone.RefreshContents();
        var harvest = (WorkHarvest)WorkBasic.Get("harvest")!;
        Assert.NotSame(zone.Interactable, harvest.FindBestTarget(centre));
        zone.Selectable!.Select();
        host.Step();
        var panel = UIInstances.Get<ZonePanel>()!;
        Assert.Equal("Too far from the camp: no one comes.", panel.contents.text);

        // one within reach shows what it holds
        var near = ZoneAt(Open, 12);
        Tree(Open + new Vector2(2, 0));
        near.RefreshContents();
        // Both zones share one panel. The first is let go and a frame run before the second is
        // selected, so the text read next belongs to the second.
        Selectable.UnselectAll();
        host.Step();
        near.Selectable!.Select();
        host.Step();
        Assert.StartsWith("1 to work", panel.contents.text);
    }

    [Fact]
    public void The_panel_shows_each_kind_inside_once_a_click_keeps_the_zone_to_it_and_remove_takes_the_zone_away()
    {
        var zone = ZoneAt(Open, 15);
        Tree(Open + new Vector2(3, 0));
        Tree(Open + new Vector2(-3, 0));
        Drop("stone", Open + new Vector2(0, 3));
        zone.RefreshContents();
        zone.Selectable!.Select();
        host.Step();
        var panel = UIInstances.Get<ZonePanel>()!;
        Assert.True(panel.visible);
        // Two pines and a stone give two cells: a kind is listed once however many there are, and
        // a tree appears as the item it yields. Inactive cells are left out.
        var shown = panel.cells.Where(c => c.active).Select(c => c.item?.id).ToArray();
        Assert.Equal(new[] { "wood", "stone" }, shown);

        var stoneCell = panel.cells.First(c => c.item?.id == "stone");
        stoneCell.onClick!(stoneCell);
        Assert.Equal(ItemData.Get("stone"), zone.GetPriority());
        // The same cell works as a switch: the second click lifts the restriction that the first
        // one set.
        stoneCell.onClick!(stoneCell);
        Assert.Null(zone.GetPriority());

        panel.OnClickRemove();
        host.Step(2);
        Assert.Empty(Zone.GetAll());
        Assert.False(panel.visible);
    }
}
