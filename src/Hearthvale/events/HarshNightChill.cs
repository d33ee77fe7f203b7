using Hearthvale.Engine;

namespace Hearthvale.Events;

/// The cold of a harsh night: until the dawn the harsh-night event wrote down, every settler's warmth drains
/// as fast again as it does by itself. The dawn is an event variable, so a game saved at night stays cold.
public class HarshNightChill : Component
{
    /// The float event variable holding the game timestamp (hours) at which the harsh night ends.
    public const string UntilKey = "harsh_night_until";
    public const float DawnHour = 6f;

    /// The next 06:00 after the timestamp `now` (game hours).
    public static float NextDawn(float now)
    {
        float day = MathF.Floor(now / 24f) * 24f;
        return now < day + DawnHour ? day + DawnHour : day + 24f + DawnHour;
    }

    /// Starts a harsh night at the current time; it lasts until dawn.
    public static void Begin()
    {
        float now = TheGame.Get()?.GetTimestamp() ?? 0f;
        SaveEventData.Get()?.SetCustomFloat(UntilKey, NextDawn(now));
    }

    protected override void OnUpdate()
    {
        var data = SaveEventData.Get();
        if (data == null || !data.HasCustomFloat(UntilKey) || GameSpeed.IsPaused()) return;
        float now = TheGame.Get()?.GetTimestamp() ?? 0f;
        if (now >= data.GetCustomFloat(UntilKey))
        {
            data.DeleteCustomFloat(UntilKey);
            return;
        }
        float hours = GameSpeed.GameTimeSpeed() * Time.DeltaTime;
        foreach (var c in Colonist.GetAll())
        {
            if (c.IsDead() || c.GetComponent<ColonistAttribute>() is not { } needs) continue;
            // the settler's own drain once more: twice as fast in all
            float drain = needs.GetAttribute(AttributeType.Heat)?.value_per_hour ?? 0f;
            if (drain < 0f) needs.AddAttribute(AttributeType.Heat, drain * hours);
        }
    }
}
