using Hearthvale.Engine;

namespace Hearthvale;

/// A material slot that lights up at night: lit windows, a fire's glow on the ground. Its colour eases
/// from day_color to night_color as night falls and back at dawn. Use an unlit slot so the glow ignores
/// the dark; a fading one for a pool of light.
public class NightGlow : Component
{
    /// The renderer's material slot it colours.
    public string slot = "glow";
    public Color day_color = new(0, 0, 0, 0);
    public Color night_color = new(1f, 0.8f, 0.45f, 1f);
    /// How much of the change happens per second.
    public float transition_speed = 0.5f;

    [Runtime] public float night_amount;
    [Runtime] public MeshRenderer? render;

    protected override void OnCreate() => render = GetComponent<MeshRenderer>();

    protected override void OnStart()
    {
        night_amount = IsNight() ? 1 : 0;
        Apply();
    }

    protected override void OnUpdate()
    {
        night_amount = MathUtil.MoveTowards(night_amount, IsNight() ? 1 : 0, transition_speed * Time.DeltaTime);
        Apply();
    }

    private static bool IsNight() => TheGame.Get()?.IsNight() ?? false;

    private void Apply()
    {
        Material? material = null;
        if (render != null)
            for (int i = 0; render.GetMaterial(i) is { } m; i++)
                if (m.name == slot) { material = m; break; }
        if (material == null) return;
        float t = night_amount;
        material.color = new Color(
            day_color.r + (night_color.r - day_color.r) * t, day_color.g + (night_color.g - day_color.g) * t,
            day_color.b + (night_color.b - day_color.b) * t, day_color.a + (night_color.a - day_color.a) * t);
    }
}
