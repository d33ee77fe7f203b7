using System.Numerics;

namespace Hearthvale.Engine;

/// Animation controller: named flags and triggers choose a state, its clip moves the model's named
/// parts, and the clip's events are raised through onEvent at their marked times.
public sealed class Animator : Component
{
    public List<AnimationState> states = new();
    /// Clip shown when no flag or trigger holds (idle).
    public AnimationClip? idle;
    /// Playback speed; 0 freezes the pose.
    public float speed = 1;
    /// Seconds over which one state blends into the next.
    public float blend_time = 0.15f;

    public Action<string>? onEvent;

    private readonly Dictionary<string, bool> flags = new();
    private readonly Dictionary<string, Transform> parts = new();
    private readonly Dictionary<Transform, (Vector3 pos, Quaternion rot)> rest = new();
    private readonly Dictionary<Transform, (Vector3 pos, Quaternion rot)> blendFrom = new();
    private AnimationState? oneShot;
    private AnimationClip? current;
    private float time;
    private float blend = 1;
    private bool holding;

    public AnimationClip? CurrentClip => current;
    public float PlaybackTime => time;

    public void SetBool(string name, bool value)
    {
        if (string.IsNullOrEmpty(name)) return;
        flags[name] = value;
    }

    public bool GetBool(string name) => flags.TryGetValue(name, out var v) && v;

    public void SetTrigger(string name)
    {
        if (string.IsNullOrEmpty(name)) return;
        foreach (var s in states)
            if (s.trigger == name && s.clip != null)
            {
                oneShot = s;
                holding = false;
                Switch(s.clip);
                return;
            }
    }

    protected internal override void OnCreate() => CollectParts(Transform);

    private void CollectParts(Transform t)
    {
        foreach (var child in t.Children)
        {
            parts.TryAdd(child.Object.Name, child);
            rest[child] = (child.LocalPosition, child.LocalRotation);
            CollectParts(child);
        }
    }

    protected internal override void OnUpdate() => Advance(Time.DeltaTime);

    /// Moves playback on by dt seconds of real time (scaled by speed) and poses the parts.
    public void Advance(float dt)
    {
        var wanted = oneShot?.clip ?? Choose();
        if (wanted != current) Switch(wanted);
        float step = dt * speed;
        if (current == null)
        {
            blend = blend_time <= 0 ? 1 : MathF.Min(1, blend + step / blend_time);
            Pose(null, 0);
            return;
        }
        if (holding) step = 0;
        float before = time;
        time += step;
        blend = blend_time <= 0 ? 1 : MathF.Min(1, blend + step / blend_time);
        RaiseEvents(before, time);
        if (time >= current.length)
        {
            if (oneShot != null)
            {
                if (oneShot.hold) { time = current.length; holding = true; }
                else { oneShot = null; time = current.length; }
            }
            else if (current.loop && current.length > 0) time %= current.length;
            else time = current.length;
        }
        Pose(current, time);
    }

    private AnimationClip? Choose()
    {
        AnimationState? best = null;
        foreach (var s in states)
            if (s.flag.Length > 0 && GetBool(s.flag) && s.clip != null && (best == null || s.priority > best.priority))
                best = s;
        return best?.clip ?? idle;
    }

    private void Switch(AnimationClip? clip)
    {
        blendFrom.Clear();
        foreach (var (t, _) in rest) blendFrom[t] = (t.LocalPosition, t.LocalRotation);
        current = clip;
        time = 0;
        blend = blend_time <= 0 ? 1 : 0;
    }

    private void RaiseEvents(float from, float to)
    {
        if (current == null || onEvent == null || to <= from) return;
        foreach (var e in current.events)
        {
            bool passed = (e.time > from || (from == 0 && e.time == 0)) && e.time <= to;
            // a looping clip that wrapped this step also passes the events at its start
            if (!passed && current.loop && oneShot == null && to >= current.length)
                passed = e.time <= to - current.length;
            if (passed) onEvent(e.name);
        }
    }

    private readonly Dictionary<AnimationClip, Dictionary<Transform, AnimationTrack>> trackCache = new();

    private Dictionary<Transform, AnimationTrack> TracksOf(AnimationClip clip)
    {
        if (trackCache.TryGetValue(clip, out var map)) return map;
        map = new Dictionary<Transform, AnimationTrack>();
        foreach (var track in clip.tracks)
            if (parts.TryGetValue(track.part, out var part)) map[part] = track;
        trackCache[clip] = map;
        return map;
    }

    private void Pose(AnimationClip? clip, float t)
    {
        var tracks = clip == null ? null : TracksOf(clip);
        foreach (var (part, r) in rest)
        {
            if (part.Object.IsDestroyed) continue;
            var pos = r.pos;
            var rot = r.rot;
            if (tracks != null && tracks.TryGetValue(part, out var track))
            {
                var (euler, offset) = track.Sample(t);
                pos += offset;
                rot *= MathUtil.FromEuler(euler);
            }
            if (blend < 1 && blendFrom.TryGetValue(part, out var from))
            {
                pos = Vector3.Lerp(from.pos, pos, blend);
                rot = Quaternion.Slerp(from.rot, rot, blend);
            }
            if (part.LocalPosition != pos) part.LocalPosition = pos;
            if (part.LocalRotation != rot) part.LocalRotation = rot;
        }
    }
}
