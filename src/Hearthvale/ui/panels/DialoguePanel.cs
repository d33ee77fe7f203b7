using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Events;

/// Shows an event's messages: the speaker, a portrait, the text typed out, an OK button or one button per
/// answer. The box is laid out for the whole text from the start, so its buttons stay put while letters
/// appear. A first click on OK, or anywhere on the box, completes the typing at once; a second on OK closes
/// the message. The box is interface all over: a click on it never reaches the colony behind.
public class DialoguePanel : UIPanel
{
    public const int ChoiceButtons = 3;
    /// Over the panels at the edges; a window the player opens (research, trade) goes over it in turn.
    public const int Order = 40;
    public const int WindowOrder = Order + 5;
    public const float HideDelay = 0.2f;
    /// The box's width, its distance from the window's top and from a panel above it, in interface units.
    public const float Width = 560, Margin = 12, Gap = 8;
    private const float Padding = 16, ButtonHeight = 38, ButtonGap = 8;
    /// An answer's button is at least this wide.
    public const float ChoiceWidth = 168;

    public bool type_fx = true;
    /// Characters per second of the typing.
    public float type_fx_speed = 30;

    [Runtime] public EventLine? current_line;
    [Runtime] public string current_text = "";
    [Runtime] public bool text_skipable;
    [Runtime] public bool should_hide;
    [Runtime] public float hide_timer;
    [Runtime] public bool text_anim_completed = true;
    [Runtime] public float type_timer;

    public UILabel title = null!;
    public UILabel text = null!;
    public UIImage portrait = null!;
    public UIButton ok_button = null!;
    public readonly List<UIButton> choices = new();
    private readonly DialogueChoice?[] shownChoices = new DialogueChoice?[ChoiceButtons];
    private EventManager? subscribed;

    public static DialoguePanel? Get() => UIInstances.Get<DialoguePanel>();

    private UIStack box = null!;
    private UIStack buttons = null!;

    protected override UIElement Build()
    {
        // at the top in the middle, where it hides the least of the colony, lowered below any panel of the
        // top row it would cover (see KeepClear)
        box = UIBuild.PanelColumn("dialogue", UIAnchor.Top, UIAnchor.Top, new Vector2(0, Margin), Width, Padding, 8);
        box.order = Order;
        box.onPointerClick = b => { if (b == MouseButton.Left) OnClickBox(); };
        var head = box.Add(UIBuild.Row(56, 12));
        portrait = head.Add(new UIImage { name = "portrait", size = new Vector2(56, 56), radius = UITheme.Radius, color = Color.White });
        title = head.Add(new UILabel { name = "title", font_size = UITheme.TitleSize, color = UITheme.Accent, size = new Vector2(460, 56), valign = UIAlign.Middle });
        text = box.Add(UIBuild.Paragraph("", name: "text"));

        buttons = box.Add(UIBuild.Row(ButtonHeight, ButtonGap));
        for (int i = 0; i < ChoiceButtons; i++)
        {
            int index = i;
            choices.Add(buttons.Add(UIBuild.Button("", () => OnClickChoice(index), ChoiceWidth, ButtonHeight, name: "choice" + i)));
        }
        ok_button = buttons.Add(UIBuild.Button("OK", OnClickOk, 120, ButtonHeight, name: "ok"));
        return box;
    }

    protected override void OnStart()
    {
        Hide(true);
        Subscribe();
    }

    private void Subscribe()
    {
        var manager = EventManager.Get();
        if (manager == null || manager == subscribed) return;
        subscribed = manager;
        manager.onDialogueMessageStart += OnMessageStart;
        manager.onDialogueMessageEnd += OnMessageEnd;
    }

    protected override void OnDestroy()
    {
        if (subscribed != null)
        {
            subscribed.onDialogueMessageStart -= OnMessageStart;
            subscribed.onDialogueMessageEnd -= OnMessageEnd;
        }
        base.OnDestroy();
    }

    private void OnMessageStart(EventLine line, DialogueMessage msg)
    {
        SetDialogue(line, msg);
        Show(false);
        if (msg.audio_clip != null) TheAudio.Get()?.PlaySFX("dialogue", msg.audio_clip, 0.8f);
    }

    private void OnMessageEnd(EventLine line, DialogueMessage msg)
    {
        if (!visible) return;
        SkipTextAnim();
        hide_timer = 0;
        should_hide = true;
    }

    public void SetDialogue(EventLine line, DialogueMessage msg)
    {
        current_line = line;
        current_text = msg.GetText();
        text.text = current_text;
        // the box has room for the longest message of the event, so OK stays under the pointer from one to the next
        text.room_for = line.parent?.lines.Where(l => l.dialogue != null).Select(l => l.dialogue!.GetText()).ToArray() ?? Array.Empty<string>();
        title.text = msg.GetTitle();
        portrait.icon = msg.icon ?? "";
        portrait.visible = !string.IsNullOrEmpty(msg.icon);
        text_anim_completed = true;
        text_skipable = true;
        should_hide = false;
        text.shown_chars = -1;
        if (type_fx && type_fx_speed > 1)
        {
            text.shown_chars = 0;
            text_anim_completed = false;
            type_timer = 0;
        }
        foreach (var b in choices) b.visible = false;
        Array.Clear(shownChoices);
        if (line.choices.Count > 0)
        {
            text_skipable = false;
            for (int p = 0; p < line.choices.Count && p < choices.Count; p++) ShowButton(p, line.choices[p]);
        }
        ok_button.visible = !AnswerWaits();
        ArrangeButtons();
    }

    /// The message waits for one of its answers: it has some and at least one of them can be picked. With
    /// none that can, OK closes it and the event goes on, so a question nobody can answer never holds the story.
    private bool AnswerWaits()
    {
        for (int i = 0; i < shownChoices.Length; i++)
            if (shownChoices[i] != null && choices[i].interactable) return true;
        return false;
    }

    /// Answers stand side by side while they fit in the box, else one under another, each as wide as the box.
    private void ArrangeButtons()
    {
        float inner = Width - 2 * Padding, row = 0;
        int shown = 0;
        foreach (var b in buttons.Children)
            if (b.visible) { row += b.size.X; shown++; }
        row += ButtonGap * Math.Max(0, shown - 1);
        bool stacked = row > inner;
        buttons.horizontal = !stacked;
        buttons.fit = stacked;
        buttons.size = new Vector2(buttons.size.X, ButtonHeight);
        if (!stacked) return;
        foreach (var b in choices)
            if (b.visible) b.size = new Vector2(inner, ButtonHeight);
    }

    private void ShowButton(int index, DialogueChoice choice)
    {
        shownChoices[index] = choice;
        var button = choices[index];
        button.text = choice.GetText();
        // an answer longer than the usual button widens its own, so its words stay inside
        button.size = new Vector2(MathF.Max(ChoiceWidth, MathF.Ceiling(Canvas.Measure.Measure(button.text, button.font_size).X) + 28), button.size.Y);
        button.interactable = CanDoChoice(choice);
        button.visible = true;
    }

    /// An answer can be picked when it leads somewhere that may run now.
    public static bool CanDoChoice(DialogueChoice? choice) =>
        choice?.go_to != null && !choice.go_to.IsDestroyed && choice.go_to.AreConditionsMet() && choice.AreConditionsMet();

    // the game goes on while an answer waits: an answer greys out, or becomes possible, as the colony changes
    private void RefreshChoices()
    {
        if (!visible || should_hide) return;
        for (int i = 0; i < shownChoices.Length; i++)
            if (shownChoices[i] is { } choice) choices[i].interactable = CanDoChoice(choice);
        bool ok = !AnswerWaits();
        if (ok != ok_button.visible)
        {
            ok_button.visible = ok;
            ArrangeButtons();
        }
    }

    private void OnClickChoice(int index)
    {
        if (!visible || shownChoices[index] is not { } choice || !CanDoChoice(choice)) return;
        SkipTextAnim();
        EventManager.Get()?.SelectChoice(choice.choice_index);
    }

    public bool HasChoices() => current_line != null && current_line.choices.Count > 0;
    public bool IsTextAnimCompleted() => text_anim_completed;

    public void SkipTextAnim()
    {
        text.shown_chars = -1;
        text_anim_completed = true;
    }

    /// A click on the box itself, off its buttons: a reader who does not want to wait sees the whole text.
    public void OnClickBox()
    {
        if (visible && !should_hide && !text_anim_completed) SkipTextAnim();
    }

    public void OnClickOk()
    {
        if (!visible || should_hide) return;
        if (HasChoices() && AnswerWaits())
        {
            // answers wait for a button, but a click still finishes the typing
            if (!text_anim_completed) SkipTextAnim();
            return;
        }
        if (text_anim_completed) EventManager.Get()?.StopDialogue();
        else if (text_skipable || HasChoices()) SkipTextAnim();
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        Subscribe();
        if (!text_anim_completed)
        {
            type_timer += Time.DeltaTime;
            int shown = (int)MathF.Min(current_text.Length, MathF.Floor(type_timer * type_fx_speed));
            text.shown_chars = shown;
            if (shown >= current_text.Length && type_timer >= (current_text.Length + 1) / type_fx_speed) text_anim_completed = true;
        }
        RefreshChoices();
        if (should_hide && visible)
        {
            hide_timer += Time.DeltaTime;
            if (hide_timer > HideDelay) { should_hide = false; Hide(false); }
        }
        KeepClear();
    }

    /// Puts the box at the top in the middle, or lower where a panel of the top corners (the clock, the colony's
    /// needs under it, the idle button, the quest list) would be under it: just below the lowest such panel.
    /// Only panels it would really cover push it, so the quest list, which keeps clear of it, never chases it.
    public void KeepClear()
    {
        var canvas = Canvas;
        float scale = canvas.EffectiveScale;
        float width = Width * scale, height = box.Rect.h;
        float left = MathF.Round((canvas.ScreenSize.X - width) / 2), right = left + width;
        float top = Margin * scale;
        // each push only lowers the box, so a few rounds settle it
        for (int round = 0; round < 4; round++)
        {
            float before = top;
            top = Below(UIInstances.Get<GameUI>(), left, right, top, height, scale);
            top = Below(UIInstances.Get<ColonyNeedsPanel>(), left, right, top, height, scale);
            top = Below(UIInstances.Get<IdleButton>(), left, right, top, height, scale);
            top = Below(UIInstances.Get<QuestUI>(), left, right, top, height, scale);
            if (top == before) break;
        }
        box.offset = new Vector2(0, top / scale);
    }

    private static float Below(UIPanel? panel, float left, float right, float top, float height, float scale)
    {
        if (panel == null || !panel.IsActiveAndEnabled || !panel.Root.visible || panel.Root.alpha <= 0.01f) return top;
        var r = panel.Root.Rect;
        if (r.w <= 0 || r.h <= 0 || r.x >= right || r.Right <= left || r.y >= top + height || r.Bottom <= top) return top;
        return r.Bottom + Gap * scale;
    }
}
