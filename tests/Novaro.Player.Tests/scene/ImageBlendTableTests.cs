/*
 * Pins the shader keywords and blend integers that ImageNode.CreateMaterials gives for each blend
 * mode, and the arithmetic of Scene2D.ApplySaturation. Rows holds the expected table, and the
 * theory checks each row's first material and, where the row has one, the second. A mode outside
 * the table must still give a usable plain material.
 */
using Novaro.Player.Scene;
using Novaro.Runtime.Rendering;
using Mode = Novaro.Player.Scene.ImageNode.BlendMode;

namespace Novaro.Player.Tests.Scene;

public sealed class ImageBlendTableTests
{
    /// <summary>
    /// Registers the shaders before looking one up by name. It runs for each case, so registering
    /// again has to be harmless.
    /// </summary>
    private static Shader Image()
    {
        SceneShaders.Register();
        return Shader.Find(SceneShaders.Image)!;
    }

    /// <summary>Mode, first material (keyword, src, dst, op), second material or null keyword with -1s.</summary>
    public static TheoryData<Mode, string?, int, int, int, string?, int, int, int> Rows() => new()
    {
        { Mode.Normal, null, 5, 10, 0, null, -1, -1, -1 },
        { Mode.Darken, "BLEND_DARKEN", 1, 1, 3, null, -1, -1, -1 },
        { Mode.Multiply, "BLEND_MULTIPLY", 2, 10, 0, null, -1, -1, -1 },
        { Mode.ColorBurn, "BLEND_COLOR_BURN", 1, 6, 0, null, -1, -1, -1 },
        { Mode.LinearBurn, "BLEND_LINEAR_BURN", 1, 1, 0, null, -1, -1, -1 },
        { Mode.Lighten, "BLEND_LIGHTEN", 1, 1, 4, null, -1, -1, -1 },
        { Mode.Screen, "BLEND_MULTIPLY", 1, 6, 0, null, -1, -1, -1 },
        { Mode.ColorDodge, "BLEND_COLOR_DODGE", 2, 0, 0, null, -1, -1, -1 },
        { Mode.LinearDodge, null, 5, 1, 0, null, -1, -1, -1 },
        { Mode.Overlay, "BLEND_OVERLAY", 2, 2, 0, "BLEND_OVERLAY2", 2, 0, 0 },
        { Mode.SoftLight, "BLEND_SOFT_LIGHT", 2, 2, 0, "BLEND_SOFT_LIGHT2", 2, 0, 0 },
        { Mode.HardLight, "BLEND_HARD_LIGHT", 1, 1, 0, "BLEND_HARD_LIGHT2", 2, 0, 0 },
        { Mode.VividLight, "BLEND_VIVID_LIGHT", 2, 0, 0, "BLEND_VIVID_LIGHT2", 1, 6, 0 },
        { Mode.LinearLight, "BLEND_LINEAR_LIGHT", 1, 1, 0, "BLEND_LINEAR_LIGHT2", 1, 1, 2 },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void EachModeGivesItsKeywordsAndBlendIntegers(Mode mode, string? k1, int s1, int d1, int o1, string? k2, int s2, int d2, int o2)
    {
        var (first, second) = ImageNode.CreateMaterials(Image(), mode);
        AssertMaterial(first, k1, s1, d1, o1);
        // A negative number marks a row without a second material. The keyword cannot serve as the
        // mark, because null also stands for a material without keywords.
        if (s2 < 0)
        {
            Assert.Null(second);
            return;
        }

        Assert.NotNull(second);
        AssertMaterial(second, k2, s2, d2, o2);
    }

    [Fact]
    public void AModeOutsideTheTableGetsOnePlainMaterial()
    {
        var (first, second) = ImageNode.CreateMaterials(Image(), (Mode)20);
        Assert.Null(second);
        Assert.Empty(first.ShaderKeywords);
        // The properties must be absent, not merely 0, which is a valid value in the table.
        Assert.False(first.IsSet("_SrcBlend") || first.IsSet("_DstBlend") || first.IsSet("_BlendOp"));
    }

    private static void AssertMaterial(Material m, string? keyword, int src, int dst, int op)
    {
        // Compares the whole list, so a surplus keyword fails as well as a missing one.
        Assert.Equal(keyword == null ? [] : [keyword], m.ShaderKeywords);
        Assert.Equal((src, dst, op), (m.GetInt("_SrcBlend"), m.GetInt("_DstBlend"), m.GetInt("_BlendOp")));
    }

    /// <summary>
    /// Grey is 0.299 r + 0.587 g + 0.114 b, and s runs from grey at 0 to the unchanged colour at 1.
    /// In the last row grey is 0.0598 + 0.2348 + 0.0684 = 0.363, and halfway from 0.2 to it is
    /// 0.2815. Alpha moves towards 1 by the same share, so 0 becomes 0.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0.5f, 0f, 0.299f, 0.299f, 0.299f, 1f)]
    [InlineData(1f, 0f, 0f, 0.5f, 1f, 1f, 0f, 0f, 0.5f)]
    [InlineData(0.2f, 0.4f, 0.6f, 0f, 0.5f, 0.2815f, 0.3815f, 0.4815f, 0.5f)]
    public void SaturationMixesTowardsGreyAndOpaque(float r, float g, float b, float a, float s, float er, float eg, float eb, float ea)
    {
        var c = Scene2D.ApplySaturation(new Color(r, g, b, a), s);
        Assert.Equal(er, c.R, 5);
        Assert.Equal(eg, c.G, 5);
        Assert.Equal(eb, c.B, 5);
        Assert.Equal(ea, c.A, 5);
    }
}
