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

    /// Frames between two poses of the idle clip once it has blended in: standing still is a slow
    /// breath, and posing it every frame costs as much as a walk. Playback time and events still
    /// move every frame.
    public int idle_pose_interval = 3;

    private readonly Dictionary<string, bool> flags = new();
    // The animated parts in one array each, so a pose walks plain arrays, not dictionaries.
    private Transform[] partList = Array.Empty<Transform>();
    private (Vector3 pos, Quaternion rot)[] rest = Array.Empty<(Vector3, Quaternion)>();
    private (Vector3 pos, Quaternion rot)[] blendFrom = Array.Empty<(Vector3, Quaternion)>();
    // Parts the animator has left away from their rest pose. A part that is at rest and that the
    // clip does not move stays as it is, so a pose need not read it: a walk moves half the parts.
    private bool[] displaced = Array.Empty<bool>();
    private AnimationState? oneShot;
    private AnimationClip? current;
    private float time;
    private float blend = 1;
    private bool holding;
    // The parts show another state's pose (just switched, or skipped while off screen): pose at the next chance.
    private bool poseStale = true;
    // No flag or trigger holds: the idle clip (or the rest pose) shows.
    private bool standing;
    // No clip, blended out, and the parts posed at rest: nothing left to move.
    private bool atRest;

    public AnimationClip? CurrentClip => current;
    public float PlaybackTime => time;

    public void SetBool(string name, bool value)
    {
        if (string.IsNullOrEmpty(name)) return;
        // The walk flag is set again every frame to what it already is: no flag has changed since the
        // last one set, so that one still holds and the table is not looked at.
        if (ReferenceEquals(name, lastSetName) && value == lastSetValue && flagsVersion == lastSetVersion) return;
        if (!flags.TryGetValue(name, out var was) || was != value)
        {
            flags[name] = value;
            flagsVersion++;
        }
        lastSetName = name;
        lastSetValue = value;
        lastSetVersion = flagsVersion;
    }

    private string? lastSetName;
    private bool lastSetValue;
    private int lastSetVersion = -1;

    // The flagged state chosen for the flags as they were at flagsVersion: the walk flag is set
    // every frame, but it changes seldom.
    private int flagsVersion, chosenAtVersion = -1, chosenAtStates = -1;
    private AnimationState? chosen;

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

    protected internal override void OnCreate()
    {
        var found = new List<Transform>();
        CollectParts(Transform, found);
        partList = found.ToArray();
        rest = new (Vector3, Quaternion)[partList.Length];
        blendFrom = new (Vector3, Quaternion)[partList.Length];
        displaced = new bool[partList.Length];
        for (int i = 0; i < partList.Length; i++) rest[i] = blendFrom[i] = (partList[i].LocalPosition, partList[i].LocalRotation);
    }

    private void CollectParts(Transform t, List<Transform> found)
    {
        foreach (var child in t.Children)
        {
            found.Add(child);
            CollectParts(child, found);
        }
    }

    protected internal override void FetchAhead()
    {
        MemoryHint.Fetch(partList);
        MemoryHint.Fetch(rest, 4);
        MemoryHint.Fetch(displaced);
        MemoryHint.Fetch(tracksOfClip);
    }

    protected internal override void OnUpdate() => Advance(Time.DeltaTime);

    /// Moves playback on by dt seconds of real time (scaled by speed) and poses the parts.
    public void Advance(float dt)
    {
        if (chosenAtVersion != flagsVersion || chosenAtStates != states.Count)
        {
            chosen = Choose();
            chosenAtVersion = flagsVersion;
            chosenAtStates = states.Count;
        }
        var flagged = oneShot == null ? chosen : null;
        standing = oneShot == null && flagged == null;
        var wanted = oneShot?.clip ?? flagged?.clip ?? idle;
        if (wanted != current) Switch(wanted);
        float step = dt * speed;
        if (current == null)
        {
            blend = blend_time <= 0 ? 1 : MathF.Min(1, blend + step / blend_time);
            PoseIfSeen(null, 0);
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
        PoseIfSeen(current, time);
    }

    // A character nobody can see keeps its playback and events but is not posed; one standing idle
    // is posed every few frames, and so is one that shows small, far off, each on its own frame so
    // the work spreads out.
    private void PoseIfSeen(AnimationClip? clip, float t)
    {
        bool settled = blend >= 1 && standing;
        if (settled && clip == null && atRest) return;
        float share = RenderScene.ViewShare(World, Transform.Position, ViewMargin, HalfHeight);
        if (share <= 0) { poseStale = true; return; }
        int interval = PoseInterval(share);
        if (settled) interval = Math.Max(interval, idle_pose_interval);
        if (!poseStale && interval > 1 && (World.Clock.FrameCount + creationIndex) % interval != 0) return;
        poseStale = false;
        Pose(clip, t);
    }

    // How far round the object the view test reaches: a character's size, and the camera's move of one frame.
    private const float ViewMargin = 4f;
    // Half a character's height, for the share of the picture it fills.
    private const float HalfHeight = 1f;

    /// Shares of the picture's height above which a moving character is posed every frame, and every
    /// other frame; below the second every third. At 720 lines they are about 45 and 22 lines tall,
    /// where a limb moves a line or two between poses.
    public const float FullRateShare = 1f / 16, HalfRateShare = 1f / 32;

    public static int PoseInterval(float share) => share >= FullRateShare ? 1 : share >= HalfRateShare ? 2 : 3;

    private AnimationState? Choose()
    {
        AnimationState? best = null;
        foreach (var s in states)
            if (s.flag.Length > 0 && GetBool(s.flag) && s.clip != null && (best == null || s.priority > best.priority))
                best = s;
        return best;
    }

    private void Switch(AnimationClip? clip)
    {
        for (int i = 0; i < partList.Length; i++) blendFrom[i] = displaced[i] ? (partList[i].LocalPosition, partList[i].LocalRotation) : rest[i];
        current = clip;
        atRest = false;
        poseStale = true;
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

    // Per clip, the track of each part by its index (null where the clip leaves the part at rest).
    private readonly Dictionary<AnimationClip, AnimationTrack?[]> trackCache = new();

    // The last clip asked for, so a pose of the same clip every frame does not look in the cache.
    private AnimationClip? tracksClip;
    private AnimationTrack?[]? tracksOfClip;

    private AnimationTrack?[] TracksOf(AnimationClip clip)
    {
        if (ReferenceEquals(clip, tracksClip)) return tracksOfClip!;
        tracksClip = clip;
        return tracksOfClip = TracksOfUncached(clip);
    }

    private AnimationTrack?[] TracksOfUncached(AnimationClip clip)
    {
        if (trackCache.TryGetValue(clip, out var byPart)) return byPart;
        byPart = new AnimationTrack?[partList.Length];
        // A track moves the first part of its name, in the order the parts hang below the animator.
        // The names are looked up once per clip: a table of them for every walker would only take room.
        foreach (var track in clip.tracks)
            for (int i = 0; i < partList.Length; i++)
                if (partList[i].Object.Name == track.part)
                {
                    byPart[i] = track;
                    break;
                }
        trackCache[clip] = byPart;
        return byPart;
    }

    // Each part is a transform of its own somewhere in memory. Reading one field of every part first,
    // in a loop with nothing else in it, lets the processor fetch them all at once; the pose below,
    // long work per part, would otherwise wait for each in turn. With thousands of walkers the parts
    // are seldom still in the cache.
    private int reached;

    private void ReachParts(AnimationTrack?[]? tracks)
    {
        int sum = 0;
        var list = partList;
        for (int i = 0; i < list.Length; i++)
            if (displaced[i] || tracks?[i] != null) sum += list[i].ReachPoseFields();
        reached = sum;
    }

    private void Pose(AnimationClip? clip, float t)
    {
        atRest = clip == null && blend >= 1;
        var tracks = clip == null ? null : TracksOf(clip);
        ReachParts(tracks);
        for (int i = 0; i < partList.Length; i++)
        {
            var track = tracks?[i];
            // at rest, and nothing moves it: blending rest into rest leaves it there
            if (track == null && !displaced[i]) continue;
            var part = partList[i];
            if (part.ObjectDestroyed) continue;
            var (pos, rot) = rest[i];
            if (track != null)
            {
                var (euler, offset) = track.Sample(t);
                pos += offset;
                rot *= MathUtil.FromEuler(euler);
            }
            if (blend < 1)
            {
                var from = blendFrom[i];
                pos = Vector3.Lerp(from.pos, pos, blend);
                rot = Quaternion.Slerp(from.rot, rot, blend);
            }
            if (part.LocalPosition != pos) part.LocalPosition = pos;
            if (part.LocalRotation != rot) part.LocalRotation = rot;
            displaced[i] = pos != rest[i].pos || rot != rest[i].rot;
        }
    }
}
