using System.Numerics;
using Hearthvale.Engine;

namespace Hearthvale;

/// Day and night lighting: the scene's ambient light, the sun's intensity, shadow strength and colour
/// ease towards their night values and back, and with rotate_shadows the sun turns a full circle about
/// the vertical in 24 game hours. The sky (the background and fog colour) eases with them, so a night
/// reads as night.
public class LightFX : Component
{
    public float light_ambient_day = 1f;
    public float light_directional_day = 1f;
    public float light_ambient_night = 0.5f;
    public float light_directional_night = 0.5f;
    public float shadow_night = 0.2f;
    public Color color_day = Color.White;
    public Color color_night = Color.White;
    public float transition_speed = 0.2f;
    public bool rotate_shadows;
    /// Sky colour at night; the scene's own background stays the day's. Unset (alpha 0): the sky keeps its colour.
    public Color background_night = new(0, 0, 0, 0);

    [Runtime] public Light? dir_light;
    [Runtime] public Quaternion start_rot = Quaternion.Identity;
    private Color backgroundDay;

    protected override void OnStart()
    {
        dir_light = null;
        foreach (var light in RenderScene.Of(World)?.Lights ?? Array.Empty<Light>())
            if (light.type == LightType.Directional && !light.IsDestroyed) { dir_light = light; break; }
        if (dir_light != null) start_rot = dir_light.Transform.Rotation;
        backgroundDay = World.Settings.background_color;
        // straight to the hour's light, whatever the first frame lasted: a game loaded at night opens at night,
        // not in a daylight that fades over seconds (the window's first frame can last no time at all)
        Ease(float.PositiveInfinity);
    }

    protected override void OnUpdate() => UpdateLighting(transition_speed);

    /// Moves every value towards its day or night target by at most speed × frame time.
    public void UpdateLighting(float speed) => Ease(speed * Time.DeltaTime);

    private void Ease(float step)
    {
        bool night = TheGame.Get()?.IsNight() ?? false;
        var settings = World.Settings;
        settings.ambient_intensity = MathUtil.MoveTowards(settings.ambient_intensity, night ? light_ambient_night : light_ambient_day, step);
        if (background_night.a > 0)
            settings.background_color = ColorTowards(settings.background_color, night ? background_night : backgroundDay, step);

        if (dir_light == null || dir_light.IsDestroyed) return;
        dir_light.intensity = MathUtil.MoveTowards(dir_light.intensity, night ? light_directional_night : light_directional_day, step);
        dir_light.shadow_strength = MathUtil.MoveTowards(dir_light.shadow_strength, night ? shadow_night : 1f, step);
        dir_light.color = ColorTowards(dir_light.color, night ? color_night : color_day, step);

        if (rotate_shadows && SaveData.Get() is { } data)
        {
            float degrees = data.day_time * 360f / 24f + 180f;
            dir_light.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathUtil.Deg2Rad) * start_rot;
        }
    }

    /// A colour as a four-component vector, moved by at most maxDistance.
    private static Color ColorTowards(Color from, Color to, float maxDistance)
    {
        var a = new Vector4(from.r, from.g, from.b, from.a);
        var b = new Vector4(to.r, to.g, to.b, to.a);
        var d = b - a;
        float len = d.Length();
        var v = len <= maxDistance || len < 1e-9f ? b : a + d / len * maxDistance;
        return new Color(v.X, v.Y, v.Z, v.W);
    }
}
