using Hearthvale.Engine;

namespace Hearthvale;

/// An object the player is placing. This is the hand-over with the controls: entering build mode
/// gives the pointer to this object, cancelling gives it back and throws the object away. Following
/// the pointer, snapping, tinting and placing are added with building placement.
public class Buildable : Component
{
    [Runtime] public bool build_mode;
    [Runtime] public bool killed;

    public bool IsBuilding() => build_mode;

    /// Takes the pointer: the controls switch to build mode with this object.
    public virtual void StartBuild()
    {
        if (killed) return;
        build_mode = true;
        TheControls.Get()?.SetBuildMode(this);
    }

    /// Gives the pointer back and destroys the object, if it is still being placed.
    public virtual void CancelBuild()
    {
        if (!build_mode) return;
        build_mode = false;
        TheControls.Get()?.SetSelectMode();
        Selectable.SetOutlineAll(false);
        killed = true;
        Object.Destroy();
    }
}
