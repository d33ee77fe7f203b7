using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// Rows of clickable cells under a panel's column, as the workshop, zone and bag panels lay them out.
public static class CellRows
{
    /// Each cell is registered for its tooltip (undone by Unregister). With repeatOnDoubleClick a second click
    /// soon after the first acts again instead of being a gesture of its own.
    public static void Add(UIStack box, int columns, int rows, List<CraftSlot> cells, Action<CraftSlot> onClick,
        Action<CraftSlot>? onClickRight = null, bool repeatOnDoubleClick = false)
    {
        for (int r = 0; r < rows; r++)
        {
            var row = box.Add(UIBuild.Row(70, 6));
            for (int c = 0; c < columns; c++)
            {
                var cell = row.Add(new CraftSlot { size = new Vector2(62, 70), font_size = UITheme.SmallSize - 2 });
                cell.onClick = s => onClick((CraftSlot)s);
                if (repeatOnDoubleClick) cell.onClickDouble = cell.onClick;
                if (onClickRight != null) cell.onClickRight = s => onClickRight((CraftSlot)s);
                cell.Register();
                cells.Add(cell);
            }
        }
    }

    public static void Unregister(List<CraftSlot> cells)
    {
        foreach (var c in cells) c.Unregister();
    }

    /// Rows without a cell in use take no room.
    public static void HideEmptyRows(List<CraftSlot> cells)
    {
        foreach (var row in cells.Select(c => c.Parent!).Distinct()) row.visible = row.Children.Any(c => ((UISlot)c).active);
    }
}
