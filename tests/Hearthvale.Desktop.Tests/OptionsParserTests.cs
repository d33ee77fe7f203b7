/*
 * Checks the command line from three sides: the values OptionsParser.Parse reads from an argument
 * array, the message of the OptionsException it throws on a mistake, and the way Commands.Run
 * hands the remaining arguments to a handler. The parsing tests build their own arrays and share
 * no state. Commands.Table is static, though: one test adds an entry and removes it again, and
 * another walks its keys to compare them with the help text.
 */
namespace Hearthvale.Desktop.Tests;

public class OptionsParserTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // The array goes to the parser directly, with no shell to split it, so the path with a
        // blank stays one value. The bare flags stand in front of other options: if
        // --report-frame-time took a value, it would swallow --debug.
        var o = OptionsParser.Parse(new[] { "--scene", "meadow", "--seed", "42", "--frames", "90", "--screenshot", "/tmp/a b.png",
            "--fixed-dt", "0.02", "--windowed", "800x600", "--report-frame-time", "--debug", "--plant-trees", "500" });
        Assert.Equal("meadow", o.Scene);
        Assert.Equal(42, o.Seed);
        Assert.Equal(90, o.Frames);
        Assert.Equal("/tmp/a b.png", o.ScreenshotPath);
        Assert.Equal(0.02f, o.FixedDeltaTime);
        Assert.Equal((800, 600), (o.Width, o.Height));
        Assert.True(o.ReportFrameTime);
        Assert.True(o.Debug);
        Assert.Equal(500, o.PlantTrees);
    }

    [Fact]
    public void Defaults_open_the_valley_at_1280_by_720_until_closed()
    {
        // Null means the option was not given, which keeps an absent seed apart from seed 0.
        // Frames uses 0 instead, for a run with no frame limit.
        var o = OptionsParser.Parse(Array.Empty<string>());
        Assert.Equal("valley", o.Scene);
        Assert.Equal((1280, 720), (o.Width, o.Height));
        Assert.Equal(0, o.Frames);
        Assert.Null(o.Seed);
        Assert.Null(o.FixedDeltaTime);
        Assert.Null(o.ScreenshotPath);
        Assert.Null(o.Speed);
    }

    /// <summary>
    /// Zero is a legal speed, so an absent --speed has to be null and not 0.
    /// </summary>
    [Theory]
    [InlineData("4", 4f)]
    [InlineData("0", 0f)]
    [InlineData("0.5", 0.5f)]
    public void Speed_sets_the_starting_multiplier(string value, float expected) =>
        Assert.Equal(expected, OptionsParser.Parse(new[] { "--speed", value }).Speed);

    [Fact]
    public void Save_names_the_game_to_continue_and_save_as_the_one_written_at_the_end()
    {
        var o = OptionsParser.Parse(new[] { "--save", "forest", "--save-as", "forest_2" });
        Assert.Equal("forest", o.LoadSave);
        Assert.Equal("forest_2", o.SaveAs);
        var none = OptionsParser.Parse(Array.Empty<string>());
        Assert.Null(none.LoadSave);
        Assert.Null(none.SaveAs);
    }

    [Fact]
    public void Values_may_follow_an_equals_sign()
    {
        // The size separator is accepted as a capital X here and as a small x in the first test.
        var o = OptionsParser.Parse(new[] { "--scene=meadow", "--windowed=1920X1080" });
        Assert.Equal("meadow", o.Scene);
        Assert.Equal((1920, 1080), (o.Width, o.Height));
    }

    /// <summary>
    /// The first string is the fragment the message must contain; params gathers the rest into the
    /// command line. NaN and Infinity are valid text for a .NET float, so parsing successfully is
    /// not enough: the range check has to refuse them as well.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fly'", "--fly")]
    [InlineData("--scene needs a value", "--scene")]
    [InlineData("--seed expects a whole number", "--seed", "x")]
    [InlineData("--frames must not be negative", "--frames", "-1")]
    [InlineData("--fixed-dt expects a positive number", "--fixed-dt", "0")]
    [InlineData("--fixed-dt expects a positive number", "--fixed-dt", "NaN")]
    [InlineData("--windowed expects WIDTHxHEIGHT", "--windowed", "1280")]
    [InlineData("--windowed expects WIDTHxHEIGHT", "--windowed", "0x0")]
    [InlineData("--windowed expects WIDTHxHEIGHT", "--windowed", "-5x100")]
    [InlineData("--debug takes no value", "--debug=yes")]
    [InlineData("--speed expects a multiplier", "--speed", "-1")]
    [InlineData("--speed expects a multiplier", "--speed", "fast")]
    [InlineData("--speed expects a multiplier", "--speed", "Infinity")]
    [InlineData("--save expects a save name", "--save", "../escape")]
    [InlineData("--save-as expects a save name", "--save-as", "a.colony")]
    [InlineData("--save-as needs a value", "--save-as")]
    public void Mistakes_are_refused_with_a_message_naming_the_option(string message, params string[] args)
    {
        // Assert.Throws wants exactly OptionsException, so a FormatException escaping from a
        // number parser would fail the test.
        var e = Assert.Throws<OptionsException>(() => OptionsParser.Parse(args));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Help_lists_every_option()
    {
        var help = OptionsParser.Help();
        foreach (var name in new[] { "--scene", "--seed", "--frames", "--screenshot", "--fixed-dt", "--windowed" })
            Assert.Contains(name, help);
    }

    [Fact]
    public void A_first_argument_naming_a_command_runs_that_command_with_the_rest()
    {
        string[]? got = null;
        // The table outlives this test, so the entry is removed in a finally block even when an
        // assertion fails. The handler's 7 must come back as the result of Run.
        Commands.Table["echo-test"] = a => { got = a; return 7; };
        try
        {
            Assert.Equal(7, Commands.Run(new[] { "echo-test", "file.colony", "--x" }));
            // The command's own name is cut off, and --x arrives untouched although the option
            // parser knows no such option.
            Assert.Equal(new[] { "file.colony", "--x" }, got);
        }
        finally { Commands.Table.Remove("echo-test"); }
    }

    /// <summary>
    /// The rows fix an order of precedence: an explicit --max-fps wins, then --fixed-dt lifts the
    /// cap, then the display rate applies, and 60 is the fallback when that rate is 0. A cap of 0
    /// means no limit.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 144, 144)]              // as fast as the display refreshes, when it says
    [InlineData(new string[0], 0, 60)]                 // 60 when it does not
    [InlineData(new[] { "--max-fps", "30" }, 144, 30)]
    [InlineData(new[] { "--max-fps", "0" }, 60, 0)]    // lifted
    [InlineData(new[] { "--fixed-dt", "0.02" }, 60, 0)] // replays run as fast as they can
    [InlineData(new[] { "--fixed-dt", "0.02", "--max-fps", "60" }, 60, 60)]
    public void The_frame_cap_is_60_or_the_display_rate_unless_lifted_or_set(string[] args, int displayRate, int cap) =>
        Assert.Equal(cap, OptionsParser.Parse(args).FrameCap(displayRate));

    [Fact]
    public void Help_lists_the_options_and_the_commands()
    {
        var help = OptionsParser.Help();
        foreach (var name in new[] { "--max-fps", "--save-as", "--frames", "inspect-save FILE", "check-content" })
            Assert.Contains(name, help);
        // This reads the registered commands themselves, so a new command without a help entry
        // fails here even if nobody extends the list above.
        Assert.True(Commands.Table.Keys.All(c => help.Contains(c, StringComparison.Ordinal)), "a command is missing from the help");
    }

    [Theory]
    [InlineData("my colony", true)]   // blanks and digits are allowed
    [InlineData("2nd", true)]
    [InlineData("a.b", false)]
    [InlineData("a/b", false)]
    public void Save_names_follow_the_rule_the_message_states(string name, bool valid)
    {
        if (valid)
        {
            Assert.Equal(name, OptionsParser.Parse(new[] { "--save", name }).LoadSave);
            return;
        }
        var e = Assert.Throws<OptionsException>(() => OptionsParser.Parse(new[] { "--save", name }));
        // The refusal must quote SaveSystem.NameRule, which ties the message to the rule's own
        // text.
        Assert.Contains(SaveSystem.NameRule, e.Message);
        Assert.Contains("64", e.Message);
    }

    [Fact]
    public void A_name_over_64_characters_is_refused_with_the_length_in_the_message()
    {
        // Every character is a legal letter, so the length alone causes the refusal.
        var e = Assert.Throws<OptionsException>(() => OptionsParser.Parse(new[] { "--save-as", new string('a', 300) }));
        Assert.Contains("1 to 64 characters", e.Message);
    }
}
