using Hearthvale.Engine;

namespace Hearthvale;

/// A cell for a definition or a group (a building, a recipe, a cost): icon, title, an optional quantity, half
/// opacity while not available; its tooltip shows the definition's cost.
public class CraftSlot : UISlot, ICraftSource
{
    public CraftData? item;
    public GroupData? group;
    public bool valid = true;

    public CraftData? Craft => item;

    public void SetSlot(CraftData? data, int quant = 0)
    {
        item = data;
        group = null;
        icon = IconNames.For(data);
        title = data?.title ?? "";
        tooltip_title = title;
        tooltip = data?.desc ?? "";
        Fill(quant);
    }

    public void SetSlot(GroupData? g, int quant = 0)
    {
        item = null;
        group = g;
        icon = "sack" + (g?.icon.ToHex() ?? "");
        title = g?.title ?? "";
        tooltip_title = title;
        tooltip = "";
        Fill(quant);
    }

    private void Fill(int quant)
    {
        valid = true;
        dim = false;
        highlight = false;
        quantity = quant > 0 ? quant.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        quantity_color = UITheme.Text;
        Show();
    }

    public void SetValid(bool v) { valid = v; dim = !v; }
    public void SetHighlight(bool h) => highlight = h;
    public void SetQuantityValid(bool ok) => quantity_color = ok ? UITheme.Text : UITheme.TextBad;
    public CraftData? GetItem() => item;
    public GroupData? GetGroup() => group;
    public bool IsValid() => valid;
}
