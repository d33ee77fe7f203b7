using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// The keys a player may change, one row each: click the key, press the new one. A key that is fixed or
/// already taken is refused with the reason; the choice is kept in the preferences.
public class KeysDialog : MenuDialog
{
    public readonly Dictionary<string, UIKeyField> fields = new();
    public UILabel message = null!;

    protected override UIElement Build()
    {
        var root = Frame("Keys", 440);
        foreach (var binding in KeyBindings.All)
        {
            var row = box.Add(UIBuild.Row(34, 10));
            row.Add(new UILabel { text = binding.title, size = new Vector2(240, 34) });
            var field = row.Add(new UIKeyField { name = binding.field, size = new Vector2(150, 34) });
            field.onKey = key => Rebind(binding, key);
            fields[binding.field] = field;
        }
        message = box.Add(new UILabel { stretch_x = true, size = new Vector2(100, 28), color = UITheme.TextDim });
        box.Add(UIBuild.Button("Back", Back, 140, 40));
        return root;
    }

    public override void Show(bool instant = false)
    {
        base.Show(instant);
        message.text = "Click a key, then press the new one.";
        message.color = UITheme.TextDim;
        Refresh();
    }

    public void Rebind(KeyBindings.Binding binding, Key key)
    {
        var controls = TheControls.Get();
        if (controls == null) return;
        if (KeyBindings.TryRebind(controls, binding, key, out var problem))
        {
            message.text = $"\"{binding.title}\" is now {key}.";
            message.color = UITheme.TextDim;
        }
        else
        {
            message.text = problem ?? "";
            message.color = UITheme.TextBad;
        }
        Refresh();
    }

    private void Refresh()
    {
        var controls = TheControls.Get();
        if (controls == null) return;
        foreach (var binding in KeyBindings.All) fields[binding.field].key = binding.get(controls);
    }

    /// Back to the settings, where the dialog was opened from.
    public override void Back()
    {
        Hide();
        UIInstances.Get<SettingsPanel>()?.Show();
    }
}
