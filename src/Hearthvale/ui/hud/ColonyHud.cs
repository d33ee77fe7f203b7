using System.Globalization;
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// The idle-settler button under the clock and the needs: shows how many settlers have nothing to do, catches
/// no clicks while there are none, and a click selects the next one and brings the view to it.
public class IdleButton : UIPanel
{
    public const float RefreshSeconds = 0.4f;
    public UIButton button = null!;
    public float timer = RefreshSeconds;
    public int idle_count;

    protected override UIElement Build()
    {
        button = new UIButton
        {
            name = "idle", icon = "person", text = "", size = new Vector2(124, 36), anchor = UIAnchor.TopLeft, pivot = UIAnchor.TopLeft,
            offset = new Vector2(12, 170), tooltip_title = "Idle settlers", tooltip = "Select the next settler with nothing to do.",
            onPressed = OnClick,
        };
        return button;
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        timer += Time.DeltaTime;
        if (timer <= RefreshSeconds) return;
        timer = 0;
        idle_count = ColonistManager.Get()?.CountIdles() ?? 0;
        button.text = idle_count.ToString(CultureInfo.InvariantCulture) + " idle";
        // invisible and out of the pointer's way while nobody is idle
        bool any = idle_count > 0;
        button.visible = any;
        button.input_enabled = any;
    }

    public void OnClick()
    {
        var c = ColonistManager.Get()?.GetNextIdle();
        if (c?.Selectable == null) return;
        Selectable.UnselectAll();
        c.Selectable.Select();
        TheCamera.Get()?.MoveToTarget(c.Transform.Position);
    }
}

/// Under the clock, so the top middle stays free for the story's words: one small gauge per settler need, the
/// colony's average against the maximum, red when low; its tooltip gives the figures.
public class ColonyNeedsPanel : UIPanel
{
    public const float RefreshSeconds = 0.5f;
    public const float Chip = 50;
    public readonly List<(AttributeData need, UIElement chip, UIProgressBar bar)> rows = new();
    public float timer = 99;
    private UIStack box = null!;

    private static readonly Dictionary<AttributeType, string> Icons = new()
    {
        [AttributeType.Health] = "cross", [AttributeType.Energy] = "bed", [AttributeType.Hunger] = "bread",
        [AttributeType.Thirst] = "drop", [AttributeType.Happiness] = "smile", [AttributeType.Heat] = "fire",
    };

    protected override UIElement Build()
    {
        box = new UIStack
        {
            name = "colony needs", horizontal = true, anchor = UIAnchor.TopLeft, pivot = UIAnchor.TopLeft, offset = new Vector2(12, 112),
            size = new Vector2(100, 50), fit = true, padding = 6, spacing = 4, background = UITheme.Panel, border = 1.5f, blocks_pointer = true,
        };
        foreach (var need in AttributeData.GetAll().Take(6))
        {
            var chip = box.Add(new UIElement { name = need.id, size = new Vector2(Chip, 38), blocks_pointer = true });
            chip.Add(new UIImage { icon = Icons.TryGetValue(need.type, out var i) ? i : "", anchor = UIAnchor.Top, pivot = UIAnchor.Top, offset = new Vector2(0, 1), size = new Vector2(24, 24) });
            var bar = chip.Add(new UIProgressBar { anchor = UIAnchor.Bottom, pivot = UIAnchor.Bottom, size = new Vector2(Chip - 8, 8), radius = 3 });
            rows.Add((need, chip, bar));
        }
        box.visible = rows.Count > 0;
        return box;
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        timer += Time.DeltaTime;
        if (timer < RefreshSeconds) return;
        timer = 0;
        foreach (var (need, chip, bar) in rows)
        {
            var (avg, max, low) = Average(need);
            bar.value = avg;
            bar.value_max = max;
            bar.fill_color = low ? UITheme.BarLow : UITheme.BarFill;
            chip.tooltip_title = need.title;
            chip.tooltip = "Settlers' average: " + MathF.Round(avg).ToString(CultureInfo.InvariantCulture) + " / " + MathF.Round(max).ToString(CultureInfo.InvariantCulture) + (low ? " (low)" : "");
        }
    }

    /// The average over every settler that has the need, dead ones included, against its maximum. With no such
    /// settler there is nothing to be low about: 0 of the maximum, not shown as low.
    public static (float value, float max, bool low) Average(AttributeData need)
    {
        float sum = 0;
        int n = 0;
        foreach (var c in Colonist.GetAll())
        {
            var a = c.Attributes;
            if (a == null || !a.HasAttribute(need.type)) continue;
            sum += a.GetAttributeValue(need.type);
            n++;
        }
        if (n == 0) return (0, need.max_value, false);
        float avg = sum / n;
        return (avg, need.max_value, avg <= need.low_threshold);
    }
}
