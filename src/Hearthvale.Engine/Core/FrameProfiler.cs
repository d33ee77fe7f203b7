using System.Diagnostics;

namespace Hearthvale.Engine;

/// One line of the profile: what the time was spent on.
public sealed class ProfileSection
{
    internal ProfileSection(string name) => Name = name;

    public string Name { get; }
    internal long ticks;
    internal long totalTicks;
    internal long lastFrameTicks;
    internal double recentMs;
}

/// Milliseconds per frame by system: updates by component type, starts, routines, physics,
/// navigation, and whatever the host adds (drawing, interface). Time spent in a section opened inside
/// another counts only for the inner one, so the lines add up to the frame. Off, it costs one test
/// per section.
public sealed class FrameProfiler
{
    private readonly Dictionary<string, ProfileSection> byName = new(StringComparer.Ordinal);
    private readonly List<ProfileSection> sections = new();
    private readonly ProfileSection?[] stack = new ProfileSection?[32];
    private int depth;
    private long switchedAt;
    private int frames;

    // The time source; tests give one that moves only when they say.
    internal Func<long> Clock = Stopwatch.GetTimestamp;
    internal long TicksPerSecond = Stopwatch.Frequency;

    /// Whether sections are timed. The debug view and the frame-time report switch it on.
    public bool Enabled { get; set; }

    /// Frames measured since the last reset.
    public int Frames => frames;

    public ProfileSection Section(string name)
    {
        if (byName.TryGetValue(name, out var s)) return s;
        s = new ProfileSection(name);
        byName[name] = s;
        sections.Add(s);
        return s;
    }

    public void Begin(ProfileSection section)
    {
        if (!Enabled) return;
        long now = Clock();
        if (depth > 0 && depth <= stack.Length) stack[depth - 1]!.ticks += now - switchedAt;
        if (depth < stack.Length) stack[depth] = section;
        depth++;
        switchedAt = now;
    }

    /// Times a block: `using var _ = profiler.Measure(section);`.
    public Scope Measure(ProfileSection section)
    {
        if (!Enabled) return default;
        Begin(section);
        return new Scope(this);
    }

    public readonly struct Scope(FrameProfiler? profiler) : IDisposable
    {
        public void Dispose() => profiler?.End();
    }

    public void End()
    {
        if (!Enabled || depth == 0) return;
        long now = Clock();
        depth--;
        if (depth < stack.Length) stack[depth]!.ticks += now - switchedAt;
        switchedAt = now;
    }

    /// Opens a frame: a section left open by a hook that threw is closed.
    public void BeginFrame() => depth = 0;

    /// Closes the frame: its times become the last frame's and add to the totals.
    public void EndFrame()
    {
        if (!Enabled) return;
        frames++;
        foreach (var s in sections)
        {
            s.lastFrameTicks = s.ticks;
            s.totalTicks += s.ticks;
            // about the last half second at 60 frames a second, so a line can be read as it changes
            s.recentMs += (Ms(s.ticks) - s.recentMs) * 0.06;
            s.ticks = 0;
        }
    }

    /// Milliseconds per frame of each section over the last frames (a running mean), costliest first.
    public List<(string name, double ms)> Recent()
    {
        var list = new List<(string, double)>();
        foreach (var s in sections)
            if (s.recentMs > 0.0005) list.Add((s.Name, s.recentMs));
        list.Sort((a, b) => b.Item2.CompareTo(a.Item2));
        return list;
    }

    public void Reset()
    {
        frames = 0;
        foreach (var s in sections)
        {
            s.ticks = s.totalTicks = s.lastFrameTicks = 0;
            s.recentMs = 0;
        }
    }

    /// Mean milliseconds per frame of each section since the last reset, costliest first.
    public List<(string name, double ms)> Mean()
    {
        var list = new List<(string, double)>();
        if (frames == 0) return list;
        foreach (var s in sections)
            if (s.totalTicks > 0) list.Add((s.Name, Ms(s.totalTicks) / frames));
        list.Sort((a, b) => b.Item2.CompareTo(a.Item2));
        return list;
    }

    /// Milliseconds of each section in the last closed frame, costliest first.
    public List<(string name, double ms)> LastFrame()
    {
        var list = new List<(string, double)>();
        foreach (var s in sections)
            if (s.lastFrameTicks > 0) list.Add((s.Name, Ms(s.lastFrameTicks)));
        list.Sort((a, b) => b.Item2.CompareTo(a.Item2));
        return list;
    }

    private double Ms(long ticks) => ticks * 1000.0 / TicksPerSecond;
}
