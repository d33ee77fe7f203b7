/*
 * Checks how MaterialTool.ChangeRenderMode writes a blend mode into a material: blend factors,
 * depth write, keywords, queue and the blend_mode value. A table gives the expected state per
 * mode, and a theory applies each row to a material first put in another mode. The other tests
 * cover shaders the tool leaves alone, null materials and the numbers behind the enum.
 */
using Hearthvale.Engine;

namespace Hearthvale.Tests.Core;

public sealed class MaterialToolTests
{
    /// <summary>
    /// Columns are the mode, _SrcBlend, _DstBlend, _ZWrite, the one keyword left on (null for none)
    /// and the render queue.
    /// </summary>
    public static TheoryData<BlendMode, float, float, float, string?, int> Modes => new()
    {
        { BlendMode.Opaque, 1, 0, 1, null, -1 },
        { BlendMode.Cutout, 1, 0, 1, "_ALPHATEST_ON", 2450 },
        { BlendMode.Fade, 5, 10, 0, "_ALPHABLEND_ON", 3000 },
        { BlendMode.Transparent, 1, 10, 0, "_ALPHAPREMULTIPLY_ON", 3000 },
    };

    private static readonly string[] Switches = { "_ALPHATEST_ON", "_ALPHABLEND_ON", "_ALPHAPREMULTIPLY_ON" };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Each_mode_sets_its_row_and_our_blend_mode(BlendMode mode, float src, float dst, float zwrite, string? on, int queue)
    {
        // Start from another mode so every value has to change.
        var m = new Material(Color.White);
        MaterialTool.ChangeRenderMode(m, mode == BlendMode.Fade ? BlendMode.Cutout : BlendMode.Fade);
        MaterialTool.ChangeRenderMode(m, mode);
        Assert.Equal((src, dst, zwrite), (m.GetFloat("_SrcBlend"), m.GetFloat("_DstBlend"), m.GetFloat("_ZWrite")));
        // All three switches are checked per row, so a keyword left over from the starting mode
        // fails. For Opaque, null matches none of them and all must be off.
        foreach (var s in Switches) Assert.Equal(s == on, m.IsKeywordEnabled(s));
        Assert.Equal(queue, m.render_queue);
        Assert.Equal(mode, m.blend_mode); // what the renderer draws by
    }

    [Fact]
    public void Materials_of_other_shaders_are_left_as_they_are()
    {
        var unlit = new Material(Color.Red) { shader = Material.UnlitShader };
        MaterialTool.ChangeRenderMode(unlit, BlendMode.Fade);
        Assert.Equal(BlendMode.Opaque, unlit.blend_mode);
        Assert.Equal(-1, unlit.render_queue);
        Assert.False(unlit.IsKeywordEnabled("_ALPHABLEND_ON"));
        // A null material is accepted and must not throw.
        MaterialTool.ChangeRenderMode(null, BlendMode.Fade);

        Assert.True(MaterialTool.HasColor(unlit));
        Assert.False(MaterialTool.IsStandard(unlit));
        Assert.True(MaterialTool.IsStandard(new Material()));
        Assert.False(MaterialTool.HasColor(new Material { shader = "custom" }));
        Assert.False(MaterialTool.HasColor(null));
        Assert.False(MaterialTool.IsStandard(null));
    }

    [Fact]
    public void Blend_modes_are_numbered_opaque_to_transparent()
    {
        Assert.Equal(new[] { 0, 1, 2, 3 }, new[] { BlendMode.Opaque, BlendMode.Cutout, BlendMode.Fade, BlendMode.Transparent }.Select(m => (int)m));
    }
}
