using BenchmarkDotNet.Attributes;
using Novaro.Player.UI.Text;
using Novaro.Runtime.UI;

namespace Novaro.Bench.UI;

/// <summary>
/// A change of language while the reader waits: a 2,000-key table installed over 300 bound labels
/// (every label shown its new text). Two tables alternate so each install really changes the labels.
/// </summary>
[MemoryDiagnoser]
public class SetI18NBench
{
    private const int Keys = 2000;
    private const int Labels = 300;
    private Dictionary<string, string?> _english = null!;
    private Dictionary<string, string?> _other = null!;
    private Canvas _canvas = null!;
    private bool _flip;

    [GlobalSetup]
    public void Setup()
    {
        I18NTextRegistry.Reset();
        _english = new Dictionary<string, string?>(Keys);
        _other = new Dictionary<string, string?>(Keys);
        for (int i = 0; i < Keys; i++)
        {
            _english["KEY_" + i] = $"Interface text number {i}\\nwith a second line";
            _other["KEY_" + i] = $"Текст интерфейса номер {i}\\nи вторая строка";
        }
        _canvas = Canvas.Create("bench", (Novaro.Runtime.Frames.FrameLoop?)null);
        for (int i = 0; i < Labels; i++)
        {
            var rect = RectTransform.Create("Label" + i, _canvas.Rect);
            var label = rect.Owner.AddComponent(new Label());
            label.Text = "KEY_" + (i * 7 % Keys);
            I18NTextRegistry.Register(label);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _canvas.Owner.Destroy();
        I18NTextRegistry.Reset();
    }

    [Benchmark]
    public void SetI18N()
    {
        _flip = !_flip;
        I18NTextRegistry.SetI18N(_flip ? _english : _other);
    }
}
