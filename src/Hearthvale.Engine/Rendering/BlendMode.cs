namespace Hearthvale.Engine;

/// How a material is blended with what lies behind it.
public enum BlendMode
{
    Opaque = 0,
    /// Opaque, but pixels with alpha below the cut-off are dropped.
    Cutout = 1,
    /// Alpha-blended, colour and light fade together (previews, fading objects).
    Fade = 2,
    /// Alpha-blended with premultiplied colour (glass, water).
    Transparent = 3,
}
