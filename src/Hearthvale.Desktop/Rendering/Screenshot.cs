using Hearthvale.Engine;
using Raylib_cs;

namespace Hearthvale.Desktop.Rendering;

/// Writes what is drawn in the back buffer to a PNG. Call after drawing and before the frame ends.
public static class Screenshot
{
    public static bool Save(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (ok) Log.Info("Screenshot " + full);
            else Log.Warning("Screenshot could not be written to " + full);
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Screenshot could not be written to {path}: {e.Message}");
            return false;
        }
    }

    /// A new file name in the data folder, by date and time.
    public static string NextPathInDataFolder()
    {
        var dir = AppPaths.EnsureDataFolder();
        var stamp = DateTime.Now.ToString("yyyy-MM-dd_HH-mm-ss", System.Globalization.CultureInfo.InvariantCulture);
        var path = Path.Combine(dir, $"screenshot_{stamp}.png");
        for (int i = 2; File.Exists(path); i++) path = Path.Combine(dir, $"screenshot_{stamp}_{i}.png");
        return path;
    }
}
