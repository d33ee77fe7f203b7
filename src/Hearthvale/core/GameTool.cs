using System.Collections;
using Hearthvale.Engine;

namespace Hearthvale;

/// Holds timed routines for code that has no component of its own. Lives on a plain scene object,
/// so its routines end with the scene.
public class GameToolMono : Component
{
    public const string ObjectName = "GameTool";

    /// The utility component of the current world, created on first use; null only when no world runs.
    public static GameToolMono? Inst
    {
        get
        {
            var world = World.Current;
            if (world == null) return null;
            var kept = SceneSingleton.Peek<GameToolMono>();
            if (kept != null && !kept.IsDestroyed) return kept;
            kept = world.BuildTree(() => new SceneObject(ObjectName, world).AddComponent<GameToolMono>());
            SceneSingleton.Set(kept);
            return kept;
        }
    }

    protected override void OnDestroy() => SceneSingleton.Forget(this);
}

/// Timed routines without a component: waits of seconds or until a condition, then a callback.
public static class GameTool
{
    public static Routine? StartRoutine(IEnumerator? routine) =>
        routine == null ? null : GameToolMono.Inst?.StartRoutine(routine);

    public static void StopRoutine(Routine? handle) => handle?.Owner.StopRoutine(handle);

    public static Routine? WaitFor(float duration, Action? callback) => StartRoutine(WaitForRoutine(duration, callback));

    public static Routine? WaitUntil(Func<bool>? condition, Action? callback) =>
        condition == null ? null : StartRoutine(WaitUntilRoutine(condition, callback));

    private static IEnumerator WaitForRoutine(float duration, Action? callback)
    {
        yield return new WaitSeconds(duration);
        callback?.Invoke();
    }

    private static IEnumerator WaitUntilRoutine(Func<bool> condition, Action? callback)
    {
        yield return new Engine.WaitUntil(condition);
        callback?.Invoke();
    }
}
