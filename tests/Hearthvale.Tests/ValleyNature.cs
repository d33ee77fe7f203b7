using System.Numerics;

namespace Hearthvale.Tests;

/// The valley's trees grow from the world's seed, so tests find them by kind and by where they show
/// rather than by a fixed identifier.
public static class ValleyNature
{
    /// The oaks in the starting view that a click on their foot, trunk and crown picks (nothing stands in front, no
    /// panel over them),
    /// nearest the camera first.
    public static List<Selectable> OaksInView(float margin = 80f)
    {
        var cam = TheCamera.GetCamera()!;
        var screen = Hearthvale.Engine.World.Current!.Input.ScreenSize;
        // the panels where they are now, not where the last frame's start left them
        Hearthvale.Engine.UICanvas.Of(Hearthvale.Engine.World.Current!).Layout(screen);
        bool Shows(Selectable oak, Vector3 local)
        {
            var p = cam.WorldToScreenPoint(oak.Transform.TransformPoint(local), screen);
            if (p.Z <= 0 || p.X < margin || p.X > screen.X - margin || p.Y < margin || p.Y > screen.Y - margin) return false;
            if (Hearthvale.Engine.UICanvas.Of(Hearthvale.Engine.World.Current!).IsOverInterface(new Vector2(p.X, p.Y))) return false;
            var (origin, direction) = cam.ScreenPointToRay(new Vector2(p.X, p.Y), screen);
            return Selectable.GetRaycast(new Hearthvale.Engine.Ray(origin, direction)) == oak;
        }
        return Selectable.GetAll()
            .Where(s => s.UID.StartsWith("oak_", StringComparison.Ordinal))
            .Where(s => Shows(s, Vector3.Zero) && Shows(s, new Vector3(0, 4.2f, 0)) && Shows(s, new Vector3(0.8f, 4.6f, 0)))
            .OrderBy(s => Vector3.Distance(s.Position, cam.Transform.Position))
            .ToList();
    }

    public static Selectable OakInView() => OaksInView().FirstOrDefault() ?? throw new InvalidOperationException("no oak shows in the starting view");
}
