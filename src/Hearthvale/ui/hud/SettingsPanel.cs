/*
 * Lets the player change interface scale, sound volumes and full screen, and applies each change
 * at once through the control's handler. Build makes the controls and attaches the handlers, which
 * write the new value to its store and to the running canvas, audio or display service. Show goes
 * the other way: it reads the current values and puts them into the controls through SetQuietly.
 * The volume handlers write to the save only if one is loaded, while scale and full screen do not
 * depend on a save.
 */
using System.Globalization;
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// Settings: the interface scale, full screen and the keys (kept in the preferences), and the volumes (kept in the save).
public class SettingsPanel : MenuDialog
{
    public UISlider scale_slider = null!, master = null!, music = null!, sfx = null!;
    public UIToggle fullscreen = null!;
    private UILabel scaleText = null!;

    public const string FullscreenPreference = "fullscreen";

    protected override UIElement Build()
    {
        var root = Frame("Settings", 460);
        scale_slider = Slider("Interface size", UICanvas.MinScale, UICanvas.MaxScale, 0.25f, out scaleText);
        scale_slider.onChanged = v =>
        {
            Canvas.Scale = v;
            TheUI.SaveScale(v);
            scaleText.text = Percent(v);
        };
        master = Slider("Master volume", 0, 1, 0.05f, out var masterText);
        // With no save loaded the value is not stored, but the listener volume and the label still
        // change.
        master.onChanged = v => { if (SaveData.Get() is { } d) d.master_volume = v; AudioSystem.Of(World).ListenerVolume = v; masterText.text = Percent(v); };
        music = Slider("Music", 0, 1, 0.05f, out var musicText);
        // the playing music and effects follow the slider at once, not only the next sound
        music.onChanged = v => { if (SaveData.Get() is { } d) d.music_volume = v; TheAudio.Get()?.RefreshVolume(); musicText.text = Percent(v); };
        sfx = Slider("Effects", 0, 1, 0.05f, out var sfxText);
        sfx.onChanged = v => { if (SaveData.Get() is { } d) d.sfx_volume = v; TheAudio.Get()?.RefreshVolume(); sfxText.text = Percent(v); };
        fullscreen = box.Add(new UIToggle { name = "fullscreen", text = "Full screen (borderless window)", stretch_x = true, size = new Vector2(100, 30) });
        // The preference keeps the choice for LoadFullscreen to read later, and the DisplayRequest
        // service carries it to the running game.
        fullscreen.onChanged = on =>
        {
            Preferences.SetString(FullscreenPreference, on ? "1" : "0");
            World.GetService<DisplayRequest>().fullscreen = on;
        };
        var buttons = box.Add(UIBuild.Row(40, 10));
        buttons.Add(UIBuild.Button("Keys…", OpenKeys, 140, 40));
        buttons.Add(UIBuild.Button("Back", Back, 140, 40));
        return root;
    }

    public void OpenKeys()
    {
        Hide();
        UIInstances.Get<KeysDialog>()?.Show();
    }

    private UISlider Slider(string title, float min, float max, float step, out UILabel valueText)
    {
        var row = box.Add(UIBuild.Row(30, 10));
        row.Add(new UILabel { text = title, size = new Vector2(150, 30) });
        var slider = row.Add(new UISlider { name = title, min_value = min, max_value = max, step = step, size = new Vector2(170, 30) });
        valueText = row.Add(new UILabel { size = new Vector2(60, 30), align = UIAlign.End, color = UITheme.TextDim });
        return slider;
    }

    /// <summary>
    /// Rounds to a whole percent, so 1.25 becomes "125%"; the invariant culture keeps the digits
    /// the same in every locale.
    /// </summary>
    private static string Percent(float v) => Math.Round(v * 100).ToString(CultureInfo.InvariantCulture) + "%";

    public override void Show(bool instant = false)
    {
        base.Show(instant);
        var data = SaveData.Get();
        // The volumes fall back to 1 (100%) when there is no save.
        SetQuietly(scale_slider, Canvas.Scale);
        SetQuietly(master, data?.master_volume ?? 1);
        SetQuietly(music, data?.music_volume ?? 1);
        SetQuietly(sfx, data?.sfx_volume ?? 1);
        fullscreen.is_on = World.GetService<DisplayRequest>().fullscreen;
    }

    // shows a value without it counting as the player's change, then the label follows
    private static void SetQuietly(UISlider s, float v)
    {
        // The handler is detached while the value is set, then called exactly once with v itself,
        // not with whatever the slider made of it. That call does all the handler's work, not only
        // the label, so the same value is also written back to its store.
        var keep = s.onChanged;
        s.onChanged = null;
        s.value = v;
        s.onChanged = keep;
        keep?.Invoke(v);
    }

    /// <summary>
    /// A preference that was never set reads as "0", so the game starts windowed.
    /// </summary>
    public static bool LoadFullscreen() => Preferences.GetString(FullscreenPreference, "0") == "1";
}
