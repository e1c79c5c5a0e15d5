/*
 * Renders flat-coloured textures through the scene shaders and compares pixels read back with
 * colours worked out by hand. The GPU work sits inside a Gpu.Run delegate that returns plain
 * pixels or strings, and the assertions on them follow once it has returned. Shaders are fetched
 * through Find, which registers them first, so the tests can run alone or in any order. Inputs are
 * one solid colour, so a sampled point depends on the shader arithmetic and not on texture
 * filtering; only the wipe tests care where in the picture they sample.
 */
using System.Numerics;
using Novaro.Player.Scene;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Tests.Scene;

[Collection(SerialCollection.Name)]
public sealed class SceneShadersTests
{
    /// <summary>
    /// Spelled out by hand, so renaming a keyword in the shader fails the superset check below
    /// instead of quietly dropping a variant from the compile loop.
    /// </summary>
    private static readonly string[] BlendKeywords =
    [
        "BLEND_DARKEN", "BLEND_MULTIPLY", "BLEND_COLOR_BURN", "BLEND_LINEAR_BURN", "BLEND_LIGHTEN",
        "BLEND_COLOR_DODGE", "BLEND_OVERLAY", "BLEND_OVERLAY2", "BLEND_SOFT_LIGHT", "BLEND_SOFT_LIGHT2",
        "BLEND_HARD_LIGHT", "BLEND_HARD_LIGHT2", "BLEND_VIVID_LIGHT", "BLEND_VIVID_LIGHT2",
        "BLEND_LINEAR_LIGHT", "BLEND_LINEAR_LIGHT2",
    ];

    /// <summary>
    /// Register runs again on each lookup, so it has to tolerate repeated calls. The null-forgiving
    /// mark only quiets the compiler: an unknown name would show up as a null at the first use of
    /// the result.
    /// </summary>
    private static Shader Find(string name)
    {
        SceneShaders.Register();
        return Shader.Find(name)!;
    }

    [Fact]
    public void EveryShaderAndKeywordVariantCompiles()
    {
        var image = Find(SceneShaders.Image);
        // The first argument is the required subset: the shader may declare further keywords, but
        // must have these 17.
        Assert.Superset(new HashSet<string>([.. BlendKeywords, "SATURATION"]), new HashSet<string>(image.Keywords));
        var failed = Gpu.Run(() =>
        {
            // Failures are gathered instead of asserted one by one, so a single run names each
            // broken variant.
            var bad = new List<string>();
            foreach (var keyword in BlendKeywords.Append(""))
            {
                // Each blend keyword is compiled alone and again with SATURATION, because the two
                // combine into separate programs; the 16 listed keywords make 32 variants.
                foreach (string[] set in new[] { new[] { keyword }, new[] { keyword, "SATURATION" } })
                {
                    // The length filter keeps a zero-length entry from being passed on as a
                    // keyword.
                    if (!image.Compile(set.Where(k => k.Length > 0)))
                        bad.Add(string.Join('+', set));
                }
            }

            foreach (var name in new[] { SceneShaders.Fade, SceneShaders.Blur, SceneShaders.Wipe })
            {
                if (!Find(name).Compile())
                    bad.Add(name);
            }

            return bad;
        });
        Assert.Empty(failed);
    }

    /// <summary>Mode, texel, target, expected: fixed blends of the table with the colour the keyword shapes.</summary>
    public static TheoryData<ImageNode.BlendMode, Color32, Color32, Color32> BlendCases() => new()
    {
        // Straight alpha: half of the red texel over blue, which stays opaque (alpha is coverage).
        { ImageNode.BlendMode.Normal, new(255, 0, 0, 128), new(0, 0, 255, 255), new(128, 0, 127, 255) },
        { ImageNode.BlendMode.Normal, new(255, 0, 0, 128), new(0, 0, 0, 0), new(128, 0, 0, 128) },
        { ImageNode.BlendMode.Multiply, new(255, 128, 0, 255), new(128, 128, 128, 255), new(128, 64, 0, 255) },
        // Transparent texels leave the target as it is in the multiplying and minimum modes.
        { ImageNode.BlendMode.Multiply, new(0, 0, 0, 0), new(128, 128, 128, 255), new(128, 128, 128, 255) },
        { ImageNode.BlendMode.Darken, new(51, 204, 128, 255), new(128, 128, 128, 255), new(51, 128, 128, 255) },
        { ImageNode.BlendMode.Darken, new(0, 0, 0, 0), new(128, 128, 128, 255), new(128, 128, 128, 255) },
        { ImageNode.BlendMode.Lighten, new(51, 204, 128, 255), new(128, 128, 128, 255), new(128, 204, 128, 255) },
        { ImageNode.BlendMode.Screen, new(128, 0, 0, 255), new(128, 128, 128, 255), new(192, 128, 128, 255) },
        { ImageNode.BlendMode.LinearDodge, new(64, 0, 0, 255), new(64, 64, 64, 255), new(128, 64, 64, 255) },
    };

    /// <summary>
    /// Draws one texel colour over one target colour with the material built for the mode. Worked
    /// rows: Multiply gives 128 * 128 / 255 = 64, Screen gives 255 * (1 - (1 - 128/255)²) = 192,
    /// LinearDodge gives 64 + 64 = 128.
    /// </summary>
    [Theory]
    [MemberData(nameof(BlendCases))]
    public void ImageShaderBlendsByTheModesMaterial(ImageNode.BlendMode mode, Color32 texel, Color32 target, Color32 expected)
    {
        var image = Find(SceneShaders.Image);
        var pixel = Gpu.Run(() =>
        {
            var texture = Gpu.Solid(2, 2, texel);
            // The material comes from the same factory the image node offers, so the mode's
            // keyword and blend state are tested together; the second item of the pair is not
            // needed.
            var (material, _) = ImageNode.CreateMaterials(image, mode);
            material.MainTexture = texture;
            var p = Gpu.RenderNow(2, 2, target.ToColor(), () => Gpu.FullQuad(2, 2, material));
            texture.Destroy();
            return p.At(1, 1);
        });
        ColorAssert.Near(expected, pixel);
    }

    /// <summary>
    /// The grey of pure red is 0.299 * 255 = 76. Saturation 0.5 lands midway between texel and
    /// grey: (255 + 76) / 2 = 166 for red and (0 + 76) / 2 = 38 for green and blue.
    /// </summary>
    [Theory]
    [InlineData(1f, 255, 0, 0)]
    [InlineData(0.5f, 166, 38, 38)]
    [InlineData(0f, 76, 76, 76)]
    public void SaturationKeywordMixesTowardsTheGreyOfTheTintedTexel(float saturation, byte r, byte g, byte b)
    {
        var image = Find(SceneShaders.Image);
        var (plain, tinted) = Gpu.Run(() =>
        {
            var texture = Gpu.Solid(2, 2, new Color32(255, 0, 0));
            var (material, _) = ImageNode.CreateMaterials(image, ImageNode.BlendMode.Normal);
            material.MainTexture = texture;
            material.EnableKeyword("SATURATION");
            material.SetFloat("_Saturation", saturation);
            var p = Gpu.RenderNow(2, 2, Color.Black, () => Gpu.FullQuad(2, 2, material));
            // The main colour multiplies after the saturation step.
            material.Color = new Color(0.5f, 1f, 1f, 1f);
            var q = Gpu.RenderNow(2, 2, Color.Black, () => Gpu.FullQuad(2, 2, material));
            texture.Destroy();
            return (p.At(0, 0), q.At(0, 0));
        });
        ColorAssert.Near(new Color32(r, g, b), plain);
        // Green and blue prove the order of the steps. At saturation 0.5 the tint halves red
        // alone, 166 to 83, and leaves 38; tinting first would have halved the grey too and given
        // 19.
        ColorAssert.Near(new Color32((byte)MathF.Round(r / 2f), g, b), tinted);
    }

    /// <summary>
    /// All four channels scale together, alpha included: k = 0.5 turns (200, 100, 50, 255) into
    /// (100, 50, 25, 128).
    /// </summary>
    [Theory]
    [InlineData(1f, 200, 100, 50, 255)]
    [InlineData(0.5f, 100, 50, 25, 128)]
    [InlineData(0f, 0, 0, 0, 0)]
    public void FadeAndBlurScaleTheSnapshotByK(float k, byte r, byte g, byte b, byte a)
    {
        var (fade, blur) = Gpu.Run(() =>
        {
            var texture = Gpu.Solid(8, 8, new Color32(200, 100, 50));
            // Both shaders go through the same steps with a fresh material, so only the shader
            // differs between the two results. The sample is taken at the middle of the 8 by 8
            // target.
            Color32 Draw(string shader)
            {
                var m = new Material(Find(shader)) { MainTexture = texture };
                m.SetFloat("_k", k);
                return Gpu.RenderNow(8, 8, Color.Clear, () => Gpu.FullQuad(8, 8, m)).At(4, 4);
            }

            // Both draws must finish before the texture they share is destroyed.
            var result = (Draw(SceneShaders.Fade), Draw(SceneShaders.Blur));
            texture.Destroy();
            return result;
        });
        ColorAssert.Near(new Color32(r, g, b, a), fade);
        // A solid picture blurs to itself.
        ColorAssert.Near(new Color32(r, g, b, a), blur);
    }

    /// <summary>
    /// The target starts fully clear, so alpha alone tells whether the wipe has reached a point.
    /// Samples at x = 2 and x = 29 of 32 stay far from the edge, which stands near the middle at k
    /// = 0.5, so exact comparison is possible.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, true, false)]   // from the left
    [InlineData(-1f, 0f, false, true)]  // from the right
    public void WipeRevealsFromTheSideItsDirectionNames(float dx, float dy, bool leftShown, bool rightShown)
    {
        var pixels = Gpu.Run(() =>
        {
            var texture = Gpu.Solid(4, 4, new Color32(0, 255, 0));
            var m = new Material(Find(SceneShaders.Wipe)) { MainTexture = texture };
            m.SetVector("_direction", new Vector4(dx, dy, 0, 0));
            var shots = new List<Pixels>();
            // One material serves the three draws with only _k changed; the shots keep this order,
            // so index 1 is the halfway picture.
            foreach (var k in new[] { 0f, 0.5f, 1f })
            {
                m.SetFloat("_k", k);
                shots.Add(Gpu.RenderNow(32, 32, Color.Clear, () => Gpu.FullQuad(32, 32, m)));
            }

            texture.Destroy();
            return shots;
        });
        Assert.Equal(0, pixels[0].At(2, 16).A);
        Assert.Equal(0, pixels[0].At(29, 16).A);
        Assert.Equal(leftShown ? 255 : 0, pixels[1].At(2, 16).A);
        Assert.Equal(rightShown ? 255 : 0, pixels[1].At(29, 16).A);
        Assert.Equal(255, pixels[2].At(2, 16).A);
        Assert.Equal(255, pixels[2].At(29, 16).A);
    }

    [Fact]
    public void WipeUpwardsShowsTheBottomHalfFirst()
    {
        var half = Gpu.Run(() =>
        {
            var texture = Gpu.Solid(4, 4, new Color32(0, 255, 0));
            var m = new Material(Find(SceneShaders.Wipe)) { MainTexture = texture };
            m.SetVector("_direction", new Vector4(0, 1, 0, 0));
            m.SetFloat("_k", 0.5f);
            var p = Gpu.RenderNow(32, 32, Color.Clear, () => Gpu.FullQuad(32, 32, m));
            texture.Destroy();
            return p;
        });
        // Sampled with AtWorld, where y = 2 is the point near the bottom and y = 29 the one near
        // the top.
        Assert.Equal(255, half.AtWorld(16, 2).A);
        Assert.Equal(0, half.AtWorld(16, 29).A);
    }
}
