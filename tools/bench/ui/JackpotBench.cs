using BenchmarkDotNet.Attributes;
using Novaro.Player.App;
using Novaro.Player.UI.Minigame;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Randomness;
using Novaro.Runtime.Rendering;
using Novaro.Runtime.Storage;
using Novaro.Runtime.UI;

namespace Novaro.Bench.UI;

/// <summary>
/// One frame of the slot machine during its win effect, with the built-in pictures: the update (reels,
/// timeline, glows, the coins and their particles) alone, and with the canvas's draw submitted into a
/// 72 × 128 render texture (the same quads at a tenth of the scale, so Mesa's fill under Xvfb stays out of
/// the figure). The effect is held between 6 s and 14 s, where the coins fly and the count runs.
/// Run with: --filter *JackpotBench* --job short under xvfb-run.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class JackpotBench
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "novaro-bench-jackpot");
    private TestHost? _host;
    private Jackpot? _game;
    private EngineObject? _root;
    private RenderTexture? _small;

    [GlobalSetup]
    public void Setup()
    {
        Directory.CreateDirectory(_folder);
        PlayerPrefs.Current = new PlayerPrefs(Path.Combine(_folder, PlayerPrefs.FileName));
        RenderThread.Shared.Run(() =>
        {
            _host = new TestHost();
            _root = new EngineObject("Interface", _host.Loop);
            _game = Jackpot.Create(_root, JackpotContent.BuiltIn(withPictures: true), random: new SystemRandomSource(5));
            _game.SetAvailable(true);
            _game.StartGame((answer, _) => answer(120, "seven"), () => { }, () => { });
            _host.StepFrames(20);
            _game.OnInput();
            for (var i = 0; i < 3; i++)
            {
                _host.StepFrames(5);
                _game.OnInput();
            }
            _host.StepUntil(() => _game.Phase == JackpotPhase.Result, 200, "the result");
            _host.StepUntil(() => _game.Timeline.Position >= 8f, 400, "the coins");
            _small = RenderTexture.Create(72, 128)!;
        });
    }

    [GlobalCleanup]
    public void Cleanup() => RenderThread.Shared.Run(() =>
    {
        _root?.Destroy();
        _small?.Destroy();
        MinigameRegistry.Reset();
    });

    private void Hold()
    {
        if (_game!.Timeline.Position > 14f)
            _game.Timeline.Seek(6f);
    }

    [Benchmark(Description = "slot machine frame during the win, update")]
    public void Update()
    {
        Hold();
        _host!.StepFrame();
    }

    [Benchmark(Description = "slot machine frame during the win, update and draw")]
    public void UpdateAndDraw() => RenderThread.Shared.Run(() =>
    {
        Hold();
        _host!.StepFrame();
        _game!.Canvas.RenderTo(_small!, Color.Black);
    });
}
