/*
 * Draws the text box into an off-screen texture and judges the picture by counting bright pixels
 * in a rectangle. One test loads the sample story, draws scene and box together in mid reveal and
 * draws them again with the line complete. The others go through DrawLine, which sets a single
 * line on the box with no story behind it. Count supplies the numbers to compare, and Opaque
 * prepares the picture for Gpu.Save. The drawing runs inside Gpu.Run, and the asserts follow on
 * the values it returns.
 */
using Novaro.Player.Engine;
using Novaro.Player.Resources;
using Novaro.Player.Scene;
using Novaro.Player.Tests.Engine;
using Novaro.Runtime.Rendering;
using StoryEngine = Novaro.Player.Engine.Engine;

namespace Novaro.Player.Tests.UI.InGame;

/// <summary>The text box drawn under Xvfb: over the sample story's scene, in the Japanese layout, and with mixed scripts.</summary>
[Collection(SerialCollection.Name)]
public sealed class GameTextUIDrawingTests
{
    [Fact]
    public void TheSampleStorysFirstLineRevealsInTheBoxOverItsScene()
    {
        var data = StoryDataLoaderTests.SampleFolder("data");
        var (mid, whole, path) = Gpu.Run(() =>
        {
            using var h = new TextBoxHarness();
            // The scene and the resource provider are static, so they are set up here and reset in
            // the finally block, or they would carry over into the next test.
            Scene2D.ResetStatics();
            ResProvider.Provider = new FolderResProvider(data);
            var target = RenderTexture.Create(720, 1280)!;
            try
            {
                var stage = SceneStage.Create(h.Root, Color.Black, target);
                // The loaders hand their results to callbacks, and the variables are used right
                // after each call, so the callbacks must have run by the time the calls return.
                DramaData? drama = null;
                StoryDataLoader.ReadBin<DramaData>("drama.bin", d => drama = d, null);
                var first = drama!.episodes![0].chapters![0];
                Scene2DData? scene = null;
                Chapter? chapter = null;
                SceneDataLoader.LoadScene2DData(first.modules!["Scene2D"], s => scene = s);
                StoryDataLoader.LoadChapter(first.path, c => chapter = c);
                // The scene is in place before the chapter starts, so the first line already has
                // its background when it is drawn.
                Scene2D.SetSceneSize(scene!.width, scene.height);
                Scene2D.SetLayers(scene.layers);
                Scene2D.SetDescriptions(scene.descriptions, null);
                StoryEngine.ApplySettings(new UserSettingsBase { textBackgroundAlpha = 0.75f });
                h.Start(chapter!);
                h.Host.StepUntil(() => h.Box.DialogueText.Text.Length > 0, 30, "the first line");
                h.Host.StepFrames(4); // about half of the line

                var midShot = Draw(h, stage, target);
                h.Box.CompleteReveal();
                var wholeShot = Draw(h, stage, target);
                // Both shots are counted over the text's own rectangle, which keeps bright parts
                // of the scene elsewhere out of the numbers.
                return (Count(midShot, h.Box.ActiveText.Rect.CanvasRect), Count(wholeShot, h.Box.ActiveText.Rect.CanvasRect), Gpu.Save(Opaque(midShot), "text-box-sample-mid-reveal"));
            }
            finally
            {
                target.Destroy();
                Scene2D.ResetStatics();
                ResProvider.ResetForTests();
            }
        });
        Assert.True(File.Exists(path));
        // The margin of 30 rules out both ends: with 2000 bright pixels in the whole line, mid
        // reveal must give 30 to 1970, so neither an empty box nor a finished line passes.
        Assert.InRange(mid, 30, whole - 30);
    }

    [Fact]
    public void AJapaneseLineDrawsInTheJapaneseLayout()
    {
        var (lit, path) = DrawLine(false, "", "<b>吾輩は猫である。</b>名前はまだ無い。どこで生れたかとんと見当がつかぬ。何でも薄暗いじめじめした所でニャーニャー泣いていた事だけは記憶している。",
            "text-box-japanese", jp: true);
        Assert.True(File.Exists(path));
        Assert.True(lit > 500, $"{lit} text pixels");
    }

    [Fact]
    public void ALineMixingLatinCyrillicAndCjkDrawsInLandscape()
    {
        var (lit, path) = DrawLine(true, "Мара 真央 Vell", "Mara turns: «Привет, Алекс!» — then, softly, 「灯台へ行こう」. The lamp above them flickers once, twice…",
            "text-box-mixed-landscape");
        Assert.True(File.Exists(path));
        Assert.True(lit > 500, $"{lit} text pixels");
    }

    [Fact]
    public void ANameTooLongForThePlateIsClippedToIt()
    {
        var (lit, path) = DrawLine(false, "Her Serene Highness Princess Adelheid Maria Theresa of the Northern Isles and the Southern Sea",
            "Who goes there?", "text-box-long-speaker", probe: h =>
            {
                var plate = h.Box.SpeakerBackground.Rect.CanvasRect;
                // A strip 40 wide, starting 2 to the right of the plate: a name that ran past the
                // plate would leave bright pixels here, and the test expects none.
                return new RectangleF(plate.X + plate.Width + 2, plate.Y, 40, plate.Height);
            });
        Assert.True(File.Exists(path));
        Assert.Equal(0, lit);
    }

    /// <summary>
    /// Sets one line on a new box, draws it over a plain background and returns the bright pixel
    /// count with the saved picture's path. The text's rectangle is counted unless probe names
    /// another; probe runs after the frame step, so it sees the plate already sized for the name.
    /// </summary>
    private static (int Lit, string Path) DrawLine(bool landscape, string speaker, string line, string name, bool jp = false,
        Func<TextBoxHarness, RectangleF>? probe = null)
    {
        return Gpu.Run(() =>
        {
            using var h = new TextBoxHarness(landscape);
            var (w, hgt) = landscape ? (1280, 720) : (720, 1280);
            var target = RenderTexture.Create(w, hgt)!;
            try
            {
                // The layout decides which label ActiveText is, so it is chosen before the line is
                // set.
                h.Box.SetJpMode(jp);
                h.Box.SetVisible(true);
                h.Box.SetBackgroundAlpha(0.9f);
                h.Box.SetSpeaker(speaker);
                h.Box.SetText(line);
                h.Box.SetReadyIcon(true);
                h.Box.SetAutoMode(landscape);
                // Without this only the letters revealed so far would be counted. The frame after
                // it settles the layout before drawing.
                h.Box.CompleteReveal();
                h.Host.StepFrame();
                // As bytes this is about 71, 87 and 115, well below the 180 that Count asks for,
                // so the background never counts as text.
                Graphics.Clear(target, new Color(0.28f, 0.34f, 0.45f));
                h.Canvas.RenderTo(target);
                var shot = new Pixels(w, hgt, target.GetPixels32());
                return (Count(shot, probe?.Invoke(h) ?? h.Box.ActiveText.Rect.CanvasRect), Gpu.Save(Opaque(shot), name));
            }
            finally
            {
                target.Destroy();
            }
        });
    }

    private static Pixels Draw(TextBoxHarness h, SceneStage stage, RenderTexture target)
    {
        // The order matters: the frame updates the box, the camera draws the scene into the
        // target, and the canvas then goes on top of it.
        h.Host.StepFrame();
        stage.MainCamera.Render();
        h.Canvas.RenderTo(target);
        return new Pixels(target.Width, target.Height, target.GetPixels32());
    }

    /// <summary>
    /// The picture as the window shows it: blending the interface into a texture also lowers its
    /// alpha, which a picture viewer would show over white.
    /// </summary>
    private static Pixels Opaque(Pixels p)
    {
        // Works on a copy, so the pixels passed in keep their own alpha.
        var data = (byte[])p.Data.Clone();
        // Each pixel has four bytes with alpha last, at indexes 3, 7, 11 and so on.
        for (var i = 3; i < data.Length; i += 4)
            data[i] = 255;
        return p with { Data = data };
    }

    /// <summary>Bright pixels inside a rectangle of the canvas: the glyphs drawn there.</summary>
    private static int Count(Pixels p, RectangleF r)
    {
        var n = 0;
        // Edges are cut to whole pixels and the far edge is left out: X 10.6 with width 5 covers
        // columns 10 to 14.
        for (var y = (int)r.Y; y < (int)(r.Y + r.Height); y++)
        {
            for (var x = (int)r.X; x < (int)(r.X + r.Width); x++)
            {
                var c = p.AtWorld(x, y);
                // All three channels must be bright, which leaves out strong colours such as pure
                // red.
                if (c.R > 180 && c.G > 180 && c.B > 180)
                    n++;
            }
        }

        return n;
    }
}
