using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Hearthvale.Engine;

namespace Hearthvale.Desktop.Tests;

/// A wolf at the clearing in the real window: a finished watchtower beside the settlers shoots at it
/// and the settlers go for it. The game is set up on a headless run and saved; the window continues
/// that save, takes pictures while the fight goes on, and saves what became of the wolf.
public sealed class CombatWindowTests : PlannedWindowSession
{
    private const int Frames = 600;

    public CombatWindowTests() : base("hv-combat-") { }

    [Fact]
    public void A_watchtower_and_the_settlers_fight_a_wolf_at_the_clearing_and_the_window_shows_it_hurt()
    {
        string wolfId = MakeSave();
        var window = Path.Combine(dir, "window");
        Directory.CreateDirectory(window);
        File.Copy(Path.Combine(dir, "plan", "raid.colony"), Path.Combine(window, "raid.colony"));

        // a first picture before anything is hurt, then one every 12 frames of the fight
        var input = new StringBuilder("1 move 640 360\n5 key press F12\n");
        for (int f = 100; f < 560; f += 12) input.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{f} key press F12"));
        var file = Path.Combine(dir, "raid.txt");
        File.WriteAllText(file, input.ToString());
        var run = DesktopProcess.Run(new[]
        {
            "--save", "raid", "--seed", "4", "--fixed-dt", FrameTime.ToString(CultureInfo.InvariantCulture),
            "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--input", file, "--save-as", "after",
        }, window);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");

        // the wolf was hurt or killed in the window
        var save = Inspect(Path.Combine(window, "after.colony"));
        bool removed = save.GetProperty("removed_ids").TryGetProperty(wolfId, out _) || !save.GetProperty("spawned_objects").TryGetProperty(wolfId, out _);
        bool hurt = save.GetProperty("unique_ints").TryGetProperty(wolfId + "_hp", out var hp) && hp.GetInt32() < 40;
        Assert.True(removed || hurt, "the wolf came out of the fight untouched");

        // some picture of the fight shows the red of a hit (a bar or a number) that the first one lacks
        var shots = Directory.GetFiles(window, "screenshot_*.png").OrderBy(File.GetLastWriteTimeUtc).ThenBy(f => f.Length).ThenBy(f => f, StringComparer.Ordinal).ToList();
        Assert.True(shots.Count > 10, $"{shots.Count} pictures");
        int before = BarPixels(PngImage.Read(shots[0]));
        int best = shots.Skip(1).Max(s => BarPixels(PngImage.Read(s)));
        Assert.True(best > before + 30, $"at most {best} health bar pixels in the fight, {before} before it");
    }

    private static int BarPixels(PngImage png)
    {
        int n = 0;
        for (int y = 0; y < png.Height; y++)
            for (int x = 0; x < png.Width; x++)
            {
                var (r, g, b) = png[x, y];
                if (r > 180 && g is > 35 and < 100 && b is > 20 and < 80) n++;
            }
        return n;
    }

    private JsonElement Inspect(string path) => DesktopProcess.InspectSave(path, dir);

    /// The valley with a finished watchtower by the settlers and a wolf just beyond them, in view.
    private static string MakeSave()
    {
        using var host = new HeadlessHost(seed: 4, rethrow: false);
        host.World.Input.ScreenSize = Screen;
        SaveData.NewGame("raid");
        host.LoadScene("valley");
        host.Step(10, FrameTime);
        // the wolf just beyond the settlers in the clearing, the tower behind it: both within its reach
        var tower = Construction.Create(ConstructionData.Get("watchtower"), new Vector3(11, 0, 17));
        Assert.NotNull(tower);
        Assert.True(tower!.IsCompleted());
        var wolf = Spawnable.Create(SpawnData.Get("wolf"), new Vector3(6, 0, 9));
        Assert.NotNull(wolf);
        host.Step(2, FrameTime);
        // the view close over the fight, as near as the camera zooms
        var data = SaveData.Get()!;
        var fight = new Vector3(5, 0, 8);
        data.camera_pos = fight + new Vector3(0, 15 * MathF.Sin(35 * MathUtil.Deg2Rad), -15 * MathF.Cos(35 * MathUtil.Deg2Rad));
        data.camera_rot = MathUtil.FromEuler(35, 0, 0);
        Assert.True(SaveData.Save("raid", data));
        return wolf!.UID;
    }
}
