/*
 * Checks how technology research runs on game time, what it costs, which bonuses it yields and how
 * it lives through a save. xUnit builds a new instance of the class per test, so a test gets its
 * own world in w, with the one colonist "ann", and Dispose tears it down. Tests either call
 * StartTechResearch, which takes no payment, or StartResearch, which draws wood from the shared
 * stock, then step the host so the research gains hours. CompleteTech skips both when only the
 * bonus matters.
 */
using System.Numerics;
using Hearthvale.Engine;
using Hearthvale.Tests.Colony;

namespace Hearthvale.Tests.Economy;

public sealed class TechManagerTests : IDisposable
{
    private readonly FactoryWorld w = new(ColonyWorld.Placed("ann", new Vector3(0, 0, 2)));

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Read from the world on each use and not kept in a field, so after SaveAndRestart the same
    /// expression asks the world again.
    /// </summary>
    private TechManager R => w.Research;
    private static TechData T(string id) => FactoryWorld.Tech(id);

    [Fact]
    public void Research_of_eight_hours_started_at_six_completes_at_fourteen_at_four_times_speed_and_stands_still_while_paused()
    {
        var game = TheGame.Get()!;
        game.SetGameSpeedMultiplier(4f);
        w.Save.day_time = 6f;
        R.StartTechResearch(T("sawing"));
        R.StartTechResearch(T("quick_hands"));
        w.Host.Step();
        // A frame counts here as a sixtieth of a second, so the game hours passing per second are
        // divided by 60.
        float hoursPerFrame = game.GetGameTimeSpeed() / 60f;

        game.Pause();
        w.StepSeconds(30f);
        // One frame ran before the pause. Thirty seconds of paused frames must leave the progress
        // at just that frame's share.
        Assert.Equal(R.GetTechProgress(T("sawing")), hoursPerFrame, 4);
        game.Unpause();

        while (w.Save.day_time < 14f - 2 * hoursPerFrame) w.Host.Step();
        // Eight hours from 6:00 end at 14:00, and the loop stops within two frames of that, so the
        // research is still under way but past 99%.
        Assert.True(R.IsTechResearch(T("sawing")));
        Assert.InRange(R.GetTechProgressPercent(T("sawing")), 0.99f, 1f);
        // The short one ran alongside and finished long ago.
        Assert.True(R.IsTechCompleted(T("quick_hands")));
        // Four frames cover the two that are left, with slack for rounding in the summed time.
        w.Host.Step(4);
        Assert.True(R.IsTechCompleted(T("sawing")));
        Assert.False(R.IsTechResearch(T("sawing")));
        Assert.Equal(1f, R.GetTechProgressPercent(T("sawing")));
        Assert.Equal("100%", R.GetTechProgressText(T("sawing")));
    }

    [Fact]
    public void Research_is_paid_once_cannot_be_started_again_and_a_cancel_keeps_what_was_paid()
    {
        var wood = FactoryWorld.Item("wood");
        w.Stock.AddItem(wood, 12);
        Assert.True(R.CanBeResearched(T("sawing")));
        Assert.True(R.StartResearch(T("sawing")));
        // The price is 5 wood: 12 - 5 = 7. The 7 left would pay again, so the refusals below come
        // from the research being under way and not from a lack of wood.
        Assert.Equal(7, w.Stock.CountItem(wood));
        Assert.False(R.CanBeResearched(T("sawing")));
        Assert.False(R.StartResearch(T("sawing")));
        Assert.Equal(7, w.Stock.CountItem(wood));

        R.CancelTechResearch(T("sawing"));
        Assert.False(R.IsTechStarted(T("sawing")));
        Assert.Equal(7, w.Stock.CountItem(wood));
        Assert.Equal("0%", R.GetTechProgressText(T("sawing")));

        // 7 - 4 = 3 wood, below the price of 5, so now the cost alone rules the research out.
        w.Stock.AddItem(wood, -4);
        Assert.False(R.CanBeResearched(T("sawing")));
        // Completion needs no payment and is final: neither a cancel nor a new start may turn a
        // completed technology back.
        R.CompleteTech(T("sawing"));
        R.CancelTechResearch(T("sawing"));
        R.StartTechResearch(T("sawing"));
        Assert.True(R.IsTechCompleted(T("sawing")));
        Assert.False(R.IsTechResearch(T("sawing")));
    }

    [Fact]
    public void Research_of_no_duration_reads_as_not_started_until_its_first_running_frame_completes_it()
    {
        var instant = T("instant");
        Assert.Equal(0f, R.GetTechProgressPercent(instant));
        R.StartTechResearch(instant);
        // With a duration of zero, progress divided by duration has no meaning, so the percentage
        // has to follow the state: 0 until completion, then 1.
        Assert.Equal(0f, R.GetTechProgressPercent(instant));
        Assert.Equal("0%", R.GetTechProgressText(instant));
        w.Host.Step();
        Assert.True(R.IsTechCompleted(instant));
        Assert.Equal(1f, R.GetTechProgressPercent(instant));
    }

    [Fact]
    public void Bonuses_show_in_gathering_speed_inventory_size_and_only_for_the_targets_they_name()
    {
        var ann = w.w.Get<Colonist>("ann");
        var bag = ann.GetComponent<Inventory>()!;
        int cargo = bag.GetCargoMax();
        Assert.Equal(1f, ann.Character!.GetGatherSpeedBonus(null));
        R.CompleteTech(T("quick_hands"));
        R.CompleteTech(T("big_bags"));
        Assert.Equal(1.25f, ann.Character.GetGatherSpeedBonus(null));
        Assert.Equal(cargo + 10, bag.GetCargoMax());
        // The stock's limit is already int.MaxValue. Adding the 10 from big_bags to it would wrap
        // to a negative capacity, so the bonus must leave it alone.
        Assert.Equal(int.MaxValue, w.Stock.GetCargoMax());

        // Two of one type add up; one limited to a group reaches only its members.
        var group = T("faster").selectable_targets.Single();
        Assert.Equal("food", group.id);
        R.CompleteTech(T("fast"));
        R.CompleteTech(T("faster"));
        // Without the group ann gets only the 0.1 of "fast". Once she carries it, the 0.2 of
        // "faster" joins in: 0.3.
        Assert.Equal(0.1f, ann.Character.GetBonusValue(BonusType.MoveSpeed), 4);
        ann.Selectable!.groups = new[] { group };
        Assert.Equal(0.3f, ann.Character.GetBonusValue(BonusType.MoveSpeed), 4);
        // Asked without a target, the manager adds up both technologies, and the whole-number
        // reading of 0.3 is 0.
        Assert.Equal(0.3f, R.GetTechBonus(BonusType.MoveSpeed), 4);
        Assert.Equal(0, R.GetTechBonusInt(BonusType.MoveSpeed));
    }

    [Fact]
    public void A_saved_research_id_no_technology_carries_is_skipped_with_one_warning_and_the_rest_goes_on()
    {
        // The recent log is shared static state, so it is emptied first to count only the warnings
        // raised from here on.
        Log.ClearRecent();
        w.Save.SetTechProgress("forgotten_lore", 3f);
        w.Save.CompleteTech("lost_art");
        R.StartTechResearch(T("quick_hands"));
        w.StepSeconds(10f);
        Assert.Single(Log.Recent, e => e.Level == LogLevel.Warning && e.Message.Contains("'forgotten_lore'"));
        Assert.True(R.GetTechProgress(T("quick_hands")) > 0f);
        // The unknown entry neither advances nor disappears: its 3 hours stay in the save as they
        // were.
        Assert.Equal(3f, w.Save.GetTechProgress("forgotten_lore"));
        Assert.Equal(0f, R.GetTechBonus(BonusType.GatherSpeed));
        Assert.DoesNotContain(null, R.GetResearching());
    }

    [Fact]
    public void Research_under_way_and_completed_survives_a_save_and_reload()
    {
        w.Stock.AddItem(FactoryWorld.Item("wood"), 5);
        R.StartResearch(T("sawing"));
        R.CompleteTech(T("quick_hands"));
        w.StepSeconds(5f);
        float before = R.GetTechProgress(T("sawing"));
        Assert.True(before > 0f);

        w.SaveAndRestart("lab");
        Assert.True(R.IsTechCompleted(T("quick_hands")));
        Assert.True(R.IsTechResearch(T("sawing")));
        // Nothing may be lost in the reload, while the upper bound allows for a little time
        // passing during the restart.
        Assert.InRange(R.GetTechProgress(T("sawing")), before, before + 0.01f);
        Assert.Equal(1.25f, w.w.Get<Colonist>("ann").Character!.GetGatherSpeedBonus(null));
    }
}
