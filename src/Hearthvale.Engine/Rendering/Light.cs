using System.Numerics;

namespace Hearthvale.Engine;

public enum LightType { Directional }

/// A light of the scene. A directional light shines along its object's forward direction.
public sealed class Light : Component
{
    public LightType type = LightType.Directional;
    public Color color = Color.White;
    public float intensity = 1;
    /// 0 = no shadow, 1 = full shadow.
    public float shadow_strength = 1;

    /// The direction the light travels (its forward).
    public Vector3 Direction => Transform.Forward;

    /// The main directional light of the current world.
    public static Light? Main => RenderScene.Of(World.Current)?.MainLight;

    protected internal override void OnEnable() => RenderScene.Of(World)?.Add(this);
    protected internal override void OnDisable() => RenderScene.Of(World)?.Remove(this);
    protected internal override void OnDestroy() => RenderScene.Of(World)?.Remove(this);
}
