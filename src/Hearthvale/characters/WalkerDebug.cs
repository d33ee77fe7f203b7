using Hearthvale.Engine;

namespace Hearthvale;

/// Debug key for watching paths: sends every villager walking to a random point it can reach (the
/// creatures keep to their own minds). Only while the debug view is on or the game was started with --debug.
public class WalkerDebug : Component
{
    public Key key = Key.F4;
    /// Points are drawn within this distance of the object.
    public float radius = 40f;
    /// When above 0, idle characters are sent on again this often (seconds), for long watching.
    public float send_every;

    private float timer;

    protected override void OnUpdate()
    {
        if (DebugDraw.DebugKeysOn && World.Input.GetKeyDown(key)) SendAll(idleOnly: false);
        if (send_every <= 0f) return;
        timer += Time.DeltaTime;
        if (timer < send_every) return;
        timer = 0f;
        SendAll(idleOnly: true);
    }

    public void SendAll(bool idleOnly = false)
    {
        var centre = Transform.Position;
        foreach (var c in Character.GetAll().ToArray())
        {
            if (!c.IsActive() || c.GetComponent<Colonist>() == null || (idleOnly && !c.IsIdle())) continue;
            if (ReachablePoints.TryPick(c.Transform.Position, centre, radius, c.ground_layer, out var point))
                c.OrderMoveTo(point);
        }
    }
}
