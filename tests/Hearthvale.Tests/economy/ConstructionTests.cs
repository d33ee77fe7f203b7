/*
 * Checks the life of a building: ghost, placed site, deliveries, progress through the stages,
 * completion, and what the save keeps of it. Most scenarios load the world, place a site with
 * simulated clicks, then call AddBuildItem and AddProgress directly in place of real builders,
 * which makes hours and amounts exact. Materials must be complete before progress counts. The
 * remaining scenarios reach a building by other routes: authored in the scene, created from its
 * definition, or respawned from a saved record after a second Load.
 */
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Tests.Economy;

public sealed class ConstructionTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no save data or placed building
    /// leaks from one test to the next.
    /// </summary>
    private readonly BuildingWorld b = new();

    public void Dispose() => b.Dispose();

    private static ItemData Plank => BuildingWorld.Item("plank");
    private static ItemData Wood => BuildingWorld.Item("wood");

    /// <summary>
    /// Gives the index of the first active stage, -1 when no stage is active but the finished model
    /// is, and -2 when nothing shows. Stages are looked at first, so -1 also proves that they are
    /// all hidden.
    /// </summary>
    private static int ShownStage(Construction c) =>
        Array.FindIndex(c.building_mesh, s => s.ActiveSelf) is var i && i >= 0 ? i : (c.built_mesh!.ActiveSelf ? -1 : -2);

    [Fact]
    public void A_placed_site_shows_its_first_stage_and_grows_through_them_finishing_only_past_its_hours()
    {
        b.Load();
        var ghost = Construction.CreateBuildMode(BuildingWorld.Data("hut"))!;
        Assert.Equal(-1, ShownStage(ghost)); // the ghost is the finished model
        var site = b.PlaceSite("hut", new Vector3(2, 0, 2));
        Assert.NotSame(ghost, site); // the second pick replaced the first ghost
        Assert.Equal(0, ShownStage(site));
        var record = b.Save.GetBuilding(site.UID);
        Assert.Equal(("hut", "test", false, true), (record.id, record.scene, record.built, record.spawned));

        site.AddProgress(1f); // no materials yet: lost
        Assert.Equal(0f, site.GetProgress());
        Assert.Equal(3, site.AddBuildItem(Plank, 3));
        // The four stages split the 2 hours into steps of 0.5. The running totals are 0.4, 1.0,
        // 1.9 and 2.0, which divided by 0.5 give 0, 2, 3 and 4; the last one is held at stage 3
        // because the site is not finished yet.
        foreach (var (add, stage) in new[] { (0.4f, 0), (0.6f, 2), (0.9f, 3), (0.1f, 3) })
        {
            site.AddProgress(add);
            Assert.Equal(stage, ShownStage(site));
        }
        Assert.Equal(2f, site.GetProgress(), 4);
        Assert.True(site.IsConstructing()); // 2.0 is not finished

        b.w.StepSeconds(2f); // the placing sound has ended: the channel is free
        // The total becomes 2.01, the first value past the duration. Completion swaps the stages
        // for the finished model, empties the delivered items from the record and plays the sound
        // on the build channel.
        site.AddProgress(0.01f);
        Assert.True(site.IsCompleted());
        Assert.Equal(-1, ShownStage(site));
        Assert.Empty(record.build_items);
        Assert.Equal("build_complete", TheAudio.Get()!.GetChannel("build")!.clip!.Name);
        // Two ghosts were made but the first was replaced, so one hut counts.
        Assert.Equal(1, Construction.CountConstructions(BuildingWorld.Data("hut")));
    }

    [Fact]
    public void Deliveries_take_only_what_is_missing_and_only_what_the_stock_holds()
    {
        b.Load();
        var site = b.PlaceSite("hut", new Vector3(2, 0, 2));
        Assert.Equal(1, site.AddBuildItem(Plank, 1));
        // The hut wants 3 planks and has 1, so 2 of the 5 offered are taken. The return value is
        // the amount accepted, which the caller has to use when it pays from a stock.
        Assert.Equal(2, site.AddBuildItem(Plank, 5));
        Assert.Equal(0, site.AddBuildItem(Plank, 5));
        Assert.Equal(0, site.AddBuildItem(Wood, 5)); // not a material of the hut
        Assert.True(site.HasAllItems());

        var hall = b.PlaceSite("hall", new Vector3(-4, 0, 4));
        var stock = b.Save.GetGlobalInventory();
        stock.AddItem("wood", 5);
        // False means that the site still lacks something, not that nothing moved: the 5 wood have
        // left the stock and are in the record.
        Assert.False(hall.TakeBuildItems(stock));
        Assert.Equal(0, stock.GetQuantity("wood"));
        Assert.Equal(5, b.Save.GetBuilding(hall.UID).build_items["wood"]);
        stock.AddItem("wood", 30);
        Assert.True(hall.TakeBuildItems(stock));
        // The hall needs 20 and holds 5, so it draws 15 of the 30.
        Assert.Equal(15, stock.GetQuantity("wood"));

        // a saved site that holds more than its (since lowered) cost receives nothing, never a negative amount
        b.Save.GetBuilding(site.UID).build_items["plank"] = 7;
        Assert.Equal(0, site.AddBuildItem(Plank, 4));
        Assert.Equal(7, b.Save.GetBuilding(site.UID).build_items["plank"]);
    }

    [Fact]
    public void Two_builders_finish_a_site_in_half_the_time_of_one()
    {
        b.Load();
        int FramesToFinish(int builders, Vector3 at)
        {
            var site = b.PlaceSite("hut", at);
            site.AddBuildItem(Plank, 3);
            int frames = 0;
            // The cap of 1000 frames turns a site that never completes into a failed count instead
            // of an endless test.
            while (!site.IsCompleted() && frames < 1000)
            {
                for (int i = 0; i < builders; i++) site.AddProgress(0.01f);
                frames++;
            }
            return frames;
        }
        // 200 steps of 0.01 reach 2.0, which does not finish the hut, so step 201 does. Two
        // builders add 0.02 a frame: 100 frames reach 2.0 and frame 101 passes it.
        Assert.Equal(201, FramesToFinish(1, new Vector3(-5, 0, 0)));
        Assert.Equal(101, FramesToFinish(2, new Vector3(5, 0, 0)));
    }

    [Fact]
    public void A_building_placed_by_the_designers_counts_as_finished_without_writing_a_record()
    {
        // The hut comes from the scene text and has no saved record. That absence is what makes it
        // finished, and asking about its state must not create a record as a side effect.
        b.Load("""
              - name: Old hut
                template: templates/hut.yaml
                position: [6, 0, 6]
                components:
                  - { type: UniqueID, uid: old_hut }
                  - { type: Construction, data: hut }
            """);
        var hut = b.w.Get<Construction>("Old hut");
        Assert.True(hut.IsCompleted());
        Assert.False(hut.IsConstructing());
        Assert.Equal(1, Construction.CountConstructions(BuildingWorld.Data("hut")));
        Assert.False(b.Save.HasBuilding("old_hut"));
        Assert.Equal(4, House.CountMaxPopulation());
        // A finished hut needs no builder, so the search for a site finds nothing.
        Assert.Null(Construction.GetNearestUnassigned(Vector3.Zero));
    }

    [Fact]
    public void Unfinished_sites_and_shift_copies_count_against_the_build_limit()
    {
        b.Load();
        var hall = BuildingWorld.Data("hall");
        // Ample stock rules out missing materials, so only the build limit can make
        // HasRequirements turn false below.
        b.Save.GetGlobalInventory().AddItem("wood", 100);
        b.Save.GetGlobalInventory().AddItem("plank", 100);
        Assert.True(hall.HasRequirements());

        b.In.KeyDown(Key.LeftShift);
        b.PlaceSite("hall", new Vector3(4, 0, 4));
        Assert.False(hall.HasRequirements()); // the unfinished site already counts
        Assert.Equal(SelectMode.Select, b.Controls.GetSelectMode()); // and Shift offered no second one

        // without a limit, Shift offers the same building again at the same spot
        var hut = b.PlaceSite("hut", new Vector3(-4, 0, 4));
        var copy = (Construction)b.Controls.selected_buildable!.GetComponent<Construction>()!;
        Assert.NotSame(hut, copy);
        Assert.Equal(hut.Transform.Position, copy.Transform.Position);
        // Shift is released before the next click; held down, it would offer yet another hut after
        // the copy is placed.
        b.In.KeyUp(Key.LeftShift);
        b.ClickAt(new Vector3(-4, 0, -4));
        // One hall, the first hut and its copy, none of which received materials.
        Assert.Equal(3, Construction.GetAll().Count(c => c.IsConstructing()));
    }

    [Fact]
    public void A_restored_site_shows_the_stage_of_its_saved_progress_and_a_killed_one_leaves_no_record()
    {
        b.Load();
        var site = b.PlaceSite("hut", new Vector3(3, 0, -2));
        site.AddBuildItem(Plank, 3);
        // 1.2 of 2 hours is 2.4 steps of 0.5, which is stage 2. The second hut gets 3 hours at
        // once and is finished before the reload.
        site.AddProgress(1.2f);
        var done = b.PlaceSite("hut", new Vector3(-3, 0, -2));
        done.AddBuildItem(Plank, 3);
        done.AddProgress(3f);
        // The ids are kept as strings because the reload makes new objects; they are the link
        // between old and new ones.
        string siteId = site.UID, doneId = done.UID;

        b.Load();
        var restored = Construction.GetAll().Single(c => c.UID == siteId);
        // The position came from a projected pointer, so it is compared with a small tolerance
        // instead of exactly.
        Assert.True(Vector3.Distance(new Vector3(3, 0, -2), restored.Transform.Position) < 1e-3f);
        Assert.Equal(2, ShownStage(restored));
        Assert.True(restored.IsConstructing());
        Assert.Same(restored, Construction.GetNearestUnassigned(Vector3.Zero));
        var finished = Construction.GetAll().Single(c => c.UID == doneId);
        Assert.Equal(-1, ShownStage(finished));
        Assert.True(finished.IsCompleted());

        restored.Kill();
        b.Step();
        Assert.False(b.Save.HasBuilding(siteId));
        // The building record is gone, but the id is also marked as removed in the save.
        Assert.True(b.Save.IsObjectRemoved(siteId));
    }

    [Fact]
    public void Creating_from_a_definition_makes_a_finished_building_with_its_record()
    {
        b.Load();
        // This route uses no ghost, click, materials or progress, so the building is finished from
        // the start. The position is passed in directly, which is why the record can be compared
        // exactly.
        var obj = CSObject.Create(BuildingWorld.Data("hut"), new Vector3(8, 0, 8), MathUtil.FromEuler(0, 90, 0))!;
        var hut = obj.GetComponent<Construction>()!;
        Assert.True(hut.IsCompleted());
        var record = b.Save.GetBuilding(hut.UID);
        Assert.True(record.spawned && record.built);
        Assert.Equal(new Vector3(8, 0, 8), (Vector3)record.pos);
        Assert.Equal(-1, ShownStage(hut));
    }

    [Fact]
    public void A_finished_building_asks_for_one_worker_only_when_it_can_be_worked()
    {
        b.Load();
        var shed = b.PlaceSite("shed", new Vector3(2, 0, 2));
        var hut = b.PlaceSite("hut", new Vector3(-3, 0, 2));
        foreach (var (site, item) in new[] { (shed, Wood), (hut, Plank) })
        {
            // The shed costs 2 wood and the hut 3 planks, so 3 covers both and the shed leaves the
            // surplus. The 5 hours then exceed either duration.
            site.AddBuildItem(item, 3);
            site.AddProgress(5f);
            Assert.True(site.IsCompleted());
        }
        Assert.Equal(1, shed.workable!.GetWorkerAmount());
        Assert.Null(hut.workable);
    }

    [Fact]
    public void Records_of_an_unknown_building_or_another_scene_are_kept_and_a_template_without_a_construction_is_named()
    {
        b.Load();
        // GetBuilding creates the record when the id is new and returns the same one afterwards,
        // so these two lines fill one record. No definition is called palace.
        b.Save.GetBuilding("gone").id = "palace";
        b.Save.GetBuilding("gone").spawned = true;
        var elsewhere = b.Save.GetBuilding("elsewhere");
        (elsewhere.id, elsewhere.scene, elsewhere.spawned) = ("hut", "highlands", true);
        Assert.Null(Construction.Spawn("gone", b.Save.GetBuilding("gone")));
        Assert.Null(Construction.Spawn("elsewhere", elsewhere));
        b.Load();
        Assert.Empty(Construction.GetAll());
        // Records that cannot be spawned here must survive: the other scene still needs its own.
        Assert.True(b.Save.HasBuilding("gone") && b.Save.HasBuilding("elsewhere"));

        // Cleared so that the message found below can only come from this attempt. It has to name
        // both the template path and the building id.
        Log.ClearRecent();
        Assert.Null(Construction.CreateBuildMode(BuildingWorld.Data("rubble")));
        Assert.Contains(Log.Recent, e => e.Message.Contains("templates/rubble.yaml") && e.Message.Contains("'rubble'"));
        Assert.Equal(SelectMode.Select, b.Controls.GetSelectMode());
    }
}
