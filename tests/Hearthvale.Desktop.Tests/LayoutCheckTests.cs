namespace Hearthvale.Desktop.Tests;

public class LayoutCheckTests
{
    [Fact]
    public void No_text_spills_out_of_its_panel_at_720p_and_1080p_at_interface_scales_1_to_2_with_the_real_font()
    {
        var dir = Directory.CreateTempSubdirectory("hv-layout-").FullName;
        try
        {
            var run = DesktopProcess.Run(new[] { "check-layout" }, dir);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
            Assert.Contains("font: /", run.Stdout);
            Assert.Contains("layout problems: 0", run.Stdout);
            // the panels are listed by what they are, and the quest list is never one of a pair at the top right
            Assert.Contains("panel overlaps: ", run.Stdout);
            var corner = new[] { "InfoPanel", "ColonistPanel", "StoragePanel", "FactoryPanel", "HousePanel", "ConstructingPanel", "BuildInfoPanel", "ZonePanel" };
            Assert.DoesNotContain(run.Stdout.Split('\n'), l => l.StartsWith("overlap:", StringComparison.Ordinal) && l.Contains("QuestUI") && corner.Any(l.Contains));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
