using Hearthvale.Engine;

namespace Hearthvale;

/// The game controller's pause and speed for the characters. Values are read live; only the search
/// for a missing controller is remembered for the frame, since hundreds of characters ask every frame
/// and a scene without a controller (tests, tools) would otherwise be searched each time.
internal static class GameSpeed
{
    private sealed class Missing
    {
        public long frame = -1;
    }

    private static TheGame? Game()
    {
        var w = World.Current;
        if (w == null) return LiveGame();
        var missing = GameSession.Of(w).State<Missing>();
        long f = w.Clock.FrameCount;
        if (f == missing.frame) return null;
        var game = LiveGame();
        if (game != null) return game;
        missing.frame = f;
        return null;
    }

    private static TheGame? LiveGame()
    {
        var game = TheGame.Get();
        return game != null && !game.IsDestroyed ? game : null;
    }

    public static bool IsPaused() => Game()?.IsPaused() ?? false;

    /// The player's speed multiplier (1 without a controller).
    public static float Multiplier() => Game()?.GetSpeedMultiplier() ?? 1f;

    /// Game hours per real second.
    public static float GameTimeSpeed() => Game()?.GetGameTimeSpeed() ?? 0.002f;
}
