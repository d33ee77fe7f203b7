using Hearthvale.Engine;

namespace Hearthvale;

/// Colours a world item's goods in the colour of its item kind, so stacks can be told apart at a glance.
public class ItemLook : Component
{
    /// Material slot that shows the goods.
    public string slot = "goods";

    private ItemData? shown;
    private Item? item;

    protected override void OnCreate() => item = GetComponent<Item>();

    protected override void OnStart() => Refresh();

    protected override void OnUpdate()
    {
        // the kind is set right after the object is made, and may change when a stack is reused
        if (item?.data != shown) Refresh();
    }

    public void Refresh()
    {
        shown = item?.data;
        if (shown == null) return;
        foreach (var renderer in Object.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            foreach (var m in renderer.materials)
                if (m.name == slot) m.color = shown.icon;
    }
}
