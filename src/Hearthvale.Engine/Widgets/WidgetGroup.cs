namespace Hearthvale.Engine;

/// Fades every widget on its object and below it together.
public sealed class WidgetGroup : Component
{
    public float alpha = 1;

    /// The product of the alphas of the enabled groups on the object and its parents.
    public static float AlphaOf(SceneObject? obj)
    {
        float a = 1;
        for (var o = obj; o != null; o = o.Parent)
            foreach (var c in o.Components)
                if (c is WidgetGroup g && g.Enabled && !g.IsDestroyed) a *= Math.Clamp(g.alpha, 0, 1);
        return a;
    }
}
