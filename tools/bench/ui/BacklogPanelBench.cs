using BenchmarkDotNet.Attributes;
using Novaro.Player.UI.InGame;
using Novaro.Runtime.Frames;
using Novaro.Runtime.UI;

namespace Novaro.Bench.UI;

/// <summary>
/// The backlog panel over an episode's backlog of 2,000 records (about 200 KB, some with style tags): opening
/// it (tags removed, lines cut, the list rebuilt and the font fitted, and the frame after), and one frame of
/// scrolling through it (rows recycled and refilled, labels laid out), on the test host without drawing.
/// </summary>
[MemoryDiagnoser]
public class BacklogPanelBench
{
    private TestHost _host = null!;
    private BacklogUI _panel = null!;
    private string _text = "";
    private float _position;

    [GlobalSetup]
    public void Setup()
    {
        _host = new TestHost();
        var canvas = Canvas.Create("backlog", _host.Loop);
        _panel = BacklogUI.Create(canvas.Rect);
        _text = string.Concat(Enumerable.Range(0, 2000).Select(i => i % 5 == 0
            ? $"<color=#ffcc00>Mara</color>: Line {i}, <b>the lamp</b> has burned every night for a hundred years, they say.\n"
            : $"Line {i}: the stairs wind up into the dark, and the keeper has not come down for three nights.\n"));
        _panel.SetVisible(true);
        _host.StepFrames(2);
        _panel.UpdateContent(_text);
        _host.StepFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var root in _host.Loop.Roots.ToArray())
            root.Destroy();
    }

    [Benchmark]
    public int OpenPanel()
    {
        _panel.SetVisible(false);
        _panel.SetVisible(true);
        _panel.UpdateContent(_text);
        _host.StepFrame();
        return _panel.ScrollView!.Lines.Count;
    }

    [Benchmark]
    public float ScrollFrame()
    {
        _position = (_position + 0.0037f) % 1f;
        _panel.ScrollView!.VerticalNormalizedPosition = _position;
        _host.StepFrame();
        return _position;
    }
}
