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
}
