/*
 * Resolves an effect's target to a scene object or a position. The type field selects which other
 * field matters: a direct reference, an id or a group. Nothing is cached, so each call looks the
 * target up again, and GetTarget returns null when the lookup finds nothing.
 */
using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale.Events;

/// How an effect names the world object it acts on.
public class EventTarget
{
    public TargetType type = TargetType.None;
    /// Region id (Region) or named-target id (CustomTarget).
    public string target_id = "";
    public SceneObject? target_object;
    /// For RandomInGroup; none means every selectable object.
    public GroupData? target_group;

    public SceneObject? GetTarget()
    {
        switch (type)
        {
            case TargetType.SceneObject:
                return target_object != null && !target_object.IsDestroyed ? target_object : null;
            case TargetType.Region:
                return Region.Get(target_id)?.Object;
            case TargetType.RandomInGroup:
                var members = Selectable.GetAllGroup(target_group);
                // Each call draws anew, so two calls in a row may give different objects.
                return members.Count == 0 ? null : members[Rand.Range(0, members.Count)].Object;
            case TargetType.LastCreated:
                return EventManager.Get()?.GetLastCreated();
            case TargetType.EventTriggerer:
                return EventManager.Get()?.GetEventTriggerer();
            case TargetType.CustomTarget:
                return EventManager.Get()?.GetCustomTarget(target_id);
            default:
                return null;
        }
    }

    public Vector3 GetTargetPos()
    {
        // A region gives a randomly picked position instead of its object's own; an unknown region
        // id falls through and ends as Vector3.Zero.
        if (type == TargetType.Region && Region.Get(target_id) is { } region) return region.PickRandomPosition();
        return GetTarget()?.Transform.Position ?? Vector3.Zero;
    }

    public bool HasTarget() => GetTarget() != null;
}
