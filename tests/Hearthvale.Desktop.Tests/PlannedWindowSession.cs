using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Desktop.Tests;

/// A window session planned on a headless run of the valley first: a temporary folder for the plan's data,
/// the input file and the window's data, and the view both runs share. HV_KEEP keeps the folder to look at.
public abstract class PlannedWindowSession : IDisposable
{
    protected const float FrameTime = 0.0166667f;
    protected static readonly Vector2 Screen = new(1280, 720);

    protected readonly string dir;
    private readonly string? previousDataDir = Environment.GetEnvironmentVariable(AppPaths.DataDirVariable);

    protected PlannedWindowSession(string folderPrefix)
    {
        dir = Directory.CreateTempSubdirectory(folderPrefix).FullName;
        Environment.SetEnvironmentVariable(AppPaths.DataDirVariable, Path.Combine(dir, "plan"));
        Preferences.Reload();
    }

    public void Dispose()
    {
        SaveData.Unload();
        Environment.SetEnvironmentVariable(AppPaths.DataDirVariable, previousDataDir);
        Preferences.Reload();
        if (Environment.GetEnvironmentVariable("HV_KEEP") == null) try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    /// Where a point shows in the view; off the screen when it is behind the camera.
    protected static Vector2 PixelOf(Camera camera, Vector3 p)
    {
        var s = camera.WorldToScreenPoint(p, Screen);
        return s.Z > 0 ? new Vector2(s.X, s.Y) : new Vector2(-1, -1);
    }

    protected static bool Inside(Vector2 p, float margin) =>
        p.X > margin && p.Y > margin && p.X < Screen.X - margin && p.Y < Screen.Y - margin;
}
