using Hearthvale.Engine;

namespace Hearthvale;

/// Arming settlers from the keyboard until the bag panel exists: with the debug view on, the key puts
/// the item into the bag of every selected character that can wear it, and it is put on from there.
public class DebugEquipKey : Component
{
    public Key key = Key.F7;
    public ItemEquipData? item;

    protected override void OnUpdate()
    {
        if (DebugDraw.DebugKeysOn && World.Input.GetKeyDown(key)) EquipSelected(item);
    }

    /// How many selected characters got the item.
    public static int EquipSelected(ItemEquipData? item)
    {
        if (item == null) return 0;
        int n = 0;
        foreach (var s in Selectable.GetAllSelected().ToArray())
        {
            var equip = s.IsDestroyed ? null : s.GetComponent<CharacterEquip>();
            var bag = equip?.inventory;
            if (equip == null || bag == null || bag.IsDestroyed) continue;
            bag.AddItem(item, 1);
            equip.EquipItem(bag, item);
            n++;
        }
        if (n > 0) TheUI.Get()?.ShowWarning($"{item.title} for {n}");
        return n;
    }
}
