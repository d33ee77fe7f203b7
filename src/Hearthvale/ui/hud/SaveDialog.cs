using System.Globalization;
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// Saves the game under a typed name (the current one to start with); says plainly whether it worked. Another
/// game's save of that name is replaced only when asked twice.
public class SaveDialog : MenuDialog
{
    public UITextField name_field = null!;
    public UILabel message = null!;
    public UIButton save_button = null!;
    // told about another game's save of the name: a second Save with the same name replaces it
    private readonly AskTwice replacing = new();

    public static bool AcceptsNameChar(char c) => char.IsLetterOrDigit(c) || c == ' ' || c == '-' || c == '_';

    protected override UIElement Build()
    {
        var root = Frame("Save game", 440);
        box.Add(UIBuild.Label("Name of the save", UITheme.SmallSize, color: UITheme.TextDim));
        name_field = box.Add(new UITextField { name = "save_name", stretch_x = true, size = new Vector2(100, 38), max_length = SaveSystem.MaxNameLength, accepts = AcceptsNameChar, placeholder = "colony name" });
        name_field.onSubmit = _ => OnClickSave();
        name_field.onChanged = _ => { message.text = ""; replacing.Forget(); };
        message = box.Add(UIBuild.Paragraph("", UITheme.SmallSize, "message"));
        var row = box.Add(UIBuild.Row(40, 10));
        save_button = row.Add(UIBuild.Button("Save", OnClickSave, 190, 40, "disk"));
        row.Add(UIBuild.Button("Back", Back, 190, 40));
        return root;
    }

    public override void Show(bool instant = false)
    {
        base.Show(instant);
        name_field.text = SaveData.OwnSaveName();
        message.text = "";
        message.color = UITheme.TextDim;
        replacing.Forget();
        Canvas.SetFocus(name_field);
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        save_button.interactable = SaveSystem.IsValidFilename(name_field.text.Trim());
    }

    public void OnClickSave()
    {
        var name = name_field.text.Trim();
        if (!SaveSystem.IsValidFilename(name))
        {
            Say("A save name needs " + SaveSystem.NameRule + ".", false);
            return;
        }
        if (Autosave.IsAutosaveName(name))
        {
            // the next autosaves would write over it
            Say($"Names ending in \"{Autosave.Marker}1\" to \"{Autosave.Marker}{Autosave.Slots}\" are kept for autosaves.", false);
            return;
        }
        if (IsOtherSave(name) && replacing.Ask(name))
        {
            Say($"A save named \"{name}\" already exists. Save again to replace it.", false);
            return;
        }
        var game = TheGame.Get();
        // the save code says plainly why a save failed; the dialog passes its sentence on
        bool ok = game != null && game.Save(name);
        if (ok)
        {
            Log.Info($"Saved the game as '{name}'.");
            Say("Saved as \"" + name + "\".", true);
        }
        else Say(SaveSystem.LastProblem ?? "The game could not be saved; the previous save is unchanged.", false);
    }

    // A save on disk that is not the one this game was loaded from or last saved as.
    private static bool IsOtherSave(string name) => name != SaveData.file_loaded && SaveSystem.DoesFileExist(name);

    private void Say(string text, bool good)
    {
        message.text = text;
        message.color = good ? UITheme.TextGood : UITheme.TextBad;
    }
}

/// The list of saves with their day and time of day, newest first; a click picks one, Load (or a double click) opens it.
public class LoadDialog : MenuDialog
{
    public const int Rows = 6;
    public readonly List<SaveEntry> entries = new();
    private readonly List<UIButton> rows = new();
    private UILabel empty = null!;
    public UILabel message = null!;
    public UIButton load_button = null!;
    // told that the save would replace unsaved play: a second Load of it goes on
    private readonly AskTwice losing = new();
    private UIButton up = null!, down = null!;
    private int selected = -1;
    private int first;
    private float lastClick = -1;

    public sealed record SaveEntry(string name, string summary, DateTime written, bool readable, bool is_autosave = false);

    protected override UIElement Build()
    {
        var root = Frame("Load game", 500);
        empty = box.Add(UIBuild.Label("No saved games yet.", color: UITheme.TextDim));
        for (int i = 0; i < Rows; i++)
        {
            int k = i;
            var b = box.Add(new UIButton { name = "save_row" + i, stretch_x = true, size = new Vector2(100, 40), color = UITheme.Inner, font_size = UITheme.BodySize, onPressed = () => Pick(k) });
            b.Add(new UILabel { name = "save_name", anchor = UIAnchor.Left, pivot = UIAnchor.Left, offset = new Vector2(12, 0), size = new Vector2(190, 24) });
            b.Add(new UILabel { name = "summary", anchor = UIAnchor.Right, pivot = UIAnchor.Right, offset = new Vector2(-10, 0), size = new Vector2(250, 24), align = UIAlign.End, font_size = UITheme.SmallSize, color = UITheme.TextDim });
            rows.Add(b);
        }
        message = box.Add(UIBuild.Paragraph("", UITheme.SmallSize, "message"));
        message.color = UITheme.TextBad;
        var row = box.Add(UIBuild.Row(40, 10));
        up = row.Add(UIBuild.Button("Up", () => Scroll(-1), 70, 40));
        down = row.Add(UIBuild.Button("Down", () => Scroll(1), 70, 40));
        load_button = row.Add(UIBuild.Button("Load", OnClickLoad, 160, 40, "folder"));
        row.Add(UIBuild.Button("Back", Back, 130, 40));
        return root;
    }

    public override void Show(bool instant = false)
    {
        base.Show(instant);
        entries.Clear();
        entries.AddRange(ReadSaves());
        selected = entries.Count > 0 ? 0 : -1;
        first = 0;
        lastClick = -1;
        message.text = "";
        losing.Forget();
        Refresh();
    }

    /// Every save in the data folder, newest first, with its day and time; autosaves say so, a damaged one too.
    public static List<SaveEntry> ReadSaves()
    {
        var list = new List<SaveEntry>();
        foreach (var save in SaveSystem.ListSaves())
        {
            string kind = save.is_autosave ? "Autosave · " : "";
            if (!save.readable) list.Add(new SaveEntry(save.name, kind + "damaged, cannot be read", save.written, false, save.is_autosave));
            else list.Add(new SaveEntry(save.name,
                $"{kind}Day {save.day.ToString(CultureInfo.InvariantCulture)} · {GameUI.FormatTime(save.day_time)} · {save.written:d MMM HH:mm}",
                save.written, true, save.is_autosave));
        }
        return list;
    }

    private void Scroll(int d)
    {
        first = Math.Clamp(first + d, 0, Math.Max(0, entries.Count - Rows));
        Refresh();
    }

    private void Pick(int row)
    {
        int i = first + row;
        if (i >= entries.Count) return;
        float now = Time.TimeSinceStart;
        bool again = i == selected && lastClick >= 0 && now - lastClick < UISlot.DoubleClickWindow + 0.1f;
        if (i != selected) message.text = "";
        selected = i;
        lastClick = now;
        Refresh();
        if (again) OnClickLoad();
    }

    private void Refresh()
    {
        empty.visible = entries.Count == 0;
        up.interactable = first > 0;
        down.interactable = first + Rows < entries.Count;
        for (int r = 0; r < Rows; r++)
        {
            int i = first + r;
            var b = rows[r];
            b.visible = i < entries.Count;
            if (!b.visible) continue;
            var e = entries[i];
            b.selected = i == selected;
            var summary = b.Find<UILabel>("summary")!;
            summary.text = e.summary;
            summary.color = e.readable ? UITheme.TextDim : UITheme.TextBad;
            // long names are cut to the row: the layout is fixed, names are not
            b.Find<UILabel>("save_name")!.text = UIIconCell.Fit(e.name, 190 * Canvas.EffectiveScale, UITheme.BodySize * Canvas.EffectiveScale, Canvas.Measure);
        }
        load_button.interactable = selected >= 0 && selected < entries.Count && entries[selected].readable;
    }

    public void OnClickLoad()
    {
        if (selected < 0 || selected >= entries.Count || !entries[selected].readable) return;
        var name = entries[selected].name;
        // a few seconds of play are not worth a question; more are the player's to give up
        if (SaveData.UnsavedSeconds() > UnsavedSlackSeconds && losing.Ask(name))
        {
            message.text = $"What happened since \"{SaveData.OwnSaveName()}\" was last saved is lost if you load \"{name}\". Load again to go on.";
            return;
        }
        Log.Info($"Loading the save '{name}'.");
        Hide(true);
        TheGame.Get()?.Pause();
        TheGame.Load(name);
    }

    public const float UnsavedSlackSeconds = 2;

    /// For tests and keyboard: choose a save by name.
    public bool Choose(string name)
    {
        int i = entries.FindIndex(e => e.name == name);
        if (i < 0) return false;
        selected = i;
        Refresh();
        return true;
    }
}
