/*
 * Sends sprites, a mesh with its own shader and text through a single camera render, so that their
 * sorting and state changes meet in one frame. The shader is registered first; the scene is then
 * built, rendered, saved and torn down in one Gpu.Run callback, which returns the pixels and the
 * file path. Three checks sample spots where a single element, or only the background, is visible.
 */
using System.Numerics;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Rendering;
using Novaro.Runtime.Text;

namespace Novaro.Runtime.Tests.Rendering;

[Collection(SerialCollection.Name)]
public sealed class SceneShotTests
{
    private const string GradientFragment = """
        in vec2 fragTexCoord;
        uniform float _Phase;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(fragTexCoord.x, fragTexCoord.y, _Phase, 1.0);
        }
        """;

    /// <summary>
    /// Textured and tinted sprites, text in three scripts and a custom shader in one scene, saved
    /// as PNG (the temp folder's novaro-shots) for a person to look at; a few pixels are checked.
    /// </summary>
    [Fact]
    public void ASceneOfSpritesTextAndACustomShaderRendersAndSaves()
    {
        var shader = Shader.Register("Test/Gradient", BuiltinShaders.StandardVertex, GradientFragment, BlendState.Opaque);
        var (p, path) = Gpu.Run(() =>
        {
            using var scene = new TestScene(320, 180);
            scene.Camera.BackgroundColor = new Color(0.1f, 0.1f, 0.2f, 1);
            var checker = new byte[8 * 8 * 4];
            for (var i = 0; i < 64; i++)
            {
                // Squares whose column and row add up to an even number are white, which makes the
                // top-left one white.
                var on = ((i % 8) + (i / 8)) % 2 == 0;
                checker[i * 4] = on ? (byte)255 : (byte)40;
                checker[i * 4 + 1] = on ? (byte)255 : (byte)40;
                checker[i * 4 + 2] = on ? (byte)255 : (byte)40;
                checker[i * 4 + 3] = 255;
            }

            var texture = Texture.FromPixels(8, 8, TextureFormat.RGBA32, checker)!;
            // Each texel is stretched to 10 × 10 pixels; point sampling keeps the squares' edges
            // hard and their colours exact.
            texture.FilterMode = FilterMode.Point;
            scene.Sprite("checker", texture, 10, 90, 1, 80, 80);
            // At z 0 it lies in front of the checker at z 1. They overlap for x from 60 to 90 and
            // y from 90 to 140, where alpha 0.8 lets the checker show through.
            scene.Sprite("tinted", texture, 60, 60, 0, 80, 80, color: new Color(1, 0.5f, 0.2f, 0.8f));

            var quad = Gpu.Quad(0, 0, 100, 60);
            var gradient = new EngineObject("gradient", scene.Root) { LocalPosition = new Vector3(210, 110, 0) };
            var material = new Material(shader);
            material.SetFloat("_Phase", 0.5f);
            gradient.AddComponent(new MeshRenderer { Mesh = quad, SharedMaterial = material });

            var text = new EngineObject("text", scene.Root) { LocalPosition = new Vector3(160, 30, -1) };
            text.AddComponent(new TextMesh { Text = "Novaro Привет 你好", FontSize = 28, Anchor = TextAnchor.MiddleCenter, CharacterSize = 10, Color = Color.White });

            var pixels = scene.Render();
            var shotPath = Gpu.Save(pixels, "scene");
            texture.Destroy();
            quad.Destroy();
            return (pixels, shotPath);
        });

        Assert.True(File.Exists(path));
        // Bare background: 0.1 × 255 = 25.5 rounds to 26, and 0.2 × 255 = 51.
        Assert.Equal(new Color32(26, 26, 51), p.AtWorld(300, 10));
        Assert.Equal(new Color32(255, 255, 255), p.AtWorld(15, 165));
        // The middle of the gradient quad, where both texture coordinates are about 0.5 and _Phase
        // is 0.5. The pixel's centre lies half a unit further on, hence the tolerance.
        ColorAssert.Near(new Color32(128, 128, 128), p.AtWorld(260, 140), 4);
        Assert.True(p.Count(c => c.R > 200 && c.G > 200 && c.B > 200) > 400);
    }
}
