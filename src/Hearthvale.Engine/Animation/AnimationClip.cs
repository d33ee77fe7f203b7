using System.Numerics;

namespace Hearthvale.Engine;

/// A clip that moves named parts of a model over time, read from content/animations.
/// Rotations are Euler offsets in degrees on top of each part's rest pose; positions add to it.
[ContentFolder("animations")]
public sealed class AnimationClip : Asset
{
    [Positive] public float length = 1;
    public bool loop = true;
    public List<AnimationTrack> tracks = new();
    public List<AnimationEvent> events = new();
}

public sealed class AnimationTrack
{
    /// Name of the part (a descendant object of the animator) this track moves.
    public string part = "";
    public List<AnimationKey> keys = new();

    public (Vector3 rotation, Vector3 position) Sample(float time)
    {
        if (keys.Count == 0) return (Vector3.Zero, Vector3.Zero);
        if (time <= keys[0].time) return (keys[0].rotation, keys[0].position);
        for (int i = 1; i < keys.Count; i++)
        {
            var b = keys[i];
            if (time > b.time) continue;
            var a = keys[i - 1];
            float span = b.time - a.time;
            float t = span <= 1e-6f ? 1 : (time - a.time) / span;
            t = t * t * (3 - 2 * t); // ease so limbs do not snap at the turning points
            return (Vector3.Lerp(a.rotation, b.rotation, t), Vector3.Lerp(a.position, b.position, t));
        }
        var last = keys[^1];
        return (last.rotation, last.position);
    }
}

public sealed class AnimationKey
{
    public float time;
    public Vector3 rotation;
    public Vector3 position;
}

/// A named event a clip raises when its playback passes the marked time.
public sealed class AnimationEvent
{
    public float time;
    public string name = "";
}

/// One state of an animator: a clip shown while a flag is set, or played once by a trigger.
public sealed class AnimationState
{
    public string name = "";
    public AnimationClip? clip;
    /// The state plays while this flag is true (looping states such as walking).
    public string flag = "";
    /// The state plays once when this trigger fires (attacks, death).
    public string trigger = "";
    /// Among flagged states that are on, the highest priority wins.
    public int priority;
    /// A one-shot state that stays on its last frame (death).
    public bool hold;
}
