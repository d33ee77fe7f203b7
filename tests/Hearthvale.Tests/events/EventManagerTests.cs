/*
 * Checks how the event manager picks, runs, ends, pauses and resumes events, using small events
 * written as YAML and run in an EventRig. A test steps once to let the scene start, fires
 * triggers, then steps frames of 0.1 seconds and reads the manager and the saved event data.
 * Trigger() puts an event on the waiting list for a later frame, while TriggerImmediately() starts
 * it within the call. Events leave their mark through custom variables or wood in the global
 * inventory.
 */
using Hearthvale.Engine;
using Hearthvale.Events;

namespace Hearthvale.Tests.Events;

public sealed class EventManagerTests
{
    private static void SetTimestamp(float hours)
    {
        // Splits a running count of hours into whole days and the rest: 50 hours becomes day 2 at
        // 2 o'clock.
        var save = SaveData.Get()!;
        save.day = (int)(hours / 24);
        save.day_time = hours - save.day * 24;
    }

    /// <summary>
    /// Gives 0 when there is no global inventory. Tests compare it with a count taken beforehand,
    /// not with a fixed stock.
    /// </summary>
    private static int Wood() => Inventory.GetGlobal()?.CountItem(ItemData.Get("wood")) ?? 0;

    /// <summary>
    /// A limit of 0 means no limit, so that row asks for at least 5 runs, while the rows with 1 and
    /// 3 are exact.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 5)]
    [InlineData(3, 3)]
    public void An_auto_trigger_runs_as_often_as_its_limit_allows(int limit, int expectedAtLeast)
    {
        // SetCustomInt adds its value to the variable, so three runs with value_int 1 leave 3 in
        // "runs" and the variable serves as a run counter.
        using var r = new EventRig(EventRig.Event("tick", "trigger_type: AutoTrigger", $"trigger_limit: {limit}",
            "effects:\n  - { type: SetCustomInt, target_id: runs, value_int: 1 }"));
        r.Step(40);
        int runs = r.Data.GetCustomInt("runs");
        if (limit == 0) Assert.True(runs >= expectedAtLeast, $"ran {runs} times");
        else Assert.Equal(expectedAtLeast, runs);
        // The saved trigger count must agree with the number of times the effect ran, with or
        // without a limit.
        Assert.Equal(runs, r.Data.GetTriggerCount("tick"));
    }

    [Fact]
    public void An_interval_event_runs_at_once_then_again_only_after_more_than_its_hours()
    {
        using var r = new EventRig(EventRig.Event("daily", "trigger_type: Interval", "trigger_value: 24", "trigger_limit: 0",
            "effects:\n  - { type: SetCustomInt, target_id: runs, value_int: 1 }"));
        r.Step(3);
        Assert.Equal(1, r.Data.GetCustomInt("runs"));
        // The time of the last run is read from the save data, because the game clock may have
        // moved on since it was written.
        float last = r.Data.GetLastInterval("daily");
        // 23.9 hours fall short of the 24 in trigger_value and 24.1 lie just past it, so the two
        // checks close in on the limit from both sides.
        SetTimestamp(last + 23.9f);
        r.Step(5);
        Assert.Equal(1, r.Data.GetCustomInt("runs"));
        SetTimestamp(last + 24.1f);
        r.Step(5);
        Assert.Equal(2, r.Data.GetCustomInt("runs"));
    }

    [Fact]
    public void Of_two_waiting_triggers_the_earlier_sibling_starts_first_and_the_other_after_it_ends()
    {
        // b is listed first but sits later among the siblings
        using var r = new EventRig(
            EventRig.Event("a", "effects:\n  - { type: SetCustomString, target_id: order, value_string: a }\n  - { type: Wait, value_float: 0.5 }"),
            EventRig.Event("b", "effects:\n  - { type: SetCustomString, target_id: seen_by_b, value_string: x }"));
        r.Step();
        // b fires first, yet a is expected to start: with the priorities left as loaded, the place
        // among the siblings decides and not the firing order.
        r.Trigger("b").Trigger();
        r.Trigger("a").Trigger();
        r.Step();
        Assert.Equal("a", r.Manager.GetCurrent()?.id);
        // Ten frames make one second, which covers a's wait of 0.5 and leaves b time for its turn.
        r.Step(10);
        Assert.Equal(1, r.Data.GetTriggerCount("a"));
        Assert.Equal(1, r.Data.GetTriggerCount("b"));
    }

    [Fact]
    public void Equal_priorities_start_in_the_order_they_fired()
    {
        using var r = new EventRig(EventRig.Event("a"), EventRig.Event("b"));
        r.Step();
        // Giving both the same priority takes the sibling order out of play, so the firing order
        // decides and b must win.
        r.Trigger("a").priority = r.Trigger("b").priority = 3;
        r.Trigger("b").Trigger();
        r.Trigger("a").Trigger();
        r.Step();
        Assert.Equal("b", r.Manager.GetCurrent()?.id);
    }

    [Fact]
    public void A_pausing_event_holds_the_game_until_a_tenth_of_a_second_after_it_ends()
    {
        using var r = new EventRig(EventRig.Event("hold", "pause_gameplay: true", "effects:\n  - { type: Wait, value_float: 0.3 }"));
        r.Step();
        int paused = 0, unpaused = 0;
        r.Manager.onPauseGameplay += () => paused++;
        r.Manager.onUnpauseGameplay += () => unpaused++;
        r.Trigger("hold").TriggerImmediately();
        Assert.True(TheGame.Get()!.IsPaused());
        // 0.4 seconds outlast the wait of 0.3, so the event is over while the pause still stands.
        // The two frames after that cover the tenth of a second by which the pause outlives the
        // event.
        r.Step(4);
        Assert.False(r.Manager.IsRunning());
        Assert.True(TheGame.Get()!.IsPaused(), "lifted at the end itself");
        r.Step(2);
        Assert.False(TheGame.Get()!.IsPaused());
        Assert.Equal((1, 1), (paused, unpaused));
    }

    [Fact]
    public void Two_events_that_start_each_other_stop_at_the_depth_guard_and_leave_a_consistent_state()
    {
        using var r = new EventRig(
            EventRig.Event("ping", "effects:\n  - { type: StartEvent, value_object: pong }"),
            EventRig.Event("pong", "effects:\n  - { type: StartEvent, value_object: ping }"));
        r.Step();
        // Drops older log entries, so the message found below comes from this run.
        Log.ClearRecent();
        // Each start happens inside the effect of the other event, so the calls nest until the
        // guard stops them. Without it this call would not return.
        r.Trigger("ping").TriggerImmediately();
        Assert.Contains(Log.Recent, e => e.Message.Contains("start each other"));
        var current = r.Manager.GetCurrent();
        Assert.NotNull(current);
        // Whichever event is left running, the manager and the save data must name the same one,
        // or a saved game would resume the wrong event.
        Assert.Equal(current!.id, r.Data.current_event);
    }

    [Fact]
    public void An_event_replaced_by_its_first_effect_does_not_go_on_as_current_nor_start_after_it_ended()
    {
        using var r = new EventRig(
            EventRig.Event("first", "effects:\n  - { type: StartEvent, value_object: second }",
                "lines:\n  - effects:\n      - { type: SetCustomInt, target_id: first_line, value_int: 1 }"),
            EventRig.Event("second", "effects:\n  - { type: Wait, value_float: 0.5 }"));
        r.Step();
        bool startedAfterEnd = false, ended = false;
        var first = r.Trigger("first");
        first.onEnd += () => ended = true;
        // Becomes true if onStart comes after onEnd, which could happen when the first effect ends
        // the event while it is still starting.
        first.onStart += () => startedAfterEnd = ended;
        first.TriggerImmediately();
        Assert.Equal("second", r.Manager.GetCurrent()?.id);
        Assert.Equal("second", r.Data.current_event);
        Assert.False(startedAfterEnd);
        // Two seconds let second finish its wait. The line of first must still not have run,
        // though both events count one run.
        r.Step(20);
        Assert.Equal(0, r.Data.GetCustomInt("first_line"));
        Assert.Equal((1, 1), (r.Data.GetTriggerCount("first"), r.Data.GetTriggerCount("second")));
    }

    [Fact]
    public void A_line_that_starts_another_event_shows_no_ghost_message()
    {
        using var r = new EventRig(
            EventRig.Event("talk", "lines:\n  - effects:\n      - { type: StartEvent, value_object: other }\n    dialogue: { title: Old, text: ghost }"),
            EventRig.Event("other", "lines:\n  - dialogue: { title: New, text: real }"));
        r.Step();
        var shown = new List<string>();
        // Records each message as it starts, so one replaced within the same frame is caught too;
        // looking at the current message after the steps would miss it.
        r.Manager.onDialogueMessageStart += (_, m) => shown.Add(m.text);
        r.Trigger("talk").TriggerImmediately();
        r.Step(5);
        Assert.Equal(new[] { "real" }, shown);
        Assert.Equal("other", r.Manager.GetCurrent()?.id);
    }

    [Fact]
    public void A_game_saved_mid_event_resumes_at_its_line_without_applying_effects_again_and_counts_one_run()
    {
        var talk = EventRig.Event("gift", "effects:\n  - { type: GainItem, value_data: wood, value_int: 5 }",
            "lines:\n  - effects:\n      - { type: GainItem, value_data: wood, value_int: 3 }\n    dialogue: { text: Take this wood }\n  - dialogue: { text: And goodbye }");
        using var r = new EventRig(talk);
        r.Step();
        int before = Wood();
        r.Trigger("gift").Trigger();
        r.Step(3);
        Assert.Equal("Take this wood", r.Manager.GetCurrentMessage()?.text);
        // 5 wood from the event's own effects and 3 from its first line make 8. A count of 11 or
        // 16 after loading would mean that effects ran again.
        Assert.Equal(before + 8, Wood());

        // The second round saves a game that was itself resumed, so the line progress has to
        // survive being loaded and saved again.
        for (int i = 0; i < 2; i++)
        {
            r.SaveAndRestart();
            r.Step(3);
            Assert.Equal("gift", r.Manager.GetCurrent()?.id);
            Assert.Equal("Take this wood", r.Manager.GetCurrentMessage()?.text);
            Assert.Equal(before + 8, Wood());
        }
        // Closing the message moves on to the next line. After the last line the event ends and
        // its saved line progress is removed.
        r.Manager.StopDialogue();
        r.Step(3);
        Assert.Equal("And goodbye", r.Manager.GetCurrentMessage()?.text);
        r.Manager.StopDialogue();
        r.Step(3);
        Assert.False(r.Manager.IsRunning());
        Assert.Equal(1, r.Data.GetTriggerCount("gift"));
        Assert.False(r.Data.HasCustomInt(EventManager.LineProgressKey));
        Assert.Equal(before + 8, Wood());
    }

    [Fact]
    public void A_choice_starts_its_event_and_one_without_a_target_goes_on_with_the_next_line()
    {
        using var r = new EventRig(
            EventRig.Event("ask", "lines:\n  - dialogue: { text: Stay? }\n    choices:\n      - { text: Yes, go_to: yes }\n      - { text: Wait }\n  - effects:\n      - { type: SetCustomInt, target_id: next, value_int: 1 }"),
            EventRig.Event("yes", "trigger_limit: 0", "effects:\n  - { type: SetCustomInt, target_id: yes, value_int: 1 }"));
        r.Step();
        r.Trigger("ask").Trigger();
        r.Step(2);
        // There are two answers, so index 5 is out of range and must be ignored, leaving the
        // message open.
        r.Manager.SelectChoice(5);
        Assert.NotNull(r.Manager.GetCurrentMessage());
        // This answer has a go_to, so its event becomes current within the call, and ask ends as
        // one run without reaching its second line.
        r.Manager.SelectChoice(0);
        Assert.Equal("yes", r.Manager.GetCurrent()?.id);
        Assert.Equal(1, r.Data.GetTriggerCount("ask"));
        r.Step(5);
        Assert.Equal((1, 0), (r.Data.GetCustomInt("yes"), r.Data.GetCustomInt("next")));

        // Clears the triggers so that ask can run again, this time with the answer that has no
        // go_to.
        EventTrigger.ResetAll();
        r.Trigger("ask").Trigger();
        r.Step(2);
        r.Manager.SelectChoice(1);
        r.Step(5);
        Assert.Equal(1, r.Data.GetCustomInt("next"));
    }

    [Fact]
    public void A_waiting_event_started_at_once_by_an_answer_runs_once_not_again_from_the_list()
    {
        using var r = new EventRig(
            EventRig.Event("ask", "lines:\n  - dialogue: { text: Help us? }\n    choices:\n      - { text: Yes, go_to: help }"),
            EventRig.Event("help", "effects:\n  - { type: GainItem, value_data: wood, value_int: 5 }"));
        r.Step();
        int before = Wood();
        r.Trigger("ask").Trigger();
        r.Step(2);
        // help fired by itself while the question waits, then the answer starts it at once
        r.Trigger("help").Trigger();
        r.Manager.SelectChoice(0);
        r.Step(10);
        // Starting help through the answer must also take it off the waiting list; a second run
        // would give 10 wood.
        Assert.Equal(before + 5, Wood());
        Assert.Equal(1, r.Data.GetTriggerCount("help"));
        Assert.Empty(r.Manager.trigger_list);
    }

    [Fact]
    public void An_empty_entry_among_the_lines_or_answers_moves_no_line_so_a_saved_game_resumes_at_the_right_one()
    {
        using var r = new EventRig(EventRig.Event("gift",
            "lines:\n  -\n  - effects:\n      - { type: GainItem, value_data: wood, value_int: 3 }\n    dialogue: { text: Take this wood }\n    choices:\n      -\n      - { text: Thanks }\n  - dialogue: { text: And goodbye }"));
        r.Step();
        // The empty entries in front are dropped, so the first real line has index 0 and the first
        // real answer is choice 0.
        var line = r.Trigger("gift").lines[0];
        Assert.Equal(0, line.index);
        Assert.Equal("Thanks", line.GetChoice(0)?.text);
        int before = Wood();
        r.Trigger("gift").Trigger();
        r.Step(3);
        Assert.Equal("Take this wood", r.Manager.GetCurrentMessage()?.text);

        r.SaveAndRestart();
        r.Step(3);
        Assert.Equal("Take this wood", r.Manager.GetCurrentMessage()?.text);
        Assert.Equal(before + 3, Wood());
        r.Manager.SelectChoice(0);
        r.Step(3);
        Assert.Equal("And goodbye", r.Manager.GetCurrentMessage()?.text);
    }
}
