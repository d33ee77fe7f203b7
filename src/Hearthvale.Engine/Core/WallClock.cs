namespace Hearthvale.Engine;

/// The time of day outside the game, for stamping files the player keeps (when a game was saved).
/// The simulation never reads it: game time is the world's Clock.
public static class WallClock
{
#pragma warning disable RS0030 // the one allowed reader of the machine's clock
    public static DateTime Now => DateTime.Now;
#pragma warning restore RS0030
}
