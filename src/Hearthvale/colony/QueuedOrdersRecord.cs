using System.Globalization;
using System.Numerics;
using System.Text;
using Hearthvale.Engine;

namespace Hearthvale;

/// The orders a colonist has waiting (the player's Shift-clicks), as one saved text: a line per order,
/// the action's id, the target's id and the point of a bare walk, separated by tabs. The colonist record's
/// layout has no room for them, so they live among the colonist's own saved values.
public static class QueuedOrdersRecord
{
    public const string Tag = "order_queue";

    public static string Write(LinkedList<CharacterOrder> queue)
    {
        var text = new StringBuilder();
        foreach (var order in queue)
        {
            if (order.target != null && order.target.IsDestroyed) continue;
            if (text.Length > 0) text.Append('\n');
            text.Append(order.action?.id ?? "").Append('\t');
            text.Append(order.target?.UID ?? "").Append('\t');
            var p = order.pos;
            text.Append(string.Create(CultureInfo.InvariantCulture, $"{p.X:R} {p.Y:R} {p.Z:R}"));
        }
        return text.ToString();
    }

    /// Queues the saved orders behind what the character does now. An order whose object has gone since
    /// is dropped, as it would have been when its turn came; a line that cannot be read is reported and skipped.
    public static void Restore(Character character, string text, string owner)
    {
        if (string.IsNullOrEmpty(text)) return;
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var parts = lines[i].Split('\t');
            if (parts.Length != 3 || !TryReadPoint(parts[2], out var pos))
            {
                Log.Warning($"saved orders of colonist {owner}, line {i + 1}: cannot be read, skipped ('{lines[i]}')");
                continue;
            }
            string actionId = parts[0], targetId = parts[1];
            if (actionId.Length == 0 && targetId.Length == 0)
            {
                character.OrderMoveToNext(pos);
                continue;
            }
            var action = actionId.Length == 0 ? null : ActionBasic.Get(actionId);
            if (actionId.Length > 0 && action == null)
                Log.Warning($"saved orders of colonist {owner}, line {i + 1}: no action '{actionId}', the walk to its target is kept");
            var target = targetId.Length == 0 ? null : Interactable.Get(targetId);
            if (targetId.Length > 0 && (target == null || target.IsDestroyed)) continue;
            if (action == null && target == null) continue;
            character.action_queue.AddLast(new CharacterOrder(action, target));
        }
    }

    private static bool TryReadPoint(string text, out Vector3 pos)
    {
        pos = default;
        var xyz = text.Split(' ');
        if (xyz.Length != 3) return false;
        var f = CultureInfo.InvariantCulture;
        if (!float.TryParse(xyz[0], NumberStyles.Float, f, out var x) || !float.TryParse(xyz[1], NumberStyles.Float, f, out var y)
            || !float.TryParse(xyz[2], NumberStyles.Float, f, out var z)) return false;
        if (!float.IsFinite(x) || !float.IsFinite(y) || !float.IsFinite(z)) return false;
        pos = new Vector3(x, y, z);
        return true;
    }
}
