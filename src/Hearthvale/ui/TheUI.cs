using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// The root of the interface (one per scene): shows the selection's panel, opens the pause menu on the
/// pause key, shows the build-mode hint and the warning banner, and converts between screen, world and canvas points.
public class TheUI : Component
{
    public const float WarningSeconds = 6f;
    public const string ScalePreference = "ui_scale";
    /// With the authored turning keys; the line shown names the player's own.
    public static readonly string BuildHint = BuildHintFor(Key.Z, Key.C);

    public static string BuildHintFor(Key left, Key right) => $"Click to place the building · {left} / {right} turn it · right click or Esc cancels";

    public UILabel warning_text = null!;
    public UIStack warning = null!;
    public UILabel build_text = null!;
    private UIElement layer = null!;
    private float warningTimer;

    public UICanvas canvas => UICanvas.Of(World);

    public static TheUI? Get() => UIInstances.Get<TheUI>();

    protected override void OnCreate()
    {
        UIInstances.Set(this);
        canvas.Scale = LoadScale();
        layer = canvas.Add(new UIElement { name = "TheUI", stretch_x = true, stretch_y = true, order = 50 });
        warning = layer.Add(new UIStack
        {
            name = "warning", anchor = UIAnchor.Top, pivot = UIAnchor.Top, offset = new Vector2(0, 70), size = new Vector2(520, 40), fit = true, padding = 10,
            background = new Color(0.35f, 0.12f, 0.08f, 0.92f), border = 1.5f, border_color = UITheme.Accent, visible = false,
        });
        warning_text = warning.Add(UIBuild.Paragraph("", UITheme.BodySize, "warning_text"));
        warning_text.align = UIAlign.Middle;
        build_text = layer.Add(new UILabel
        {
            name = "build_text", anchor = UIAnchor.Bottom, pivot = UIAnchor.Bottom, offset = new Vector2(0, -78), size = new Vector2(620, 26),
            align = UIAlign.Middle, visible = false, font_size = UITheme.BodySize,
            text = BuildHint,
        });
        Selectable.onSelectAny += OnSelectAny;
        SaveSystem.ProblemReported += ShowWarning;
    }

    protected override void OnDestroy()
    {
        Selectable.onSelectAny -= OnSelectAny;
        SaveSystem.ProblemReported -= ShowWarning;
        UIInstances.Forget(this);
        canvas.Remove(layer);
    }

    protected override void OnStart()
    {
        UIInstances.Get<MainBar>()?.Show(true);
        UIInstances.Get<GameUI>()?.Show(true);
        UIInstances.Get<IdleButton>()?.Show(true);
        UIInstances.Get<ColonyNeedsPanel>()?.Show(true);
        UIInstances.Get<AlertFeed>()?.Show(true);
        var black = UIInstances.Get<BlackPanel>();
        if (black != null && !black.IsVisible())
        {
            black.Show(true);
            black.Hide();
        }
    }

    public const string ZoneHint = "Click to place the zone · the wheel sets its size · right click or Esc cancels";

    private (Key left, Key right) hintKeys = (Key.Z, Key.C);
    private string hintForKeys = BuildHint;

    /// What the line above the bar tells the player while something is being placed: a zone does not turn, it
    /// grows; a building turns with the keys the player chose.
    private string PlacingHint(Buildable? placing, TheControls controls)
    {
        if (placing?.GetComponent<Zone>() != null) return ZoneHint;
        var keys = (controls.build_rotate_left_key, controls.build_rotate_right_key);
        if (keys != hintKeys) (hintKeys, hintForKeys) = (keys, BuildHintFor(keys.Item1, keys.Item2));
        return hintForKeys;
    }

    private void OnSelectAny()
    {
        SelectPanel.HideAll();
        var selected = Selectable.GetAllSelected();
        if (selected.Count == 1) SelectPanel.Show(selected[0]);
    }

    protected override void OnUpdate()
    {
        var controls = TheControls.Get();
        if (!Input.KeysTakenByInterface && Input.GetKeyDown(controls?.menu_pause ?? Key.Escape)) OnPausePressed(controls);
        build_text.visible = controls != null && controls.GetSelectMode() == SelectMode.Build;
        if (build_text.visible) ShowWhyNotHere(controls!);
        UIInstances.Get<TooltipBox>()?.Follow(canvas, Time.DeltaTime);

        if (warning.visible)
        {
            warningTimer += Time.DeltaTime;
            warning.alpha = Math.Clamp((WarningSeconds - warningTimer) / 0.5f, 0, 1);
            if (warningTimer >= WarningSeconds) warning.visible = false;
        }
    }

    /// Esc steps back one level: an open dialog closes, placing a building stops, an open window or list closes,
    /// else the pause menu toggles.
    private void OnPausePressed(TheControls? controls)
    {
        foreach (var dialog in World.FindComponents<MenuDialog>())
            if (dialog.IsVisible()) { dialog.Back(); return; }
        if (controls != null && controls.GetSelectMode() == SelectMode.Build)
        {
            controls.SetSelectMode();
            return;
        }
        // an open window closes first, as its own close button would: the menu then opens on a clear screen
        if (UIInstances.Get<ShopPanel>() is { } shop && shop.IsVisible()) { shop.HideShop(); return; }
        if (UIInstances.Get<TechPanel>() is { } tech && tech.IsVisible()) { tech.Hide(); return; }
        // so does a list opened from the main bar, with the building info chosen in it
        if (MainBarListOpen()) { MainBar.Get()?.HidePanels(); return; }
        UIInstances.Get<PauseMenu>()?.Toggle(false);
    }

    private static bool MainBarListOpen() =>
        (UIInstances.Get<BuildPanel>()?.IsVisible() ?? false) || (UIInstances.Get<BuildInfoPanel>()?.IsVisible() ?? false)
        || (UIInstances.Get<WorkPanel>()?.IsVisible() ?? false) || (UIInstances.Get<EconomyPanel>()?.IsVisible() ?? false);

    // A red ghost alone does not say what is wrong with the spot: the hint line does, in the warning colour.
    private void ShowWhyNotHere(TheControls controls)
    {
        var ghost = controls.selected_buildable;
        var why = ghost != null && !ghost.IsDestroyed ? ghost.WhyNotHere() : "";
        build_text.text = why.Length > 0 ? why + " · right click or Esc cancels" : PlacingHint(ghost, controls);
        build_text.color = why.Length > 0 ? UITheme.TextBad : UITheme.Text;
    }

    public void ShowWarning(string text)
    {
        warning_text.text = text;
        warning.visible = true;
        warning.alpha = 1;
        warningTimer = 0;
    }

    public void OnClickPause() => UIInstances.Get<PauseMenu>()?.Show();

    public Vector2 GetCanvasSize() => canvas.Size;
    public Vector2 ScreenPointToCanvasPos(Vector2 pos) => canvas.ScreenToCanvas(pos);
    public Vector2 ScreenPointToCanvasPos(Vector2 pos, UIElement localRect) => canvas.ScreenToCanvas(pos - localRect.Rect.Min);

    public Vector2 WorldToCanvasPos(Vector3 world)
    {
        var cam = TheCamera.GetCamera() ?? Camera.Main;
        if (cam == null) return Vector2.Zero;
        var p = cam.WorldToScreenPoint(world, Input.ScreenSize);
        return canvas.ScreenToCanvas(new Vector2(p.X, p.Y));
    }

    /// The research panel or the pause menu is open.
    public bool IsPanelOpened()
    {
        if (UIInstances.Get<PauseMenu>() is { } p && p.IsVisible()) return true;
        if (UIInstances.Get<TechPanel>() is { } t && t.IsVisible()) return true;
        return MenuDialog.AnyOpen(World);
    }

    public static float LoadScale()
    {
        var text = Preferences.GetString(ScalePreference, "1");
        return float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v)
            ? Math.Clamp(v, UICanvas.MinScale, UICanvas.MaxScale) : 1f;
    }

    public static void SaveScale(float scale) =>
        Preferences.SetString(ScalePreference, Math.Clamp(scale, UICanvas.MinScale, UICanvas.MaxScale).ToString("0.##", System.Globalization.CultureInfo.InvariantCulture));
}
