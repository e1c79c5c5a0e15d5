/*
 * Measures text drawing, an idle widget screen and a scrolling list of the interface toolkit, with
 * raylib's own text drawing as the baseline. Setup prepares three independent scenes: a text
 * canvas with its render targets and raylib font, an idle host with widgets, and a scroll host
 * with a recycled list. Work that touches the GPU is passed to the shared render thread, while
 * frames without drawing are stepped on the calling thread. The scrolling benchmarks share one
 * list and one direction, so each call continues from where the last one left off.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Rendering;
using Novaro.Runtime.Text;
using Novaro.Runtime.UI;
using Raylib_cs;
using Color = Novaro.Runtime.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace Novaro.Bench.UI;

/// <summary>
/// The interface toolkit: 2,000 glyphs (40 lines of Latin and Cyrillic) drawn into a 720 × 1280 render
/// texture each frame beside raylib's DrawTextEx drawing the same strings from a DejaVu Sans atlas
/// (LoadFontEx); an idle frame of a 100-widget screen (input routing, layout check, widget updates; no
/// drawing); and a scrolling frame of a 200-row recycled rich-text list with its draw submitted. Under Xvfb
/// the GPU is Mesa's software rasteriser, whose fill time backs up into submission: the 72 × 128 target
/// (the same quads and draws at a tenth of the scale) shows the frame's own work, the 720 × 1280 one adds the fill.
/// Run with: --filter *InterfaceBenchmarks* --job short under xvfb-run.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class InterfaceBenchmarks
{
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const int Lines = 40;
    private string[] _lines = [];
    private Canvas? _textCanvas;
    private RenderTexture? _target;
    private RenderTexture? _small;
    private RenderTexture2D _rayTarget;
    private Raylib_cs.Font _rayFont;

    private TestHost? _idleHost;
    private TestHost? _scrollHost;
    private BenchList? _list;
    /// <summary>
    /// Sign given to the mouse wheel: -1 lowers the list's normalised position towards 0, the end,
    /// and 1 raises it again. It outlives a call, so the list sweeps back and forth.
    /// </summary>
    private float _direction = -1;

    private sealed class BenchList : RecyclingList
    {
        /// <summary>
        /// Runs when a row is filled for an index. The row must have a child named "Label", as the
        /// template in Setup does, and the tags make each refill pay for rich-text parsing.
        /// </summary>
        protected override void ShowItem(RectTransform item, int index)
        {
            var label = item.FindChild("Label")!.Owner.GetComponent<Label>()!;
            label.Text = $"<b>Row {index}</b> — строка <color=#FFC080>{index}</color> <i>slanted</i> text";
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        // 40 lines of 50 characters: 2,000 glyphs, spaces included.
        const string latin = "The quick brown fox jumps over the lazy dog again ";
        const string cyrillic = "Съешь же ещё этих мягких французских булок, да вы";
        // The Latin text is appended before the cut so that each line has at least 50 characters:
        // the Cyrillic one has 49 and gets its last from the joining space. Even lines are Latin,
        // odd ones Cyrillic.
        _lines = Enumerable.Range(0, Lines).Select(i => ((i % 2 == 0 ? latin : cyrillic) + " " + latin)[..50]).ToArray();
        RenderThread.Shared.Run(() =>
        {
            // No frame loop is given, so this canvas is not stepped by either host; the text
            // benchmarks draw it themselves with RenderTo.
            _textCanvas = Canvas.Create("text", (FrameLoop?)null);
            for (var i = 0; i < Lines; i++)
            {
                var label = UIFactory.Label(_textCanvas.Rect, $"Line{i}", _lines[i], 24, TextAnchor.UpperLeft, Color.White);
                label.Wrap = false;
                // Anchored to the top left with y pointing up, so -10 - i * 30 puts each line
                // where raylib's 10 + i * 30 does, counting down. The last line starts at 1180,
                // still inside the 1280 high target.
                label.Rect.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(10, -10 - i * 30), new Vector2(700, 30));
            }
            _target = RenderTexture.Create(720, 1280)!;
            _small = RenderTexture.Create(72, 128)!;
            // An untimed draw, so that work needed only the first time does not fall into a
            // measurement.
            UIRenderer.DrawCanvases(null, _target, clear: Color.Black);

            _rayTarget = Raylib.LoadRenderTexture(720, 1280);
            // 95 characters from 32 to 126 and 96 from 0x400 to 0x45F, which takes in "ё" at
            // 0x451. LoadFontEx loads only the listed glyphs, so new sample text outside these
            // ranges needs them extended.
            var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(0x400, 0x60)).ToArray();
            _rayFont = Raylib.LoadFontEx(DejaVu, 24, codepoints, codepoints.Length);
        });

        _idleHost = new TestHost();
        var idle = Canvas.Create("idle", _idleHost.Loop);
        for (var i = 0; i < 100; i++)
        {
            var kind = i % 4;
            // Five columns 140 apart, from -280 to 280, and twenty rows 60 apart, from -600 to
            // 540. At 130 × 50 the widgets keep a gap of 10 and do not overlap.
            var x = (i % 5) * 140 - 280;
            var y = (i / 5) * 60 - 600;
            RectTransform r = kind switch
            {
                0 => UIFactory.Button(idle.Rect, $"Btn{i}", $"B{i}", 20).Rect,
                1 => UIFactory.Label(idle.Rect, $"Label{i}", $"Label {i}", 20).Rect,
                2 => UIFactory.Toggle(idle.Rect, $"Toggle{i}", $"T{i}").Rect,
                _ => UIFactory.Image(idle.Rect, $"Image{i}", Color.Blue).Rect,
            };
            r.SizeDelta = new Vector2(130, 50);
            r.AnchoredPosition = new Vector2(x, y);
        }
        _idleHost.Input.PointerPosition = new Vector2(360, 640);
        _idleHost.StepFrames(3);

        _scrollHost = new TestHost();
        var scrollCanvas = Canvas.Create("scroll", _scrollHost.Loop);
        _list = UIFactory.ScrollView(scrollCanvas.Rect, "List", new BenchList());
        _list.Rect.Stretch();
        var template = UIFactory.Image(_list.Content!, "Row", new Color(0.2f, 0.25f, 0.3f));
        template.Rect.SizeDelta = new Vector2(0, 60);
        var text = UIFactory.Label(template.Rect, "Label", "", 26, TextAnchor.MiddleLeft);
        text.Rect.Stretch();
        _list.ItemTemplate = template.Rect;
        _list.ItemCount = 200;
        // Comes after the template and the count are set, since the rows are made from both.
        _list.Rebuild();
        _scrollHost.Input.PointerPosition = new Vector2(360, 640);
        _scrollHost.StepFrames(2);
    }

    /// <summary>
    /// Runs on the render thread because the textures and the font were made there. The roots are
    /// copied to an array first, as destroying one may change the collection being walked.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup() => RenderThread.Shared.Run(() =>
    {
        _textCanvas?.Owner.Destroy();
        _target?.Destroy();
        _small?.Destroy();
        Raylib.UnloadRenderTexture(_rayTarget);
        Raylib.UnloadFont(_rayFont);
        foreach (var host in new[] { _idleHost, _scrollHost })
            foreach (var root in host?.Loop.Roots.ToArray() ?? [])
                root.Destroy();
    });

    [Benchmark(Baseline = true, Description = "raylib DrawTextEx, 2,000 glyphs")]
    public void RaylibText() => RenderThread.Shared.Run(() =>
    {
        Raylib.BeginTextureMode(_rayTarget);
        Raylib.ClearBackground(RlColor.Black);
        for (var i = 0; i < Lines; i++)
            Raylib.DrawTextEx(_rayFont, _lines[i], new Vector2(10, 10 + i * 30), 24, 0, RlColor.White);
        Raylib.EndTextureMode();
        // Waits until the GPU is done, so the time includes the fill and not only the submission.
        Gl.Finish();
    });

    [Benchmark(Description = "interface labels, 2,000 glyphs")]
    public void InterfaceText() => RenderThread.Shared.Run(() =>
    {
        _textCanvas!.RenderTo(_target!, Color.Black);
        Gl.Finish();
    });

    /// <summary>
    /// Neither clears nor waits, so it times mainly the building and submitting of the quads; the
    /// interface version below leaves out the same two steps.
    /// </summary>
    [Benchmark(Description = "raylib DrawTextEx, 2,000 glyphs, no finish")]
    public void RaylibTextSubmit() => RenderThread.Shared.Run(() =>
    {
        Raylib.BeginTextureMode(_rayTarget);
        for (var i = 0; i < Lines; i++)
            Raylib.DrawTextEx(_rayFont, _lines[i], new Vector2(10, 10 + i * 30), 24, 0, RlColor.White);
        Raylib.EndTextureMode();
    });

    [Benchmark(Description = "interface labels, 2,000 glyphs, no finish")]
    public void InterfaceTextSubmit() => RenderThread.Shared.Run(() => _textCanvas!.RenderTo(_target!));

    [Benchmark(Description = "idle frame, 100 widgets (no draw)")]
    public void IdleFrame() => _idleHost!.StepFrame();

    [Benchmark(Description = "scrolling frame, 200 recycled rich-text rows, no draw")]
    public void ScrollFrameNoDraw() => Scroll();

    /// <summary>
    /// Scrolls as the variant without drawing does, then adds the draw. The small target keeps the
    /// fill cheap, so the difference between the two is mostly the cost of the draw calls.
    /// </summary>
    [Benchmark(Description = "scrolling frame, 200 recycled rich-text rows, draw submitted to a 72 × 128 target")]
    public void ScrollFrame()
    {
        Scroll();
        RenderThread.Shared.Run(() => UIRenderer.DrawCanvases(_scrollHost!.Loop, _small!, clear: Color.Black));
    }

    [Benchmark(Description = "scrolling frame, 200 recycled rich-text rows, drawn to 720 × 1280")]
    public void ScrollFrameFullSize()
    {
        Scroll();
        RenderThread.Shared.Run(() => UIRenderer.DrawCanvases(_scrollHost!.Loop, _target!, clear: Color.Black));
    }

    /// <summary>
    /// Between the two limits the direction stays as it was; it flips only within 0.001 of an end,
    /// which allows for a position that does not land exactly on 0 or 1.
    /// </summary>
    private void Scroll()
    {
        // Wheel down to the end, then back up, so every frame moves and rows are refilled.
        if (_list!.VerticalNormalizedPosition <= 0.001f)
            _direction = 1;
        else if (_list.VerticalNormalizedPosition >= 0.999f)
            _direction = -1;
        // The wheel has to be set before the step, because that frame is the one that reads it.
        _scrollHost!.Input.Wheel(_direction);
        _scrollHost.StepFrame();
    }
}
