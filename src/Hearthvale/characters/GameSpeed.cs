using Hearthvale.Engine;

namespace Hearthvale;

/// The game controller's pause and speed for the characters. Values are read live; only the search
/// for a missing controller is remembered for the frame, since hundreds of characters ask every frame
/// and a scene without a controller (tests, tools) would otherwise be searched each time.
internal static class GameSpeed
{
    private static World? missingIn;
    private static long missingFrame = -1;

    private static TheGame? Game()
    {
        var w = World.Current;
        long f = w?.Clock.FrameCount ?? -1;
        if (w != null && w == missingIn && f == missingFrame) return null;
        var game = TheGame.Get();
        if (game != null && !game.IsDestroyed) return game;
        missingIn = w;
        missingFrame = f;
        return null;
    }

    public static bool IsPaused() => Game()?.IsPaused() ?? false;

    /// The player's speed multiplier (1 without a controller).
    public static float Multiplier() => Game()?.GetSpeedMultiplier() ?? 1f;

    /// Game hours per real second.
    public static float GameTimeSpeed() => Game()?.GetGameTimeSpeed() ?? 0.002f;
}
