namespace Hearthvale.Engine;

/// Frame time, time since start and frame count of a world.
public sealed class Clock
{
    public float DeltaTime { get; private set; }
    public double TimeSinceStartPrecise { get; private set; }
    public float TimeSinceStart => (float)TimeSinceStartPrecise;
    public long FrameCount { get; private set; }

    internal void Advance(float dt)
    {
        DeltaTime = dt;
        TimeSinceStartPrecise += dt;
        FrameCount++;
    }
}

/// Static access to the current world's clock, for game code.
public static class Time
{
    public static float DeltaTime => World.Current?.Clock.DeltaTime ?? 0f;
    public static float TimeSinceStart => World.Current?.Clock.TimeSinceStart ?? 0f;
    public static long FrameCount => World.Current?.Clock.FrameCount ?? 0;
}
