/*
 * Feeds the content database a one-component template held in memory and checks the error it
 * records for a field that only the running object may write. The template still has to load, so
 * such a setting is reported rather than fatal.
 */
using Hearthvale.Engine;

namespace Hearthvale.Tests;

/// What a running object keeps for itself is not content's to set: a template cannot start a creature
/// dead, halfway through its action, selected or removed.
public sealed class ContentRuntimeStateTests
{
    [Theory]
    [InlineData("Character", "is_dead: true")]
    [InlineData("Character", "action_progress: 0.5")]
    [InlineData("Character", "select: Thing")]
    [InlineData("Selectable", "selected: true")]
    [InlineData("Selectable", "removed: true")]
    [InlineData("Destructible", "dead: true")]
    [InlineData("TheGame", "paused: true")]
    [InlineData("TheControls", "press_action: true")]
    [InlineData("Workable", "workers: 3")]
    [InlineData("Colonist", "manual_order: false")]
    public void A_template_setting_runtime_state_gets_an_error_naming_file_line_and_field(string component, string setting)
    {
        // Naming the type makes the runtime load its assembly before the template, which gives its
        // component only as text, is read.
        GC.KeepAlive(typeof(Character));
        var db = new ContentDatabase(Path.Combine(Path.GetTempPath(), "hv-no-such-content"));
        db.AddVirtualFile("templates/thing.yaml", $"name: Thing\ncomponents:\n  - type: {component}\n    {setting}\n");
        Assert.NotNull(db.LoadTemplate("templates/thing.yaml"));
        var error = Assert.Single(db.Errors);
        var field = setting[..setting.IndexOf(':')];
        Assert.Equal(("templates/thing.yaml", 4, $"Thing.{component}.{field}"), (error.File, error.Line, error.Field));
        Assert.Contains("runtime state", error.Message);
    }
}
