using Hearthvale.Engine;

namespace Hearthvale;

/// Debug key for watching paths: sends every character walking to a random point it can reach.
public class WalkerDebug : Component
{
    public Key key = Key.F4;
    /// Points are drawn within this distance of the object.
    public float radius = 40f;

    protected override void OnUpdate()
    {
        if (!World.Input.GetKeyDown(key)) return;
        SendAll();
    }

    public void SendAll()
    {
        var centre = Transform.Position;
        foreach (var c in Character.GetAll().ToArray())
        {
            if (!c.IsActive()) continue;
            if (ReachablePoints.TryPick(c.Transform.Position, centre, radius, c.ground_layer, out var point))
                c.OrderMoveTo(point);
        }
    }
}
