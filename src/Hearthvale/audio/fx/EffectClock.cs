using Hearthvale.Engine;

namespace Hearthvale;

/// The time little effects live by: the real frame time, none while the game is paused, so a paused
/// game is a still picture — chips hang in the air and a hit's number waits to be read.
internal static class EffectClock
{
    public static float DeltaTime() => GameSpeed.IsPaused() ? 0f : Time.DeltaTime;
}
