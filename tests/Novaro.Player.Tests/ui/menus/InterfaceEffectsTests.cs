/*
 * Tests three interface parts against a test host: pictures loaded by DynamicImage, materials made
 * by RoundedCorners, and effects played by GraphicRaycasterFX. The constructor writes bitmaps to
 * the temp folder and points the static DynamicImage.Resources at them, and Dispose resets that
 * static state. Picture tests build an inactive object through Make and then switch it on and off,
 * since loading and freeing follow the enabled state. The corner and raycaster tests create their
 * own canvas and drive it with frames or direct raycasts.
 */
using System.Numerics;
using Novaro.Player.Resources;
using Novaro.Player.UI.Menus;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Rendering;
using Novaro.Runtime.UI;
using Novaro.Tests.Support;

namespace Novaro.Player.Tests.UI.Menus;

/// <summary>The dynamic image over the built-in pictures, rounded corners and the tap-effect raycaster.</summary>
[Collection(SerialCollection.Name)]
public sealed class InterfaceEffectsTests : IDisposable
{
    /// <summary>
    /// A new name for each test instance keeps one test's recursive delete away from another's
    /// pictures.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "novaro-builtin-" + Guid.NewGuid().ToString("N"));
    private readonly TestHost _host = new();

    public InterfaceEffectsTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "pics"));
        File.WriteAllBytes(Path.Combine(_root, "pics", "a.bmp"), AdBannerServerTests.Bitmap(8, 4, 10, 200, 30));
        // This bitmap lies just outside the root, so the "../novaro-outside.bmp" case names a file
        // that does exist. Its failure to load therefore shows that the path was refused, not that
        // the file was missing.
        File.WriteAllBytes(Path.Combine(Path.GetTempPath(), "novaro-outside.bmp"), AdBannerServerTests.Bitmap(8, 4, 1, 2, 3));
        DynamicImage.Resources = new ResourcesResProvider(_root);
    }

    public void Dispose()
    {
        DynamicImage.Reset();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// The object is made inactive before the component is added, so nothing loads until the test
    /// activates it. That lets each test choose the moment of the first enable.
    /// </summary>
    private DynamicImage Make(string path, out RectTransform rect)
    {
        var canvas = Canvas.Create("c", _host.Loop);
        rect = RectTransform.Create("Picture", canvas.Rect);
        rect.Owner.SetActive(false);
        var image = rect.Owner.AddComponent(new DynamicImage { Path = path, KeepAspect = true });
        return image;
    }

    [Theory]
    [InlineData("pics/a.bmp", true)]
    [InlineData("pics/none.bmp", false)]
    [InlineData("../novaro-outside.bmp", false)]
    [InlineData("/etc/passwd", false)]
    public void APictureLoadsWhileEnabledAndAMissingOneShowsTheSharedBlack(string path, bool loads) => Gpu.Run(() =>
    {
        var image = Make(path, out var rect);
        rect.Owner.SetActive(true);
        Assert.Equal(loads, image.Texture is not null);
        var shown = image.Image.Sprite!.Texture;
        // A failed load still leaves a sprite to draw: the image shows the shared black texture
        // while DynamicImage.Texture stays null.
        Assert.Equal(loads ? image.Texture : Texture.Black, shown);
        Assert.True(image.Image.PreserveAspect);
        rect.Owner.SetActive(false);
        Assert.Same(Texture.Black, image.Image.Sprite!.Texture);
        Assert.False(Texture.Black.IsDestroyed);
        // The texture shown earlier must be destroyed only if it was loaded for this image. In the
        // failing cases it was Texture.Black, which other images share, so it has to survive the
        // disable.
        Assert.Equal(loads, shown.IsDestroyed);
        Assert.Null(image.Texture);
    });

    [Fact]
    public void DisablingFreesThePictureAndOnlyAFreshEnableLoadsAgain() => Gpu.Run(() =>
    {
        var image = Make("pics/a.bmp", out var rect);
        rect.Owner.SetActive(true);
        var first = image.Texture!;
        // Activating an already active object is no new enable: the held picture stays.
        rect.Owner.SetActive(true);
        Assert.Same(first, image.Texture);
        // This switches the component off rather than its object, which must free the texture in
        // the same way.
        image.Enabled = false;
        Assert.True(first.IsDestroyed);
        image.Enabled = true;
        Assert.NotNull(image.Texture);
        Assert.NotSame(first, image.Texture);
    });

    [Fact]
    public void RoundedCornersNeedAnImageAndTakeANewShaderOnTheNextFrame()
    {
        var canvas = Canvas.Create("c", _host.Loop);
        var bare = RectTransform.Create("Bare", canvas.Rect).Owner.AddComponent(new RoundedCorners { Radius = 12 });
        _host.StepFrame();
        // With no image on the object there is nothing to put a material on, so none is made even
        // after a frame.
        Assert.Null(bare.Material);

        var image = UIFactory.Image(canvas.Rect, "Card", Color.White);
        image.Rect.SizeDelta = new Vector2(200, 120);
        var corners = image.Owner.AddComponent(new RoundedCorners { Radius = 16 });
        Assert.NotNull(corners.Material);
        Assert.Same(corners.Material, image.Material);
        Assert.Equal(MenuShaders.RoundedCorners, corners.Material!.Shader.Name);
        // The shader gets its measurements from the rectangle and the component: the width 200
        // comes from SizeDelta and the radius 16 from Radius.
        Assert.Equal(200f, corners.Material.GetFloat("_Width"));
        Assert.Equal(16f, corners.Material.GetFloat("_Radius"));

        var old = corners.Material;
        corners.Shader = Shader.Find(BuiltinShaders.Unlit);
        // Assigning a shader does not rebuild the material at once. The old one stays in use until
        // the next frame, when a new material replaces it.
        Assert.Same(old, corners.Material);
        _host.StepFrame();
        Assert.NotSame(old, corners.Material);
        Assert.Equal(BuiltinShaders.Unlit, corners.Material!.Shader.Name);

        image.Rect.SizeDelta = new Vector2(300, 120);
        _host.StepFrame();
        Assert.Equal(300f, corners.Material.GetFloat("_Width"));
    }

    private sealed class CountingEffect : UIComponent, ITapEffect
    {
        /// <summary>
        /// Being static, the count does not depend on which instance of the effect is played, but
        /// it must be set back to zero before a test reads it.
        /// </summary>
        public static int Played;

        public void Play() => Played++;
    }

    [Fact]
    public void TwoRaycastsOfOneTapPlayOneEffect()
    {
        var canvas = Canvas.Create("c", _host.Loop);
        var template = RectTransform.Create("Sparkle", canvas.Rect);
        template.Owner.AddComponent(new CountingEffect());
        template.Owner.SetActive(false);
        var fx = canvas.SetRaycaster(new GraphicRaycasterFX { Effect = template, EffectEnabled = true });
        CountingEffect.Played = 0;
        // Both raycasts carry the same event with click time 1.5, so they count as one tap. The
        // later event at 2.0 is a new tap and plays again.
        var tap = new PointerEventData { ClickTime = 1.5 };
        fx.Raycast(new Vector2(10, 10), tap);
        fx.Raycast(new Vector2(10, 10), tap);
        Assert.Equal(1, CountingEffect.Played);
        fx.Raycast(new Vector2(10, 10), new PointerEventData { ClickTime = 2.0 });
        Assert.Equal(2, CountingEffect.Played);
        fx.EffectEnabled = false;
        fx.Raycast(new Vector2(10, 10), new PointerEventData { ClickTime = 3.0 });
        Assert.Equal(2, CountingEffect.Played);
        // The click time is recorded even while effects are off, so LastClickTime moves to 3.0
        // although the count stays at 2.
        Assert.Equal(3.0, fx.LastClickTime);
    }
}
