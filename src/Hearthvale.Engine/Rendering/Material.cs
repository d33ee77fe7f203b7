namespace Hearthvale.Engine;

/// One material slot of a renderer: colour and blend mode, plus the named shader properties and
/// switches that tools read and set. The renderer honours color, blend_mode, alpha_cutoff and the draw order.
public sealed class Material
{
    public const string StandardShader = "standard";
    public const string UnlitShader = "unlit";

    private static readonly string[] StandardProperties = { "_Color", "_MainTex", "_SrcBlend", "_DstBlend", "_ZWrite", "_Cutoff" };
    private static readonly string[] UnlitProperties = { "_Color", "_MainTex" };

    public string name = "";
    public Color color = Color.White;
    public BlendMode blend_mode = BlendMode.Opaque;
    /// Cut-out pixels with alpha below this are dropped.
    public float alpha_cutoff = 0.5f;
    /// Draw order; -1 means the blend mode's own (opaque 2000, cut-out 2450, fading 3000).
    public int render_queue = -1;
    /// "standard" (lit, every property) or "unlit" (colour only).
    public string shader = StandardShader;

    private Dictionary<string, float>? floats;
    private HashSet<string>? keywords;

    public Material() { }

    public Material(Color color, BlendMode mode = BlendMode.Opaque)
    {
        this.color = color;
        blend_mode = mode;
    }

    /// An independent copy: changing it leaves this material as it is.
    public Material Copy()
    {
        var m = (Material)MemberwiseClone();
        m.floats = floats == null ? null : new Dictionary<string, float>(floats);
        m.keywords = keywords == null ? null : new HashSet<string>(keywords);
        return m;
    }

    public int RenderQueue => render_queue >= 0 ? render_queue : blend_mode switch
    {
        BlendMode.Opaque => 2000,
        BlendMode.Cutout => 2450,
        _ => 3000,
    };

    /// Drawn after the opaque pass, back to front, without writing depth.
    public bool IsBlended => blend_mode is BlendMode.Fade or BlendMode.Transparent;

    public bool IsLit => shader != UnlitShader;

    // --- named properties, as shaders name them ---

    public bool HasProperty(string property)
    {
        var names = shader switch
        {
            StandardShader => StandardProperties,
            UnlitShader => UnlitProperties,
            _ => Array.Empty<string>(),
        };
        return Array.IndexOf(names, property) >= 0;
    }

    /// A float property; "_Cutoff" mirrors alpha_cutoff. Unknown or unset properties read 0.
    public float GetFloat(string property)
    {
        if (property == "_Cutoff") return alpha_cutoff;
        return floats != null && floats.TryGetValue(property, out var v) ? v : 0f;
    }

    /// Sets a float property the material has; others are ignored.
    public void SetFloat(string property, float value)
    {
        if (!HasProperty(property)) return;
        if (property == "_Cutoff") { alpha_cutoff = value; return; }
        (floats ??= new Dictionary<string, float>())[property] = value;
    }

    public void EnableKeyword(string keyword)
    {
        if (!string.IsNullOrEmpty(keyword)) (keywords ??= new HashSet<string>()).Add(keyword);
    }

    public void DisableKeyword(string keyword) => keywords?.Remove(keyword);

    public bool IsKeywordEnabled(string keyword) => keywords?.Contains(keyword) ?? false;

    public override string ToString() => $"material {name} {color.ToHex()} {blend_mode}";
}
