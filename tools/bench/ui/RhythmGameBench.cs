using BenchmarkDotNet.Attributes;
using Novaro.Player.Engine;
using Novaro.Player.Engine.Commands;
using Novaro.Player.UI.InGame;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Rendering;
using Novaro.Runtime.UI;

namespace Novaro.Bench.UI;

/// <summary>
/// One frame of a rhythm game of 100 marks as the story plays it: the game's step (marks moved, a press
/// every few frames scored or missed, the view's marks placed and coloured), the interface frame (layout of
/// the minigame canvas) and its draw submitted to a 72 × 128 target, so the software rasteriser's fill under
/// Xvfb stays out of the figure. A finished game is replaced by a new one (about once every 2,500 frames).
/// Run with: --filter *RhythmGameBench* --job short under xvfb-run.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class RhythmGameBench
{
    private const float FrameTime = 1f / 30f;
    private TestHost _host = null!;
    private MinigameView _view = null!;
    private RythmGame _game = null!;
    private RenderTexture? _target;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new TestHost();
        _view = MinigameView.Create(_host.Loop);
        _game = NewGame();
        RenderThread.Shared.Run(() => _target = RenderTexture.Create(72, 128));
        _host.StepFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        RenderThread.Shared.Run(() => _target?.Destroy());
        foreach (var root in _host.Loop.Roots.ToList())
            root.Destroy();
        QTE.SetView(null);
    }

    [Benchmark(Description = "rhythm game of 100 marks: update, interface frame and draw submission")]
    public void Frame()
    {
        Step();
        RenderThread.Shared.Run(() => UIRenderer.DrawCanvases(_host.Loop, _target!, clear: Color.Black));
    }

    [Benchmark(Description = "rhythm game of 100 marks: update and interface frame, no draw")]
    public void FrameNoDraw() => Step();

    private void Step()
    {
        if (_game.IsFinished())
            _game = NewGame();
        _game.Update(FrameTime, pressed: ++_frame % 7 == 0);
        _host.StepFrame();
    }

    private RythmGame NewGame() => new(new Rythm
    {
        speed = RythmGame.DefaultSpeed,
        width = RythmGame.DefaultWidth,
        height = RythmGame.DefaultHeight,
        markX = 120f,
        frames = [.. Enumerable.Range(0, 100).Select(i => "mark" + i)],
        framePassColor = new Rythm.Color { r = 0.2f, g = 0.9f, b = 0.3f },
        frameFailColor = new Rythm.Color { r = 0.95f, g = 0.2f, b = 0.2f },
    }, _view);
}
