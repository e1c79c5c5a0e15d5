using BenchmarkDotNet.Attributes;
using Novaro.Player.UI.InGame;
using Novaro.Runtime.UI;

namespace Novaro.Bench.UI;

/// <summary>
/// One reveal frame of the text box: the next reveal string built, set on the text and laid out again,
/// for a 200-character line with tags revealed one character a frame (a new line every 200 frames).
/// </summary>
[MemoryDiagnoser]
public class TextBoxRevealBench
{
    private const string Line = "The keeper climbed the <b>winding</b> stairs, counting each step as the <color=#ff8040>wind</color> rose outside, "
        + "until at last the lamp room opened above him and the <i>sea</i> lay dark, cold, still and wide beyond the glass all around.";

    private Canvas _canvas = null!;
    private GameTextUI _box = null!;

    [GlobalSetup]
    public void Setup()
    {
        _canvas = Canvas.Create("bench", (Novaro.Runtime.Frames.FrameLoop?)null);
        _box = GameTextUI.Create(_canvas.Rect, false);
        _box.SetVisible(true);
        _canvas.UpdateLayout();
        _box.SetText(Line);
    }

    [GlobalCleanup]
    public void Cleanup() => _canvas.Owner.Destroy();

    [Benchmark]
    public int RevealFrame()
    {
        if (_box.IsRevealDone())
            _box.SetText(Line);
        _box.StepReveal(0.01f);
        return _box.ActiveText.Glyphs.Count;
    }
}
