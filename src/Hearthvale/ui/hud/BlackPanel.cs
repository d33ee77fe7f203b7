using Hearthvale.Engine;

namespace Hearthvale;

/// The black full-screen panel every scene opens with, fading out in 0.2 s; it can carry a line of text.
public class BlackPanel : UIPanel
{
    public UILabel text = null!;

    protected override UIElement Build()
    {
        var box = new UIBox { stretch_x = true, stretch_y = true, color = Color.Black, radius = 0, order = 100 };
        text = box.Add(new UILabel { anchor = UIAnchor.Center, pivot = UIAnchor.Center, size = new System.Numerics.Vector2(600, 40), align = UIAlign.Middle, font_size = UITheme.TitleSize });
        return box;
    }

    public void ShowText(string t, bool instant)
    {
        text.text = t;
        Show(instant);
    }

    public override void Hide(bool instant = false)
    {
        text.text = "";
        base.Hide(instant);
    }
}
