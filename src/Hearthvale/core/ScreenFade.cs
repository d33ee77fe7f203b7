using Hearthvale.Engine;

namespace Hearthvale;

/// The black full-screen fade of scene changes. The window draws a black rectangle with this opacity;
/// the real panel comes with the interface.
public sealed class ScreenFade : IFrameService
{
    /// Seconds a full fade takes.
    public float duration = 0.8f;

    public float Opacity { get; private set; }
    public float Target { get; private set; }

    public static ScreenFade? Get() => World.Current?.GetService<ScreenFade>();

    public void FadeToBlack(bool instant = false) => FadeTo(1f, instant);

    public void FadeFromBlack(bool instant = false) => FadeTo(0f, instant);

    private void FadeTo(float target, bool instant)
    {
        Target = target;
        if (instant) Opacity = target;
    }

    public void OnFrameEnd(World world) => Advance(world.Clock.DeltaTime);

    // The next scene opens from black and clears.
    public void OnSceneUnload(World world) => Target = 0f;

    internal void Advance(float dt)
    {
        float step = duration <= 0f ? 1f : dt / duration;
        Opacity = Opacity < Target ? Math.Min(Target, Opacity + step) : Math.Max(Target, Opacity - step);
    }
}
