/*
 * Feeds the content check a small in-memory content set full of planted mistakes and compares its
 * report with a list of expected file, line and message start. The YAML texts and that list belong
 * together: line numbers count from the first line inside each raw string, so a line added or
 * removed there shifts the numbers of those below it. Some entries are correct on purpose, and the
 * final count makes a report about them fail the test.
 */
using Hearthvale.Engine;

namespace Hearthvale.Tests.Events;

public sealed class EventContentLintTests
{
    [Fact]
    public void The_content_check_finds_the_mistakes_of_events_with_file_line_and_field()
    {
        // The folder is meant not to exist, so the virtual files added below are the content under
        // check.
        var content = new ContentDatabase(Path.Combine(Path.GetTempPath(), "hv-no-such-content"));
        content.AddVirtualFile("data/quests.yaml", """
            - type: QuestData
              id: find-wood
              title: Find wood
            - type: ItemData
              id: wood
            - type: TechData
              id: tools
            """);
        content.AddVirtualFile("scenes/story.yaml", """
            objects:
              - name: Edge
                components:
                  - { type: Region, region_id: edge }
              - name: Chance
                components:
                  - type: EventTrigger
                    id: chance
                    trigger_type: AutoTrigger
                    conditions:
                      - { type: Probability, oper: Less, value_float: 0.1 }
                      - { type: HasTech, value_data: tools, oper2: IsFalse }
                      - { type: InsideRegion, target_id: meadow }
                      - { type: InsideRegion, target_id: edge }
                      - { type: CustomCondition, hook: is_friday }
                      - { type: Sunshine }
                    effects:
                      - { type: CustomEffect, hook: "System.IO.File.Delete" }
                      - { type: CallFunction, hooks: [cheer_all, Quit] }
                      - { type: Create, value_target: { type: Region, target_id: lake } }
                      - { type: SetCustomInt, target_id: _event_line, value_int: 5 }
                      - { type: SetCustomString, target_id: "_target:wolf_1", value_string: nobody }
                      - { type: GainItem, value_data: gold }
                    lines:
                      - dialogue: { text: Hello, icon: "wolf#6E6E6E" }
                        choices:
                          - { text: Go, go_to: Nowhere }
              - name: Twin
                components:
                  - { type: EventTrigger, id: chance, trigger_type: AtStart, conditions: [{ type: Probability, value_float: 0.5 }] }
            """);
        var problems = GameContentCheck.Create(content).Run();
        (string file, int line, string start)[] expected =
        {
            ("data/quests.yaml", 1, "the quest id 'find-wood' holds a '-'"),
            ("scenes/story.yaml", 11, "a Probability condition on an AutoTrigger trigger"),
            ("scenes/story.yaml", 12, "HasTech cannot be turned around"),
            ("scenes/story.yaml", 13, "no region has the id 'meadow'"),
            ("scenes/story.yaml", 15, "no condition hook is called 'is_friday'"),
            ("scenes/story.yaml", 16, "unknown type 'Sunshine'"),
            ("scenes/story.yaml", 18, "no effect hook is called 'System.IO.File.Delete'"),
            ("scenes/story.yaml", 19, "no effect hook is called 'Quit'"),
            ("scenes/story.yaml", 20, "no region has the id 'lake'"),
            ("scenes/story.yaml", 21, "'_event_line' is the event manager's own variable"),
            ("scenes/story.yaml", 22, "variables starting with '_target:' are the event manager's own"),
            ("scenes/story.yaml", 23, "no ItemData has the id 'gold'"),
            ("scenes/story.yaml", 25, "no icon is called 'wolf'"),
            ("scenes/story.yaml", 27, ""),
            ("scenes/story.yaml", 30, "another event already has the id 'chance'"),
        };
        // Messages are matched by their beginning, so the wording after it may change freely. On
        // failure the found problems are printed beside the missing one.
        foreach (var (file, line, start) in expected)
            Assert.True(problems.Any(p => p.File == file && p.Line == line && p.Message.StartsWith(start, StringComparison.Ordinal)),
                $"missing {file}:{line}: {start}\nfound:\n{string.Join("\n", problems)}");
        // Each expected entry names a different line, so with all of them found an equal count
        // means one problem per listed line and none elsewhere.
        Assert.True(problems.Count == expected.Length, string.Join("\n", problems));
    }
}
