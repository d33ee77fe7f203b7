using Hearthvale.Engine;

namespace Hearthvale;

/// Hides its object on the kinds of device it is not meant for (touch devices, or the others).
public class DeviceVisibility : Component
{
    public bool desktop = true;
    public bool mobile = true;

    protected override void OnStart()
    {
        bool shown = TheGame.IsMobile() ? mobile : desktop;
        if (!shown) Object.SetActive(false);
    }
}
