/*
 * Builds small scenes from YAML text and checks when event triggers fire and which ones a group
 * may pick. The effects write custom integers and targets into the event data, and the tests read
 * these back as evidence that a trigger ran.
 */
using System.Numerics;
using Hearthvale.Engine;
using Hearthvale.Events;

namespace Hearthvale.Tests.Events;

public sealed class TriggerKindTests
{
    [Fact]
    public void Region_and_after_event_triggers_fire_on_their_moment_with_the_character_as_triggerer()
    {
        using var r = new EventRig("""
              - name: Gate
                position: [20, 0, 0]
                components:
                  - { type: Region, region_id: gate, size: [4, 6, 4] }

            """,
            EventRig.Event("arrive", "trigger_type: EnterRegion", "trigger_target: Gate", "trigger_limit: 0",
                "effects:\n  - { type: SetCustomTarget, target_id: visitor, value_target: { type: EventTriggerer } }\n  - { type: SetCustomInt, target_id: in, value_int: 1 }"),
            EventRig.Event("leave", "trigger_type: LeaveRegion", "trigger_target: Gate", "trigger_limit: 0",
                "effects:\n  - { type: SetCustomInt, target_id: out, value_int: 1 }"),
            EventRig.Event("after", "trigger_type: AfterEvent", "trigger_target: arrive",
                "effects:\n  - { type: SetCustomInt, target_id: after, value_int: 1 }"));
        r.Step();
        // Starts 20 units from the gate, well outside the region, so "in" must still be 0 after
        // three steps.
        var walker = Colonist.Create(ColonistData.Get("settler"), new Vector3(0, 0, 0))!.Character!;
        r.Step(3);
        Assert.Equal(0, r.Data.GetCustomInt("in"));
        walker.Transform.Position = new Vector3(20, 0, 0);
        r.Step(5);
        Assert.Equal(1, r.Data.GetCustomInt("in"));
        Assert.Same(walker.Object, r.Manager.GetCustomTarget("visitor"));
        // Nothing touches this trigger directly: it follows "arrive", within the same five steps.
        Assert.Equal(1, r.Data.GetCustomInt("after"));
        walker.Transform.Position = new Vector3(0, 0, 0);
        r.Step(5);
        Assert.Equal(1, r.Data.GetCustomInt("out"));
    }

    [Fact]
    public void A_group_gates_its_triggers_and_picks_only_among_those_whose_conditions_hold()
    {
        using var r = new EventRig("""
              - name: Seasons
                components:
                  - type: EventGroup
                    conditions: [{ type: CustomInt, target_id: open, value_int: 1 }]
                children:
                  - name: Rain
                    components:
                      - { type: EventTrigger, id: rain, trigger_limit: 0 }
                  - name: Snow
                    components:
                      - { type: EventTrigger, id: snow, trigger_limit: 0, conditions: [{ type: CustomInt, target_id: cold, value_int: 1 }] }

            """);
        r.Step();
        var group = r.World.Objects.First(o => o.Name == "Seasons").GetComponent<EventGroup>()!;
        // Both children are listed although neither can be picked yet, so conditions are judged
        // when picking, not when the list is built.
        Assert.Equal(2, group.event_list.Count);
        // Rain has no condition of its own; the group's unmet "open" alone holds it back.
        Assert.Null(group.GetRandom());
        r.Data.SetCustomInt("open", 1);
        // "cold" is never set, so snow must stay out. If it were an equal candidate, twenty draws
        // in a row would miss it only about once in a million runs.
        for (int i = 0; i < 20; i++) Assert.Equal("rain", group.GetRandom()?.id);
        // sibling order is the priority within a parent
        Assert.Equal((0, 1), (r.Trigger("rain").priority, r.Trigger("snow").priority));
    }
}
