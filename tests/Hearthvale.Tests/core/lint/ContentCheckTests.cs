/*
 * Runs the content check over a fixture folder with known mistakes, over the shipped content, and
 * over files held in memory. Some tests call Create and Run to compare the problem objects, others
 * call the static Run as a command and compare its exit code and printed text. The Expected table
 * ties both to the fixture, so a change to a fixture file usually needs a change there, line
 * numbers included.
 */
using Hearthvale.Engine;

namespace Hearthvale.Tests.Lint;

/// The content check over a small folder with one of each mistake, and over the shipped content.
public sealed class ContentCheckTests
{
    /// <summary>
    /// Climbs from the folder of the test binaries towards the root until a parent holds the
    /// fixture, so the result doesn't depend on the working directory or the depth of the build
    /// output. Throws if no parent has it.
    /// </summary>
    public static string Fixture
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "tests", "Hearthvale.Tests", "core", "lint", "broken-content");
                if (Directory.Exists(candidate)) return candidate;
            }
            throw new DirectoryNotFoundException("the broken-content fixture is not above " + AppContext.BaseDirectory);
        }
    }

    // (file, line, field, start of the message): every problem the fixture holds, and nothing else.
    private static readonly (string, int, string, string)[] Expected =
    {
        ("data/items.yaml", 5, "id", "another ItemData already has the id 'wood'"),
        ("data/items.yaml", 11, "id", "another CraftData already has the id 'well' (ItemData at data/items.yaml:8)"),
        ("data/items.yaml", 15, "craft_items[0].item", "no ItemData has the id 'stone'"),
        ("scenes/yard.yaml", 5, "Fence.template", "'templates/fence.yaml' names no template"),
        ("templates/box.yaml", 6, "Box.Selectable.selection_size", "must be above 0, got 0"),
        ("templates/box.yaml", 7, "Box.Selectable.selected", "runtime state of Selectable"),
        ("data/needs.yaml", 4, "max_value", "must be above 0"),
        ("data/needs.yaml", 5, "type", "another need already has the type Hunger ('hunger' at data/needs.yaml:1)"),
        ("data/assets.yaml", 3, "float_number", "templates/box.yaml holds no FloatNumberFX"),
        ("notes/todo.yaml", 1, "", "no asset kind reads this folder"),
        ("templates/kiln.yaml", 5, "Kiln.Factory.items", "the recipe 'ash' (data/items.yaml:16) has craft_duration 0"),
        ("data/jobs.yaml", 3, "action_build", "'build' names no action_build, so it builds nothing"),
        ("data/biomes.yaml", 5, "spawns[0].density", "must be above 0, got 0"),
    };

    [Fact]
    public void The_fixture_gives_each_of_its_mistakes_once_with_file_line_and_field()
    {
        var problems = GameContentCheck.Create(new ContentDatabase(Fixture)).Run();
        // Looks for each expected entry by exact file, line and field but only the start of the
        // message, so the wording after it may vary. A failure lists all that was found.
        foreach (var (file, line, field, message) in Expected)
            Assert.True(problems.Any(p => p.File == file && p.Line == line && p.Field == field && p.Message.StartsWith(message, StringComparison.Ordinal)),
                $"missing {file}:{line}: {field}: {message}\nfound:\n{string.Join("\n", problems)}");
        // Together with the loop above, the equal count shows that nothing unexpected or doubled
        // was reported.
        Assert.True(problems.Count == Expected.Length, string.Join("\n", problems));
    }

    [Fact]
    public void The_shipped_content_is_clean_and_the_command_says_so_in_one_line_leaving_the_callers_world_alone()
    {
        // A world and a save record of the caller's own, put in place first. The check runs scenes
        // in worlds too, and the last two assertions show that it leaves both globals as they
        // were.
        using var mine = new HeadlessHost(new ContentDatabase(Path.Combine(Path.GetTempPath(), "hv-no-such-content")));
        World.Current = mine.World;
        var record = SaveData.NewGame("mine");
        var output = new StringWriter();
        var error = new StringWriter();
        // Null for the folder selects the shipped content, and 0 is the exit code for no problems.
        Assert.Equal(0, GameContentCheck.Run(null, output, error));
        var line = Assert.Single(output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("content clean: ", line);
        Assert.Equal("", error.ToString());
        Assert.Same(mine.World, World.Current);
        Assert.Same(record, SaveData.Get());
    }

    [Fact]
    public void The_command_prints_problems_as_file_line_field_message_and_fails()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // Exit code 1 means problems were found, and 2, at the end of this test, that the folder
        // doesn't exist.
        Assert.Equal(1, GameContentCheck.Run(Fixture, output, error));
        // Cutting at the line feed and trimming the carriage return gives the same lines on every
        // platform.
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();
        Assert.Equal(Expected.Length, lines.Count);
        var stone = Assert.Single(lines, l => l.Contains("'stone'"));
        // The text before the first colon is the path. GetFullPath makes it absolute, so it can be
        // compared with the fixture's own path.
        Assert.Equal(Path.Combine(Fixture, "data/items.yaml"), Path.GetFullPath(stone[..stone.IndexOf(':')]));
        Assert.EndsWith(":15: craft_items[0].item: no ItemData has the id 'stone'", stone);
        // Must equal the length of Expected; a new entry there changes this number too.
        Assert.Contains("13 problems", error.ToString());
        Assert.Equal(2, GameContentCheck.Run(Path.Combine(Fixture, "no-such-folder"), output, error));
    }

    [Fact]
    public void A_scene_or_template_that_fails_when_run_is_a_problem_of_its_file_and_the_rest_is_still_checked()
    {
        // The folder doesn't exist, so the files added below are the only content.
        var content = new ContentDatabase(Path.Combine(Path.GetTempPath(), "hv-no-such-content"));
        content.AddVirtualFile("scenes/bad.yaml", "objects:\n  - name: Boom\n    components:\n      - type: ThrowsOnStart\n");
        content.AddVirtualFile("scenes/calm.yaml", "objects: []\n");
        content.AddVirtualFile("templates/boom.yaml", "name: Boom\ncomponents:\n  - type: ThrowsOnCreate\n");
        content.AddVirtualFile("templates/later.yaml", "name: Later\ncomponents:\n  - type: HPBar\n    fill: Nope/Fill\n");
        var problems = GameContentCheck.Create(content).Run();
        // Requires exactly these three problems in this order, so the calm scene must give none.
        Assert.Collection(problems,
            p => Assert.Equal(("scenes/bad.yaml", "fails when run: InvalidOperationException: no start for you"), (p.File, p.Message)),
            p => Assert.Equal(("templates/boom.yaml", "fails when run: InvalidOperationException: not made"), (p.File, p.Message)),
            p => Assert.Equal(("templates/later.yaml", 4, "fill"), (p.File, p.Line, p.Field)));
    }
}

/// <summary>
/// Throws only once it is started, so the scene holding it loads and then fails while running. The
/// YAML above names it by its type name.
/// </summary>
public sealed class ThrowsOnStart : Component
{
    protected override void OnStart() => throw new InvalidOperationException("no start for you");
}

/// <summary>
/// Throws while it is being created, the earlier of the two failures, so its template can't be
/// instantiated at all.
/// </summary>
public sealed class ThrowsOnCreate : Component
{
    protected override void OnCreate() => throw new InvalidOperationException("not made");
}
