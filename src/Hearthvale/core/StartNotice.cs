using System.Globalization;
using Hearthvale.Engine;

namespace Hearthvale;

/// The few seconds of text that say what a start did: which save it continued, or that it began a new
/// game. A plain start continues the last save without asking, so the player must at least be told.
public sealed class StartNotice
{
    public const float ShowSeconds = 4f;
    public const float FadeSeconds = 1f;

    public string Text { get; private set; } = "";
    private double shownAt = double.NegativeInfinity;

    public static StartNotice Current => GameSession.Current.State<StartNotice>();

    public static string Describe(SaveData data, bool continued) => continued
        ? string.Create(CultureInfo.InvariantCulture, $"Continuing {data.filename}, day {data.day}")
        : $"New game: {data.filename}";

    public void Show(string text, double now)
    {
        Text = text;
        shownAt = now;
        Log.Info(text);
    }

    /// 1 while shown, fading to 0 over the last second, 0 once gone.
    public float Opacity(double now)
    {
        double age = now - shownAt;
        if (Text.Length == 0 || age < 0 || age >= ShowSeconds) return 0f;
        return (float)Math.Clamp((ShowSeconds - age) / FadeSeconds, 0, 1);
    }
}
