/*
 * Checks event conditions and effects by building them in code and calling IsMet or Trigger
 * directly; only the wait is run as an event read from YAML. Tests that need a world create their
 * own EventRig, which provides the objects, the event manager and the save data that effects write
 * and conditions read. The rig is stepped where a result needs frames, such as waiting or
 * destroying. Saving and restarting the rig replaces its objects, so they have to be looked up
 * again afterwards.
 */
using Hearthvale.Engine;
using Hearthvale.Events;
using C = Hearthvale.Events.Conditions;
using E = Hearthvale.Events.Effects;

namespace Hearthvale.Tests.Events;

public sealed class ConditionAndEffectTests
{
    [Fact]
    public void Event_variables_read_their_defaults_until_written_and_strings_have_no_order()
    {
        using var r = new EventRig();
        Assert.True(new C.CustomInt { target_id = "never", value_int = 0 }.IsMet());
        // In alphabetical order "calm" comes after "angry", yet GreaterEqual is expected to be
        // false for that pair: for strings it holds only when both are equal.
        r.Data.SetCustomString("mood", "calm");
        (NarrativeConditionOperator oper, string operand, bool expected)[] cases =
        {
            (NarrativeConditionOperator.GreaterEqual, "calm", true),
            (NarrativeConditionOperator.GreaterEqual, "angry", false),
            (NarrativeConditionOperator.LessEqual, "calm", true),
            (NarrativeConditionOperator.Greater, "calm", false),
            (NarrativeConditionOperator.Less, "zzz", true),
            (NarrativeConditionOperator.NotEqual, "calm", false),
        };
        foreach (var (oper, operand, expected) in cases)
            Assert.True(expected == new C.CustomString { target_id = "mood", oper = oper, value_string = operand }.IsMet(), $"{oper} {operand}");
        r.Data.SetCustomInt("a", 4);
        r.Data.SetCustomInt("b", 4);
        // With this target type the right-hand side is the variable "b" and not value_int, so 4 is
        // compared with 4.
        Assert.True(new C.CustomInt { target_id = "a", target_type = NarrativeConditionTargetType.Target, other_target_id = "b" }.IsMet());
    }

    /// <summary>
    /// The week day is the remainder by 7, with 7 in place of 0: 8 gives 1, and -3 gives -3 + 7 =
    /// 4. The smallest int leaves -2 and so gives 5; taking 1 away before dividing would overflow
    /// there.
    /// </summary>
    [Theory]
    [InlineData(0, 7)]
    [InlineData(1, 1)]
    [InlineData(7, 7)]
    [InlineData(8, 1)]
    [InlineData(-3, 4)]
    [InlineData(int.MinValue, 5)]
    public void Week_days_run_from_1_to_7_whatever_the_day(int day, int weekDay)
    {
        Assert.Equal(weekDay, C.WeekDay.Of(day));
        Assert.InRange(C.WeekDay.Of(day), 1, 7);
    }

    [Fact]
    public void Yes_no_kinds_with_missing_references_answer_as_the_rules_say()
    {
        using var r = new EventRig();
        var neg = NarrativeConditionOperator2.IsFalse;
        // no region of that id: not inside, so "not inside" holds
        Assert.True(new C.InsideRegion { target_id = "nowhere", value_object = r.World.Objects[0], oper2 = neg }.IsMet());
        Assert.False(new C.InsideRegion { target_id = "nowhere", value_object = r.World.Objects[0] }.IsMet());
        // a missing event or quest is false whatever oper2 says
        Assert.False(new C.EventTriggered { oper2 = neg }.IsMet());
        Assert.False(new C.QuestActive { oper2 = neg }.IsMet());
        Assert.False(new C.CustomCondition { hook = "no_such_hook", oper2 = neg }.IsMet());
        // IsFalse does not turn a research test around
        var tools = TechData.Get("tools")!;
        Assert.False(new C.HasTech { value_data = tools, oper2 = neg }.IsMet());
        // The research state is all that changes between the two checks. If the operator were
        // honoured, both answers would be the other way round.
        new E.GainTech { value_data = tools }.Trigger();
        Assert.True(new C.HasTech { value_data = tools, oper2 = neg }.IsMet());
        Assert.True(new C.None().IsMet());
        // None is true by itself, and unlike the research test it does turn round with IsFalse.
        Assert.False(new C.None { oper2 = neg }.IsMet());
    }

    [Fact]
    public void Day_compares_as_a_float_and_probability_keeps_to_its_bounds()
    {
        using var r = new EventRig();
        SaveData.Get()!.day = 3;
        Assert.True(new C.Day { oper = NarrativeConditionOperator.Equal, value_int = 3 }.IsMet());
        Assert.False(new C.Day { oper = NarrativeConditionOperator.Greater, value_int = 3 }.IsMet());
        // The roll is random, so one try would prove little. Each try must stay at or below 1 and
        // never fall below 0.
        for (int i = 0; i < 50; i++)
        {
            Assert.True(new C.Probability { oper = NarrativeConditionOperator.LessEqual, value_float = 1 }.IsMet());
            Assert.False(new C.Probability { oper = NarrativeConditionOperator.Less, value_float = 0 }.IsMet());
        }
    }

    [Fact]
    public void Adding_to_a_variable_twice_gives_two_and_a_string_is_set_whatever_the_operator()
    {
        using var r = new EventRig();
        // No operator is given, so this also fixes adding as the default: the unset variable
        // counts as 0, and two triggers of the same effect make 2.
        var add = new E.SetCustomInt { target_id = "count", value_int = 1 };
        add.Trigger();
        add.Trigger();
        Assert.Equal(2, r.Data.GetCustomInt("count"));
        new E.SetCustomInt { target_id = "count", value_int = 7, oper = NarrativeEffectOperator.Set }.Trigger();
        Assert.Equal(7, r.Data.GetCustomInt("count"));
        new E.SetCustomString { target_id = "name", value_string = "Edda", oper = NarrativeEffectOperator.Add }.Trigger();
        // Joined strings would read "EddaBram"; the second value replaces the first even though
        // the operator says Add.
        new E.SetCustomString { target_id = "name", value_string = "Bram", oper = NarrativeEffectOperator.Add }.Trigger();
        Assert.Equal("Bram", r.Data.GetCustomString("name"));
        // An id of blanks is ignored and must not leave a key behind.
        new E.SetCustomInt { target_id = "  ", value_int = 1 }.Trigger();
        Assert.DoesNotContain("  ", r.Data.custom_values_int.Keys);
        // With 0 as its limit the random value can only be 0, which makes it testable.
        new E.SelectRandomValue { target_id = "roll", value_float = 0 }.Trigger();
        Assert.Equal(0f, r.Data.GetCustomFloat("roll"));
    }

    [Fact]
    public void An_untouched_wait_lasts_one_second()
    {
        using var r = new EventRig(EventRig.Event("pause", "effects:\n  - { type: Wait }"));
        Assert.Equal(1f, new E.Wait().GetWaitTime());
        r.Step();
        r.Trigger("pause").TriggerImmediately();
        // Nine steps must fall short of the second and twelve must pass it, which fits steps of
        // about 0.1 s.
        r.Step(9);
        Assert.True(r.Manager.IsRunning());
        r.Step(3);
        Assert.False(r.Manager.IsRunning());
    }

    [Fact]
    public void Destroy_kills_only_selectable_world_objects()
    {
        using var r = new EventRig("""
              - name: Crate
                components:
                  - { type: Selectable }

            """);
        r.Step();
        var manager = r.World.Objects.First(o => o.Name == "Events");
        var crate = r.World.Objects.First(o => o.Name == "Crate");
        // The same effect is used on both objects, and only the crate has a Selectable. Losing the
        // manager would stop the events themselves.
        new E.Destroy { value_target = new EventTarget { type = TargetType.SceneObject, target_object = manager } }.Trigger();
        new E.Destroy { value_target = new EventTarget { type = TargetType.SceneObject, target_object = crate } }.Trigger();
        r.Step(3);
        Assert.False(manager.IsDestroyed);
        Assert.True(crate.IsDestroyed);
        Assert.NotNull(EventManager.Get());
    }

    [Fact]
    public void A_hidden_object_stays_hidden_after_a_reload_and_show_brings_it_back()
    {
        var lamp = """
              - name: Lamp
                components:
                  - { type: UniqueID, uid: story_lamp }

            """;
        using var r = new EventRig(lamp);
        r.Step();
        // Searches by name at each call, because a reference kept from before SaveAndRestart would
        // point to an object of the old world.
        SceneObject Lamp() => r.World.Objects.First(o => o.Name == "Lamp");
        new E.Hide { value_target = new EventTarget { type = TargetType.SceneObject, target_object = Lamp() } }.Trigger();
        Assert.False(Lamp().ActiveSelf);
        r.SaveAndRestart();
        r.Step();
        Assert.False(Lamp().ActiveSelf);
        new E.Show { value_target = new EventTarget { type = TargetType.SceneObject, target_object = Lamp() } }.Trigger();
        Assert.True(Lamp().ActiveSelf);
        // The second restart shows that the return is saved too; otherwise the earlier hidden
        // state would come back.
        r.SaveAndRestart();
        r.Step();
        Assert.True(Lamp().ActiveSelf);
    }

    [Fact]
    public void Effects_without_a_target_do_nothing_and_create_of_an_unknown_kind_leaves_no_last_created()
    {
        using var r = new EventRig();
        r.Step();
        int before = r.World.Objects.Count;
        new E.Spawn { value_target = new EventTarget() }.Trigger();
        new E.Create { value_data = ItemData.Get("wood"), value_target = new EventTarget() }.Trigger();
        Assert.Equal(before, r.World.Objects.Count);
        var events = r.World.Objects.First(o => o.Name == "Events");
        // Set to a real object first, so that the null below shows the failed Create clearing it
        // and not a value that was empty all along.
        r.Manager.SetLastCreated(events);
        new E.Create { value_data = TechData.Get("tools"), value_target = new EventTarget { type = TargetType.SceneObject, target_object = events } }.Trigger();
        Assert.Null(r.Manager.GetLastCreated());
        Assert.Null(new EventTarget { type = TargetType.LastCreated }.GetTarget());
    }

    [Fact]
    public void Custom_effects_run_only_hooks_of_the_fixed_list()
    {
        using var r = new EventRig();
        Log.ClearRecent();
        new E.CustomEffect { hook = "System.Environment.Exit" }.Trigger();
        new E.CallFunction { hooks = { "Quit", "cheer_all" } }.Trigger();
        // Three names are tried and two are unknown. The known "cheer_all" is logged by neither
        // effect, even though it shares a list with "Quit".
        Assert.Equal(2, Log.Recent.Count(e => e.Message.Contains("Unknown event hook")));
        Assert.True(EventHooks.HasEffect("cheer_all"));
        Assert.False(EventHooks.HasEffect("Quit"));
    }

    /// <summary>
    /// A code is one letter, a colon and an id, in either case. An unknown letter or an unset
    /// variable gives empty text, which is why "Odd  code" keeps both spaces; brackets of another
    /// shape stay as they are.
    /// </summary>
    [Theory]
    [InlineData("You have [i:gold] gold", "You have 12 gold")]
    [InlineData("[i:gold] and [i:gold]", "12 and 12")]
    [InlineData("Half: [f:half]", "Half: 0.5")]
    [InlineData("Hello [s:who]!", "Hello Edda!")]
    [InlineData("Odd [x:gold] code", "Odd  code")]
    [InlineData("No codes [at all]", "No codes [at all]")]
    [InlineData("[I:gold]", "12")]
    [InlineData("[t:nobody]", "")]
    [InlineData("[ii:gold] [i:]", "[ii:gold] [i:]")]
    public void Text_codes_are_replaced_by_their_values(string text, string expected)
    {
        using var r = new EventRig();
        r.Data.SetCustomInt("gold", 12);
        r.Data.SetCustomFloat("half", 0.5f);
        r.Data.SetCustomString("who", "Edda");
        // Kept so that the finally block can put it back even when the assertion throws; later
        // tests on the same thread would otherwise run with the German culture.
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // a comma-decimal language on the machine changes nothing
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal(expected, EventTool.ReplaceCodes(text));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = culture; }
    }
}
