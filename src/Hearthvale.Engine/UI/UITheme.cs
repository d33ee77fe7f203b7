namespace Hearthvale.Engine;

/// The interface's colours and type sizes: warm dark wood panels with parchment text.
public static class UITheme
{
    public static readonly Color Panel = new(0.13f, 0.11f, 0.10f, 0.92f);
    /// Windows that open over the rest (research, trade, the menu and its dialogs): nothing behind shows through their text.
    public static readonly Color Window = new(0.13f, 0.11f, 0.10f, 1f);
    public static readonly Color PanelBorder = new(0.55f, 0.43f, 0.28f, 0.9f);
    public static readonly Color Inner = new(0.20f, 0.17f, 0.15f, 0.95f);
    public static readonly Color Text = new(0.96f, 0.92f, 0.84f);
    public static readonly Color TextDim = new(0.72f, 0.67f, 0.58f);
    public static readonly Color TextBad = new(1f, 0.42f, 0.36f);
    public static readonly Color TextGood = new(0.62f, 0.88f, 0.50f);
    public static readonly Color Accent = new(0.92f, 0.64f, 0.30f);
    public static readonly Color Button = new(0.33f, 0.26f, 0.20f);
    public static readonly Color ButtonHover = new(0.45f, 0.35f, 0.25f);
    public static readonly Color ButtonPressed = new(0.24f, 0.19f, 0.15f);
    public static readonly Color ButtonDisabled = new(0.24f, 0.22f, 0.21f);
    public static readonly Color ButtonSelected = new(0.62f, 0.45f, 0.22f);
    public static readonly Color BarBack = new(0.08f, 0.07f, 0.06f, 0.9f);
    public static readonly Color BarFill = new(0.45f, 0.75f, 0.38f);
    public static readonly Color BarLow = new(0.86f, 0.36f, 0.28f);
    public static readonly Color Shadow = new(0f, 0f, 0f, 0.55f);

    public const float TitleSize = 22;
    public const float BodySize = 17;
    public const float SmallSize = 14;
    public const float Radius = 6;
}
