using Hearthvale.Engine;

namespace Hearthvale;

/// With the debug view on, the line over an idle colonist that says why it was given no job.
public class IdleReasonLabel : Component
{
    /// The reason is asked for again this often (seconds): it runs the job searches.
    public const float RefreshPeriod = 0.5f;

    public WidgetText? text;
    public WidgetGroup? canvas_group;
    public Colonist? colonist;

    private float timer = RefreshPeriod;

    protected override void OnCreate()
    {
        text ??= GetComponent<WidgetText>();
        canvas_group ??= GetComponent<WidgetGroup>();
        colonist ??= Object.GetComponentInParent<Colonist>();
        Show("");
    }

    protected override void OnUpdate()
    {
        if (!DebugDraw.Enabled) { Show(""); timer = RefreshPeriod; return; }
        timer += Time.DeltaTime;
        if (timer < RefreshPeriod) return;
        timer = 0f;
        var c = colonist;
        Show(c == null || c.IsDestroyed ? "" : ColonistManager.Get()?.GetIdleReason(c) ?? "");
    }

    private void Show(string line)
    {
        if (text != null && text.text != line) text.text = line;
        if (canvas_group != null) canvas_group.alpha = line.Length > 0 ? 1f : 0f;
    }

    public string GetText() => text?.text ?? "";
}
