/*
 * Shows the game clock and turns clicks and keys into speed changes. The running game holds the
 * actual speed; each update reads it back together with the save data and redraws the labels and
 * button highlights, so a speed set elsewhere shows up too. Build has to run first, because
 * updates write to the labels and buttons it creates. The only speed kept here is the one to
 * resume after a pause.
 */
using System.Globalization;
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// The clock in the top left corner: day, time of day, the speed shown, and the pause and ×1 ×2 ×4 buttons.
/// Space pauses and returns to the last speed chosen with a button or digit key.
public class GameUI : UIPanel
{
    public UILabel day = null!, time = null!, multiplier = null!, paused = null!;
    /// The speed Space returns to.
    public float prev_mult = 1;
    private UIButton[] speedButtons = null!;
    /// <summary>
    /// The position in this array ties a button to its icon, name and key in Build, and entry 0 is
    /// the pause. The digit key handlers pass their speeds as literals, so a changed value must be
    /// changed there as well.
    /// </summary>
    private static readonly float[] Speeds = { 0, 1, 2, 4 };

    public static GameUI? Get() => UIInstances.Get<GameUI>();

    protected override UIElement Build()
    {
        var panel = UIBuild.Panel("clock", UIAnchor.TopLeft, UIAnchor.TopLeft, new Vector2(12, 12), new Vector2(262, 92));
        day = panel.Add(new UILabel { name = "day", offset = new Vector2(14, 8), size = new Vector2(90, 24), font_size = UITheme.SmallSize, color = UITheme.TextDim });
        time = panel.Add(new UILabel { name = "time", offset = new Vector2(14, 26), size = new Vector2(100, 30), font_size = 26 });
        multiplier = panel.Add(new UILabel { name = "multiplier", anchor = UIAnchor.TopRight, pivot = UIAnchor.TopRight, offset = new Vector2(-14, 12), size = new Vector2(60, 22), align = UIAlign.End, color = UITheme.TextDim });
        paused = panel.Add(new UILabel { name = "paused", anchor = UIAnchor.TopRight, pivot = UIAnchor.TopRight, offset = new Vector2(-14, 32), size = new Vector2(120, 22), align = UIAlign.End, text = "PAUSED", color = UITheme.Accent, font_size = UITheme.SmallSize, visible = false });
        var row = panel.Add(new UIStack { name = "speeds", horizontal = true, spacing = 6, offset = new Vector2(14, 56), size = new Vector2(234, 28) });
        string[] icons = { "pause", "play", "fast", "faster" };
        string[] names = { "Pause", "Normal speed", "Double speed", "Four times speed" };
        string[] keys = { "Space", "1", "2", "3" };
        speedButtons = new UIButton[4];
        for (int i = 0; i < 4; i++)
        {
            // The lambda needs its own copy: a captured i would be 4 for every button once the
            // loop ends, past the end of Speeds.
            int k = i;
            speedButtons[i] = row.Add(new UIButton
            {
                name = "speed" + Speeds[i].ToString(CultureInfo.InvariantCulture), icon = icons[i], size = new Vector2(54, 28), tooltip_title = names[i], hotkey = keys[i],
                onPressed = () => OnClickSpeed(k),
            });
        }
        // Comes after the loop because it writes to the first button, which must exist by then.
        ShowPauseKey(Key.Space);
        return panel;
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        var game = TheGame.Get();
        var data = SaveData.Get();
        if (data != null)
        {
            day.text = "DAY " + data.day.ToString(CultureInfo.InvariantCulture);
            time.text = FormatTime(data.day_time);
        }
        // Without a running game the clock reads X1 and the normal speed button is lit.
        float mult = game?.GetSpeedMultiplier() ?? 1;
        multiplier.text = "X" + Math.Round(mult, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture);
        paused.visible = mult < 0.001f;
        // Compared with a small tolerance; a speed outside the list, such as 3, lights no button.
        for (int i = 0; i < 4; i++) speedButtons[i].selected = i == 0 ? mult < 0.001f : Math.Abs(mult - Speeds[i]) < 0.001f;

        // the pause key is the player's to change in the keys dialog
        var controls = TheControls.Get();
        if (controls != null && controls.action_key != shownPauseKey) ShowPauseKey(controls.action_key);
        // Only the keys below are held back while a panel is open or the interface takes typing;
        // the display above stays current.
        if (Input.KeysTakenByInterface || (TheUI.Get()?.IsPanelOpened() ?? false)) return;
        // Space is read directly only when there are no controls to ask.
        if (controls?.IsPressAction() ?? Input.GetKeyDown(Key.Space)) TogglePause();
        if (Input.GetKeyDown(Key.Digit1)) OnClickSpeed1();
        if (Input.GetKeyDown(Key.Digit2)) OnClickSpeed2();
        if (Input.GetKeyDown(Key.Digit3)) OnClickSpeed3();
    }

    private Key shownPauseKey;

    private void ShowPauseKey(Key key)
    {
        shownPauseKey = key;
        speedButtons[0].hotkey = key.ToString();
        speedButtons[0].tooltip = "Stops the clock; " + key + " returns to the last speed.";
    }

    /// Hours and minutes of the day: 7.5 reads 7:30, 13.25 reads 13:15.
    public static string FormatTime(float dayTime)
    {
        if (float.IsNaN(dayTime) || dayTime < 0) dayTime = 0;
        int hour = (int)dayTime;
        // Cuts off rather than rounds: 7.999 gives 479 whole minutes, 479 % 60 = 59, so it reads
        // 7:59 and agrees with the hour.
        int minutes = (int)(dayTime * 60) % 60;
        return hour.ToString(CultureInfo.InvariantCulture) + ":" + minutes.ToString("00", CultureInfo.InvariantCulture);
    }

    private void OnClickSpeed(int i)
    {
        // Pausing bypasses SetChosen, so prev_mult never becomes 0 here and a resume has a speed
        // to return to.
        if (i == 0) OnClickSpeed0();
        else SetChosen(Speeds[i]);
    }

    public void OnClickSpeed0() => TheGame.Get()?.SetGameSpeedMultiplier(0);
    public void OnClickSpeed1() => SetChosen(1);
    public void OnClickSpeed2() => SetChosen(2);
    public void OnClickSpeed3() => SetChosen(4);

    private void SetChosen(float speed)
    {
        prev_mult = speed;
        TheGame.Get()?.SetGameSpeedMultiplier(speed);
    }

    /// <summary>
    /// Resumes at prev_mult, not at the speed in force before the pause: if other code set 3 while
    /// prev_mult was 1, pausing and resuming gives 1.
    /// </summary>
    public void TogglePause()
    {
        var game = TheGame.Get();
        if (game == null) return;
        game.SetGameSpeedMultiplier(game.GetSpeedMultiplier() > 0.001f ? 0 : prev_mult);
    }
}
