/*
 * Checks the text of the developer status line: first the clock format alone, then the whole line
 * for a running, a paused and an absent game. The second test hosts a controller scene and writes
 * the day and time straight into the save record, so the expected strings follow from values set
 * just before.
 */
namespace Hearthvale.Tests.Core;

public sealed class DevOverlayTests : IDisposable
{
    private readonly GameCoreWorld env = new();

    public void Dispose() => env.Dispose();

    /// <summary>
    /// Minutes are cut, not rounded: 9.999 is 9 h 59.94 min and reads 09:59. Values outside the day
    /// are held to its ends, and NaN reads as midnight.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00")]
    [InlineData(6f, "06:00")]
    [InlineData(12.5f, "12:30")]
    [InlineData(9.999f, "09:59")]
    [InlineData(23.9999f, "23:59")]
    [InlineData(24f, "23:59")]
    [InlineData(-1f, "00:00")]
    [InlineData(float.NaN, "00:00")]
    public void Time_of_day_reads_as_hours_and_minutes(float dayTime, string expected) =>
        Assert.Equal(expected, DevOverlay.FormatTimeOfDay(dayTime));

    [Fact]
    public void The_line_shows_day_time_speed_pause_and_the_frame_rate_only_when_asked()
    {
        var host = env.Host(GameCoreWorld.ControllerScene);
        var game = TheGame.Get()!;
        host.Step();
        SaveData.Get()!.day = 3;
        SaveData.Get()!.day_time = 12.5f;
        game.SetGameSpeedMultiplier(2);
        Assert.Equal("Day 3  12:30  x2", DevOverlay.Format(game));
        // The rate is rounded to a whole number, so 59.7 shows as 60.
        Assert.Equal("Day 3  12:30  x2  60 fps", DevOverlay.Format(game, 59.7f));
        game.Pause();
        Assert.Equal("Day 3  12:30  x2 paused  31 fps", DevOverlay.Format(game, 30.6f));
        SaveData.Unload();
        Assert.Equal("Day -  --:--  x-", DevOverlay.Format(null));
    }
}
