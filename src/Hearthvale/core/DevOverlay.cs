using System.Globalization;

namespace Hearthvale;

/// The clock line of the window: day, time of day, speed multiplier, pause, and the frame rate in the debug view.
public static class DevOverlay
{
    /// The clock line; the frame rate belongs to the debug view and is added only when given.
    public static string Format(TheGame? game, float? fps = null)
    {
        var data = SaveData.Get();
        var inv = CultureInfo.InvariantCulture;
        string day = data == null ? "Day -" : "Day " + data.day.ToString(inv);
        string time = data == null ? "--:--" : FormatTimeOfDay(data.day_time);
        string speed = game == null ? "x-" : "x" + game.GetSpeedMultiplier().ToString("0.##", inv);
        string paused = game != null && game.IsPaused() ? " paused" : "";
        string rate = fps.HasValue ? "  " + MathF.Round(fps.Value).ToString("0", inv) + " fps" : "";
        return $"{day}  {time}  {speed}{paused}{rate}";
    }

    /// Game hours as HH:MM; minutes are cut, not rounded, so 23.999 stays 23:59.
    public static string FormatTimeOfDay(float dayTime)
    {
        if (float.IsNaN(dayTime)) dayTime = 0f;
        int totalMinutes = (int)MathF.Floor(Math.Clamp(dayTime, 0f, 24f) * 60f);
        totalMinutes = Math.Min(totalMinutes, 24 * 60 - 1);
        return $"{totalMinutes / 60:00}:{totalMinutes % 60:00}";
    }
}
