using System.Numerics;
using Raylib_cs;

namespace Hearthvale.Desktop.Rendering;

/// Text in a TrueType font from the system (DejaVu Sans where present), loaded once at the largest
/// size used and drawn smaller with bilinear filtering; Raylib's built-in font when none is found.
public sealed class TextDrawer : IDisposable
{
    public const int LoadSize = 48;

    public static readonly string[] FontCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/Library/Fonts/DejaVuSans.ttf",
        "C:\\Windows\\Fonts\\DejaVuSans.ttf",
    };

    private readonly bool owned;

    public TextDrawer()
    {
        var path = FontCandidates.FirstOrDefault(File.Exists);
        if (path != null)
        {
            var font = Raylib.LoadFontEx(path, LoadSize, Codepoints(), Codepoints().Length);
            if (Raylib.IsFontValid(font) && font.GlyphCount > 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                Font = font;
                FontPath = path;
                owned = true;
                return;
            }
        }
        Font = Raylib.GetFontDefault();
    }

    public Font Font { get; }
    /// The file the font came from; null when the built-in font is used.
    public string? FontPath { get; }

    /// Printable ASCII, Latin-1 (ÄÖÜäöüéß…) and the few signs the game writes (€ → – — “ ” … and the minus of the number buttons).
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x20AC, 0x2192, 0x2190, 0x2191, 0x2193, 0x2013, 0x2014, 0x201C, 0x201D, 0x2018, 0x2019, 0x2026, 0x2022, 0x00D7, 0x2605, 0x2212 });
        return list.Distinct().ToArray();
    }

    public void Draw(string text, Vector2 position, float size, Engine.Color color) =>
        Raylib.DrawTextEx(Font, text, position, size, Spacing(size), RaylibConvert.ToRaylib(color));

    public Vector2 Measure(string text, float size) => Raylib.MeasureTextEx(Font, text, size, Spacing(size));

    private float Spacing(float size) => owned ? 0 : size / 10;

    public void Dispose()
    {
        if (owned) Raylib.UnloadFont(Font);
    }
}
