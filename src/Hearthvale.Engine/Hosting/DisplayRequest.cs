namespace Hearthvale.Engine;

/// What the game asks of the window: full screen as a borderless window or not. The desktop follows it.
public sealed class DisplayRequest
{
    public bool fullscreen;
}
