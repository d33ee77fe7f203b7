namespace Hearthvale.Desktop.Rendering;

/// Which mesh an object gets by how big it shows: the full model while it is large on the screen,
/// simpler ones as it shrinks, none once it is a speck. So a distant forest costs a few triangles a tree.
public static class DetailLevels
{
    /// Radius on the screen in pixels above which the full model is drawn.
    public const float FullPixels = 80f;
    /// Above this the first simpler level, below it the coarsest.
    public const float MediumPixels = 40f;
    /// Below this an object is not drawn at all: a crate or a bush far off.
    public const float SpeckPixels = 2.5f;

    /// Radius in pixels of a sphere of the given radius at the given distance from the eye.
    public static float ScreenRadius(float radius, float distance, float fovDegrees, float screenHeight)
    {
        float tanHalf = MathF.Tan(fovDegrees * MathF.PI / 360f);
        if (distance <= radius || tanHalf <= 0) return float.PositiveInfinity;
        return radius / (distance * tanHalf) * (screenHeight / 2);
    }

    /// The level of detail for that size (0 the full model), or -1 when it is too small to draw.
    public static int Choose(float screenRadius) =>
        screenRadius >= FullPixels ? 0 : screenRadius >= MediumPixels ? 1 : screenRadius >= SpeckPixels ? 2 : -1;
}
