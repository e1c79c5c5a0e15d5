/*
 * Checks that materials, shaders and blend states give the right pixels. The drawing tests put a
 * small quad through Gpu.Render and compare the pixels read back, either with fixed colours or
 * with Expected, which works out the blend on the CPU. BlendRows feeds the blend theory, and
 * KeywordFragment is shared by the keyword and shader-replacement tests. Shaders are registered by
 * name through a static call, so the tests use different names.
 */
using System.Numerics;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Rendering;

namespace Novaro.Runtime.Tests.Rendering;

[Collection(SerialCollection.Name)]
public sealed class MaterialTests
{
    /// <summary>
    /// As fractions, about (0.2, 0.5, 0.9, 0.8) for the target and (0.8, 0.4, 0.2, 0.6) for the
    /// source. The channels differ so that a mixed-up factor shows in the result.
    /// </summary>
    private static readonly Color32 Dst = new(51, 128, 230, 204);
    private static readonly Color32 Src = new(204, 102, 51, 153);

    /// <summary>Every factor against One on either side, every operation, and the image blend rows.</summary>
    public static TheoryData<int, int, int> BlendRows()
    {
        var rows = new TheoryData<int, int, int>();
        for (var f = 0; f <= 10; f++)
        {
            rows.Add(f, 1, 0);
            // The row 1, 1 is already added above when f is 1.
            if (f != 1)
                rows.Add(1, f, 0);
        }

        // 5 with 10 is source alpha with one minus source alpha, run under the operations 0 to 4.
        for (var op = 0; op <= 4; op++)
            rows.Add(5, 10, op);
        rows.Add(2, 10, 0);
        rows.Add(2, 0, 0);
        rows.Add(2, 2, 0);
        rows.Add(1, 1, 2);
        rows.Add(1, 1, 3);
        rows.Add(1, 1, 4);
        return rows;
    }

    [Theory]
    [MemberData(nameof(BlendRows))]
    public void BlendIntegersGiveTheGlBlendTheyName(int src, int dst, int op)
    {
        var p = Gpu.Render(2, 2, Dst.ToColor(), () =>
        {
            var quad = Gpu.Quad(0, 0, 2, 2);
            var m = Gpu.Unlit(color: Src.ToColor());
            m.SetInt("_SrcBlend", src);
            m.SetInt("_DstBlend", dst);
            m.SetInt("_BlendOp", op);
            Gpu.Draw(quad, m);
            quad.Destroy();
        });

        ColorAssert.Near(Expected(src, dst, op), p.At(1, 1));
    }

    [Fact]
    public void TexturedQuadUnderAlphaAdditiveAndPremultipliedBlendWithATint()
    {
        // Left texel opaque red, right texel half-transparent white; drawn over mid grey with a green-ish tint.
        var tint = new Color(0.5f, 1f, 0.5f, 1f);
        var grey = new Color32(128, 128, 128);
        Pixels Draw(BlendState blend) => Gpu.Render(8, 4, grey.ToColor(), () =>
        {
            var t = Texture.FromPixels(2, 1, TextureFormat.RGBA32, [255, 0, 0, 255, 255, 255, 255, 128])!;
            // Point filtering keeps the two texels apart; a smooth filter would mix red and white
            // near the middle.
            t.FilterMode = FilterMode.Point;
            // The quad spans x 2 to 6: pixels 2 and 3 show the left texel, 4 and 5 the right, and
            // the columns outside stay grey.
            var quad = Gpu.Quad(2, 0, 6, 4);
            var m = Gpu.Unlit(t, tint);
            m.Blend = blend;
            Gpu.Draw(quad, m);
            quad.Destroy();
            t.Destroy();
        });

        var alpha = Draw(BlendState.AlphaBlend);
        var additive = Draw(BlendState.Additive);
        var premultiplied = Draw(BlendState.Premultiplied);

        foreach (var p in new[] { alpha, additive, premultiplied })
        {
            Assert.Equal(grey, p.At(0, 1));
            Assert.Equal(grey, p.At(7, 2));
        }

        // After the tint the left texel is (0.5, 0, 0, 1) and the right about (0.5, 1, 0.5, 0.5).
        // Alpha blending on the right gives green 1 · 0.5 + 0.5 · 0.5 = 0.75, or about 192.
        ColorAssert.Near(new Color32(128, 0, 0, 255), alpha.At(3, 1));
        ColorAssert.Near(new Color32(128, 192, 128), alpha.At(5, 1) with { A = 255 });
        // Additive weighs the source by its alpha and keeps the whole target: left red is 0.5 +
        // 0.5 = 1. Setting A to 255 takes alpha out of the comparison.
        ColorAssert.Near(new Color32(255, 128, 128), additive.At(3, 1) with { A = 255 });
        ColorAssert.Near(new Color32(192, 255, 192), additive.At(5, 1) with { A = 255 });
        ColorAssert.Near(new Color32(128, 0, 0), premultiplied.At(3, 1) with { A = 255 });
        // Premultiplied does not weigh the source by its alpha: red is 0.5 + 0.5 · 0.5 = 0.75, and
        // green, 1 + 0.25, is capped at 255.
        ColorAssert.Near(new Color32(192, 255, 192), premultiplied.At(5, 1) with { A = 255 });
    }

    /// <summary>
    /// MAKE_RED is tested first and wins if both keywords are on; with neither, _Color decides.
    /// </summary>
    private const string KeywordFragment = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec4 _Color;
        uniform float _Amount;
        uniform int _Mode;
        out vec4 finalColor;
        void main()
        {
        #ifdef MAKE_RED
            finalColor = vec4(1.0, 0.0, 0.0, 1.0);
        #elif defined(USE_AMOUNT)
            finalColor = vec4(_Amount, float(_Mode) / 4.0, 0.0, 1.0);
        #else
            finalColor = _Color;
        #endif
        }
        """;

    [Fact]
    public void KeywordsSelectVariantsAndPropertiesSetByNameOrIdAgree()
    {
        var shader = Shader.Register("Test/Keywords", BuiltinShaders.StandardVertex, KeywordFragment, BlendState.Opaque);
        Assert.Equal(new[] { "MAKE_RED", "USE_AMOUNT" }, shader.Keywords.Order());
        Color32 Draw(Action<Material> setup) => Gpu.Render(1, 1, Color.Clear, () =>
        {
            var quad = Gpu.Quad(0, 0, 1, 1);
            var m = new Material(shader);
            setup(m);
            Gpu.Draw(quad, m);
            quad.Destroy();
        }).At(0, 0);

        Assert.Equal(new Color32(255, 255, 255), Draw(_ => { }));
        Assert.Equal(new Color32(0, 0, 255), Draw(m => m.Color = Color.Blue));
        Assert.Equal(new Color32(255, 0, 0), Draw(m => m.EnableKeyword("MAKE_RED")));
        Assert.Equal(new Color32(0, 255, 0), Draw(m =>
        {
            m.Color = Color.Green;
            m.EnableKeyword("NOT_IN_THIS_SHADER");
            m.EnableKeyword("MAKE_RED");
            m.DisableKeyword("MAKE_RED");
        }));
        // 0.5 becomes 128 in red, and _Mode 2 gives 2 / 4 = 0.5, also 128, in green.
        Assert.Equal(new Color32(128, 128, 0), Draw(m =>
        {
            m.EnableKeyword("USE_AMOUNT");
            m.SetFloat(Shader.PropertyToID("_Amount"), 0.5f);
            m.SetInt("_Mode", 2);
        }));
        Assert.Equal(Shader.PropertyToID("_Amount"), Shader.PropertyToID("_Amount"));
        Assert.NotEqual(Shader.PropertyToID("_Amount"), Shader.PropertyToID("_Mode"));
    }

    [Fact]
    public void ReplacingTheShaderKeepsKeywordsAndBlendIntegers()
    {
        var a = Shader.Register("Test/A", BuiltinShaders.StandardVertex, KeywordFragment);
        var b = Shader.Register("Test/B", BuiltinShaders.StandardVertex, KeywordFragment);
        var m = new Material(a);
        m.EnableKeyword("MAKE_RED");
        m.Blend = new BlendState(BlendFactor.One, BlendFactor.OneMinusSrcColor, BlendOp.ReverseSubtract);
        m.Shader = b;
        Assert.Same(b, m.Shader);
        Assert.True(m.IsKeywordEnabled("MAKE_RED"));
        // The numbers are One = 1, OneMinusSrcColor = 6 and ReverseSubtract = 2, the same
        // numbering Expected uses.
        Assert.Equal((1, 6, 2), (m.GetInt("_SrcBlend"), m.GetInt("_DstBlend"), m.GetInt("_BlendOp")));

        var copy = new Material(m);
        copy.DisableKeyword("MAKE_RED");
        Assert.True(m.IsKeywordEnabled("MAKE_RED"));
        Assert.Equal(m.Blend, copy.Blend);
    }

    [Fact]
    public void UnknownNamesAndBrokenShadersAreLoggedAndFallBack()
    {
        using var log = new CapturingLogSink();
        Assert.Null(Shader.Find("Player/Does Not Exist"));
        Assert.Contains(log.Messages, m => m.Contains("Player/Does Not Exist", StringComparison.Ordinal));

        var broken = Shader.Register("Test/Broken", BuiltinShaders.StandardVertex, "out vec4 finalColor; void main() { finalColor = nonsense; }");
        // Compile reports failure, yet drawing with the broken shader still gives the material's
        // colour, so a fallback takes its place.
        var (compiled, pixel) = Gpu.Run(() => (broken.Compile(), Gpu.Render(1, 1, Color.Clear, () =>
        {
            var quad = Gpu.Quad(0, 0, 1, 1);
            var m = new Material(broken) { Color = Color.Green };
            Gpu.Draw(quad, m);
            quad.Destroy();
        }).At(0, 0)));

        Assert.False(compiled);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Test/Broken", StringComparison.Ordinal) && l.Message.Contains("nonsense", StringComparison.Ordinal));
        Assert.Equal(new Color32(0, 255, 0), pixel);
    }

    [Fact]
    public void BlendNumbersOutsideTheTablesFallBackToTheShaderDefault()
    {
        using var log = new CapturingLogSink();
        var m = new Material(Shader.Find(BuiltinShaders.Unlit)!);
        // Factors run from 0 to 10, so 11 names none; Blend then reads as the shader's default and
        // a warning is logged.
        m.SetInt("_SrcBlend", 11);
        Assert.Equal(BlendState.AlphaBlend, m.Blend);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning);
    }

    private const string ArrayVertex = """
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform vec4 _Offsets[510];
        void main()
        {
            // vertex z names the slot whose vector moves it
            vec4 o = _Offsets[int(vertexPosition.z)];
            gl_Position = mvp * vec4(vertexPosition.xy + o.xy, 0.0, 1.0);
        }
        """;

    [Fact]
    public void AVec4ArrayOf510VertexUniformsDrivesVertexPositions()
    {
        var shader = Shader.Register("Test/Array", ArrayVertex, "uniform vec4 _Color; out vec4 finalColor; void main() { finalColor = _Color; }", BlendState.Opaque);
        Assert.Equal(510, shader.Properties["_Offsets"].ArrayLength);
        var offsets = new Vector4[510];
        // The other slots are zero, so vertices that read a wrong one would leave the square at
        // the origin, away from pixel (6, 2).
        offsets[509] = new Vector4(6, 2, 0, 0);
        var block = new MaterialPropertyBlock();
        block.SetVectorArray("_Offsets", offsets);

        var p = Gpu.Render(8, 4, Color.Clear, () =>
        {
            // A 1 × 1 square at the origin whose vertices all read slot 509.
            var quad = Gpu.Quad(0, 0, 1, 1, z: 509);
            var m = new Material(shader) { Color = Color.Red };
            Graphics.DrawMeshNow(quad, Matrix4x4.Identity, m, 0, block);
            quad.Destroy();
        });

        Assert.Equal(new Color32(255, 0, 0), p.AtWorld(6, 2));
        Assert.Equal(1, p.Count(c => c.A != 0));
    }

    /// <summary>
    /// Works out the blended colour as the reference for the GPU. For 5, 10, 0 red is 0.8 · 0.6 +
    /// 0.2 · 0.4 = 0.56, or 143, and alpha is 0.6 · 1 + 0.8 · 0.4 = 0.92, or 235.
    /// </summary>
    private static Color32 Expected(int src, int dst, int op)
    {
        var s = Src.ToColor().ToVector4();
        var d = Dst.ToColor().ToVector4();
        // Factor 9 is the smaller of source alpha and one minus target alpha, here min(0.6, 0.2) =
        // 0.2, with 1 for alpha.
        Vector4 F(int f) => f switch
        {
            0 => Vector4.Zero,
            1 => Vector4.One,
            2 => d,
            3 => s,
            4 => Vector4.One - d,
            5 => new Vector4(s.W),
            6 => Vector4.One - s,
            7 => new Vector4(d.W),
            8 => new Vector4(1 - d.W),
            9 => new Vector4(Math.Min(s.W, 1 - d.W), Math.Min(s.W, 1 - d.W), Math.Min(s.W, 1 - d.W), 1),
            10 => new Vector4(1 - s.W),
            _ => throw new ArgumentOutOfRangeException(nameof(f)),
        };
        // Alpha keeps coverage: a source weighed by its own alpha counts once for alpha itself.
        var fs = F(src);
        if (src == 5)
            fs.W = 1;
        // Operations 3 and 4 compare the raw colours and ignore the factors.
        var r = op switch
        {
            0 => s * fs + d * F(dst),
            1 => s * fs - d * F(dst),
            2 => d * F(dst) - s * fs,
            3 => Vector4.Min(s, d),
            _ => Vector4.Max(s, d),
        };
        // A byte target can't hold values outside 0 to 1: factors 1, 1 with addition would give
        // 0.6 + 0.8 = 1.4 in alpha.
        r = Vector4.Clamp(r, Vector4.Zero, Vector4.One);
        return new Color(r.X, r.Y, r.Z, r.W).ToColor32();
    }
}
