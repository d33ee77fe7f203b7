/*
 * Each frame the label takes its words from the colonist's needs and shows them, fading its group
 * out when there are none.
 */
using Hearthvale.Engine;

namespace Hearthvale;

/// The words of a colonist's low needs over its head ("Hungry, Thirsty"); hidden while none is low.
public class ColonistStatusLabel : Component
{
    public WidgetText? text;
    public WidgetGroup? canvas_group;
    public ColonistAttribute? needs;

    protected override void OnCreate()
    {
        text ??= GetComponent<WidgetText>();
        canvas_group ??= GetComponent<WidgetGroup>();
        // Fields already set are kept; the needs are looked up through the parents, as they belong
        // to the colonist the label hangs under.
        needs ??= Object.GetComponentInParent<ColonistAttribute>();
        Show("");
    }

    protected override void OnUpdate()
    {
        var n = needs;
        bool alive = n != null && !n.IsDestroyed && n.character is { } c && !c.IsDead();
        Show(alive ? n!.GetStatusText() : "");
    }

    private void Show(string words)
    {
        // Compares references, not letters: an equal text in a new string is assigned again.
        if (text != null && !ReferenceEquals(text.text, words)) text.text = words;
        if (canvas_group != null) canvas_group.alpha = words.Length > 0 ? 1f : 0f;
    }

    public string GetText() => text?.text ?? "";
}
