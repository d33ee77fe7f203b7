using Hearthvale.Engine;

namespace Hearthvale;

/// Switches materials of the standard surface shader between the four blend modes (the engine's
/// BlendMode: Opaque 0, Cutout 1, Fade 2, Transparent 3, shared by game and renderer). The named
/// blend factors, depth writing, switches and draw order are kept on the material for tools that
/// read them; the renderer draws from the material's own blend mode, set to match.
public static class MaterialTool
{
    // Blend factors as the standard shader numbers them.
    private const int One = 1, Zero = 0, SrcAlpha = 5, OneMinusSrcAlpha = 10;

    public static bool HasColor(Material? material) => material != null && material.HasProperty("_Color");

    public static bool IsStandard(Material? material) =>
        material != null && material.HasProperty("_Color") && material.HasProperty("_MainTex") &&
        material.HasProperty("_SrcBlend") && material.HasProperty("_DstBlend") && material.HasProperty("_ZWrite");

    public static void ChangeRenderMode(Material? material, BlendMode blendMode)
    {
        if (material == null || !IsStandard(material)) return;
        var (src, dst, zwrite, alphaTest, alphaBlend, premultiply, queue) = blendMode switch
        {
            BlendMode.Cutout => (One, Zero, 1, true, false, false, 2450),
            BlendMode.Fade => (SrcAlpha, OneMinusSrcAlpha, 0, false, true, false, 3000),
            BlendMode.Transparent => (One, OneMinusSrcAlpha, 0, false, false, true, 3000),
            _ => (One, Zero, 1, false, false, false, -1),
        };
        material.SetFloat("_SrcBlend", src);
        material.SetFloat("_DstBlend", dst);
        material.SetFloat("_ZWrite", zwrite);
        Switch(material, "_ALPHATEST_ON", alphaTest);
        Switch(material, "_ALPHABLEND_ON", alphaBlend);
        Switch(material, "_ALPHAPREMULTIPLY_ON", premultiply);
        material.render_queue = queue;
        material.blend_mode = blendMode;
    }

    private static void Switch(Material m, string keyword, bool on)
    {
        if (on) m.EnableKeyword(keyword); else m.DisableKeyword(keyword);
    }
}
