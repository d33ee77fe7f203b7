using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// The pause menu (Esc): showing it pauses the game, hiding it resumes. Resume, save under a name, load from
/// the list of saves, a new game (asked first), settings, quit.
public class PauseMenu : UIPanel
{
    public static PauseMenu? Get() => UIInstances.Get<PauseMenu>();

    protected override UIElement Build()
    {
        var root = new UIElement { stretch_x = true, stretch_y = true, order = 60 };
        root.Add(UIBuild.Dimmer());
        var box = root.Add(UIBuild.PanelColumn("menu", UIAnchor.Center, UIAnchor.Center, Vector2.Zero, 300, 18, 8));
        // over the story's box and the panels: their text must not show through the menu's
        box.background = UITheme.Window;
        box.Add(new UILabel { text = "Paused", font_size = 28, color = UITheme.Accent, align = UIAlign.Middle, stretch_x = true, size = new Vector2(100, 40) });
        box.Add(MenuButton("Resume", "play", OnClickBack));
        box.Add(MenuButton("Save game", "disk", () => OpenDialog<SaveDialog>()));
        box.Add(MenuButton("Load game", "folder", () => OpenDialog<LoadDialog>()));
        box.Add(MenuButton("New game", "new", () => OpenDialog<NewGameDialog>()));
        box.Add(MenuButton("Settings", "gear", () => OpenDialog<SettingsPanel>()));
        box.Add(MenuButton("Quit", "door", () => OpenDialog<QuitDialog>()));
        return root;
    }

    private static UIButton MenuButton(string text, string icon, Action click)
    {
        var b = UIBuild.Button(text, click, 264, 42, icon);
        b.stretch_x = true;
        b.font_size = 19;
        return b;
    }

    public override void Show(bool instant = false)
    {
        base.Show(instant);
        TheGame.Get()?.Pause();
    }

    public override void Hide(bool instant = false)
    {
        base.Hide(instant);
        // a dialog opened from the menu keeps the game paused
        if (!MenuDialog.AnyOpen(World)) TheGame.Get()?.Unpause();
    }

    private void OpenDialog<T>() where T : MenuDialog
    {
        var dialog = UIInstances.Get<T>();
        if (dialog == null) return;
        dialog.Show();
        Hide();
    }

    public void OnClickBack() => Hide();
    public void OnClickSave() => TheGame.Get()?.Save();
    public void OnClickLoad() { TheGame.Get()?.Pause(); TheGame.Load(); }
    public void OnClickNew() { TheGame.Get()?.Pause(); TheGame.NewGame(); }

    /// Ends the program at the end of this frame, without saving (the quit dialog offers to save first).
    public void OnClickQuit()
    {
        Hide(true);
        QuitRequest.Ask(World);
    }
}

/// Asks before the game ends: saving first under the game's own name, quitting as it is, or going back.
/// Nothing else saves on the way out, so a player who quits from the menu is always asked.
public class QuitDialog : MenuDialog
{
    public UILabel text = null!;
    public UILabel message = null!;

    protected override UIElement Build()
    {
        var root = Frame("Quit the game?", 480);
        text = box.Add(UIBuild.Paragraph(Describe("colony", saved: true), name: "quit_text"));
        message = box.Add(UIBuild.Paragraph("", UITheme.SmallSize, "message"));
        var row = box.Add(UIBuild.Row(40, 10));
        row.Add(UIBuild.Button("Save and quit", SaveAndQuit, 148, 40, "disk"));
        row.Add(UIBuild.Button("Quit", Quit, 128, 40, "door"));
        row.Add(UIBuild.Button("Cancel", Back, 128, 40));
        return root;
    }

    /// The window's close button: the first press asks as Quit in the menu does (over whatever menu was open), a
    /// second one while asking ends the game. True when the program should end now; a scene without the dialog
    /// ends at once.
    public static bool CloseNow(World world)
    {
        var dialog = UIInstances.Get<QuitDialog>();
        if (dialog == null || dialog.World != world || dialog.IsVisible()) return true;
        MenuDialog.HideAll(world);
        UIInstances.Get<PauseMenu>()?.Hide(true);
        dialog.Show();
        return false;
    }

    public static string Describe(string name, bool saved) => saved
        ? $"What happened since \"{name}\" was last saved is lost unless you save now."
        : $"\"{name}\" has never been saved: it is lost unless you save it now.";

    public override void Show(bool instant = false)
    {
        base.Show(instant);
        string name = SaveData.OwnSaveName();
        text.text = Describe(name, SaveSystem.DoesFileExist(name));
        message.text = "";
    }

    public void SaveAndQuit()
    {
        var game = TheGame.Get();
        if (game == null || !game.Save(SaveData.OwnSaveName()))
        {
            // the save code's own sentence; the game stays open so nothing is lost
            message.text = SaveSystem.LastProblem ?? "The game could not be saved; it stays open.";
            message.color = UITheme.TextBad;
            return;
        }
        Quit();
    }

    public void Quit()
    {
        Hide(true);
        QuitRequest.Ask(World);
    }
}

/// A question put before a step that loses something: the first try for a name asks, a second try for the
/// same name goes on. Another name, or Forget, asks again.
public sealed class AskTwice
{
    private string asked = "";

    /// True when the question is to be put now (and is remembered as put).
    public bool Ask(string name)
    {
        if (asked == name) { asked = ""; return false; }
        asked = name;
        return true;
    }

    public void Forget() => asked = "";
}

/// A dialog opened from the pause menu, over a dimmed screen; Esc or its back button returns to the menu.
public abstract class MenuDialog : UIPanel
{
    protected UIStack box = null!;

    protected UIElement Frame(string title, float width)
    {
        var root = new UIElement { stretch_x = true, stretch_y = true, order = 61 };
        root.Add(UIBuild.Dimmer());
        box = root.Add(UIBuild.PanelColumn(GetType().Name, UIAnchor.Center, UIAnchor.Center, Vector2.Zero, width, 18, 10));
        box.background = UITheme.Window;
        box.Add(new UILabel { text = title, font_size = 24, color = UITheme.Accent, stretch_x = true, size = new Vector2(100, 34) });
        return root;
    }

    // The dialogs keep their own list, so asking whether one is open costs nothing that grows with the world.
    private static List<MenuDialog> Dialogs(World world) => GameSession.Of(world).Registry<MenuDialog>();

    protected override void OnCreate()
    {
        base.OnCreate();
        Dialogs(World).Add(this);
    }

    protected override void OnDestroy()
    {
        Dialogs(World).Remove(this);
        base.OnDestroy();
    }

    public static void HideAll(World world)
    {
        foreach (var d in Dialogs(world))
            if (!d.IsDestroyed && d.IsVisible()) d.Hide(true);
    }

    public static bool AnyOpen(World world)
    {
        foreach (var d in Dialogs(world))
            if (!d.IsDestroyed && d.Object.ActiveInHierarchy && d.IsVisible()) return true;
        return false;
    }

    public override void Show(bool instant = false)
    {
        base.Show(instant);
        TheGame.Get()?.Pause();
    }

    /// Closes the dialog and goes back to the pause menu.
    public virtual void Back()
    {
        Hide();
        UIInstances.Get<PauseMenu>()?.Show();
    }

    /// Closes the dialog and the menu: back to the game.
    public void Close()
    {
        Hide();
        if (!(UIInstances.Get<PauseMenu>()?.IsVisible() ?? false)) TheGame.Get()?.Unpause();
    }
}

/// Asks before a new game replaces the current one, and says the name it will be saved under: a name no save
/// has yet, so the colonies already saved stay as they are.
public class NewGameDialog : MenuDialog
{
    public UILabel text = null!;
    /// The name the new game takes, chosen when the dialog opens.
    public string new_name = "";

    protected override UIElement Build()
    {
        var root = Frame("Start a new game?", 440);
        text = box.Add(UIBuild.Paragraph(Describe("colony 2"), name: "new_game_text"));
        var row = box.Add(UIBuild.Row(40, 10));
        row.Add(UIBuild.Button("New game", Confirm, 190, 40, "new"));
        row.Add(UIBuild.Button("Cancel", Back, 190, 40));
        return root;
    }

    public static string Describe(string name) =>
        $"The colony you are playing is replaced by a fresh valley, saved as \"{name}\". Your saves stay as they are; anything not saved is lost.";

    public override void Show(bool instant = false)
    {
        base.Show(instant);
        new_name = FreshSaveName.After(SaveData.OwnSaveName());
        text.text = Describe(new_name);
    }

    public void Confirm()
    {
        Hide(true);
        if (new_name.Length == 0) new_name = FreshSaveName.After(SaveData.OwnSaveName());
        TheGame.NewGame(new_name, SceneNav.GetCurrentScene());
    }
}
