namespace Hearthvale.Engine;

/// Game code asks the program to end (the menu's Quit); the window loop stops at the end of the frame.
public sealed class QuitRequest
{
    public bool Requested { get; private set; }

    public static void Ask(World? world)
    {
        if (world != null) world.GetService<QuitRequest>().Requested = true;
    }
}
