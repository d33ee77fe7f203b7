using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Tests.UI;

/// Changing keys in the settings: click a key, press the new one; fixed and taken keys are refused,
/// and the choice comes back in the next game through the preferences.
public sealed class KeysDialogTests : ValleyInterfaceRig
{
    [Fact]
    public void A_key_is_rebound_by_clicking_and_pressing_refused_when_fixed_or_taken_and_kept_for_the_next_game()
    {
        var controls = TheControls.Get()!;
        var settings = UIInstances.Get<SettingsPanel>()!;
        settings.Show(true);
        host.Step();
        settings.OpenKeys();
        var keys = UIInstances.Get<KeysDialog>()!;
        host.Step(15);
        Assert.True(keys.IsVisible());

        var turnLeft = keys.fields["cam_rotate_left"];
        Click(turnLeft);
        Assert.True(turnLeft.Listening);
        Press(Key.R);
        Assert.False(turnLeft.Listening);
        Assert.Equal(Key.R, controls.cam_rotate_left);
        Assert.Equal("R", Preferences.GetString("key_cam_rotate_left"));

        var turnRight = keys.fields["cam_rotate_right"];
        Click(turnRight);
        Press(Key.R); // taken by the turn left
        Assert.Equal(Key.E, controls.cam_rotate_right);
        Assert.Contains("Turn view left", keys.message.text);
        Click(turnRight);
        Press(Key.W); // movement keys stay fixed
        Assert.Equal(Key.E, controls.cam_rotate_right);
        Assert.Contains("fixed", keys.message.text);

        // the next game's controls start from the authored keys and take the kept one
        var fresh = new TheControls();
        KeyBindings.Apply(fresh);
        Assert.Equal(Key.R, fresh.cam_rotate_left);
        Assert.Equal(Key.E, fresh.cam_rotate_right);
    }

    [Fact]
    public void A_kept_key_that_is_not_a_key_or_clashes_is_ignored()
    {
        Preferences.SetString("key_home_key", "NoSuchKey");
        Preferences.SetString("key_cam_rotate_left", "123456"); // a number, not a key
        Preferences.SetString("key_cam_rotate_right", "Q"); // the turn left keeps Q
        var fresh = new TheControls();
        KeyBindings.Apply(fresh);
        Assert.Equal(Key.Home, fresh.home_key);
        Assert.Equal(Key.Q, fresh.cam_rotate_left);
        Assert.Equal(Key.E, fresh.cam_rotate_right);
    }

    // The keys dialog offers the pause key and the building's turning keys: the new key has to do the work,
    // and the buttons that name the keys have to name the new one.
    [Fact]
    public void A_rebound_pause_key_pauses_and_the_tooltips_name_the_keys_the_player_chose()
    {
        var controls = TheControls.Get()!;
        var game = TheGame.Get()!;
        Assert.True(KeyBindings.TryRebind(controls, KeyBindings.Find("action_key")!, Key.P, out _));
        Assert.True(KeyBindings.TryRebind(controls, KeyBindings.Find("build_rotate_left_key")!, Key.R, out _));
        Press(Key.Digit2);
        Press(Key.P);
        Assert.Equal(0, game.GetSpeedMultiplier());
        Press(Key.P);
        Assert.Equal(2, game.GetSpeedMultiplier());

        var pause = GameUI.Get()!.Root.Find("speed0")!;
        Assert.Equal("P", ((UIButton)pause).hotkey);
        Assert.Contains("P returns", pause.tooltip);
        var info = UIInstances.Get<BuildInfoPanel>()!;
        info.ShowBuilding(ConstructionData.GetAll().First());
        host.Step(2);
        Assert.Contains("R and C turn it", info.build_button.tooltip);
        Construction.CreateBuildMode(ConstructionData.Get("house"));
        host.Step();
        Assert.Contains("R / C turn it", TheUI.Get()!.build_text.text);
    }
}
