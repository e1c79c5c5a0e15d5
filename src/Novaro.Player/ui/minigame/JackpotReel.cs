using System.Numerics;
using Novaro.Player.Engine;
using Novaro.Runtime.Rendering;
using Novaro.Runtime.UI;

namespace Novaro.Player.UI.Minigame;

/// <summary>
/// One reel of the slot machine: the symbols on a vertical strip that wraps around under the reel's
/// rectangle, the strip's place, its spin speed, the symbol it stops on, and its own timeline for the stop.
/// </summary>
public sealed class JackpotReel
{
    /// <summary>Size in reference units of a symbol without a picture.</summary>
    public const float PlainSymbolSize = 128f;

    private readonly RectTransform _rect;
    private readonly Image[] _images;
    private readonly float[] _widths;

    /// <summary>Makes one image per symbol, in order, under <paramref name="rect"/>, and lays the strip out.</summary>
    public JackpotReel(RectTransform rect, IReadOnlyList<Texture?> symbols, IReadOnlyList<string>? names = null)
    {
        _rect = rect;
        _images = new Image[symbols.Count];
        _widths = new float[symbols.Count];
        for (var i = 0; i < symbols.Count; i++)
        {
            var texture = symbols[i];
            var name = texture?.Name is { Length: > 0 } n ? n : names is not null && i < names.Count ? names[i] : "symbol" + i;
            var image = UIFactory.Image(rect, name, texture is null ? Color.White : null, texture);
            var size = texture is null ? new Vector2(PlainSymbolSize) : new Vector2(texture.Width, texture.Height);
            image.Rect.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, size);
            _images[i] = image;
            _widths[i] = size.X;
        }
        PopScale = 1f;
        Target = -1;
        Step(0f);
    }

    /// <summary>The symbol images, in strip order.</summary>
    public IReadOnlyList<Image> Images => _images;

    /// <summary>Which part of the strip is centred, 0 to 1 (symbol i is centred at i ÷ number of symbols).</summary>
    public float Position { get; private set; }

    /// <summary>Turns of the strip per second.</summary>
    public float Speed { get; set; }

    /// <summary>The symbol the reel stops on, −1 for none.</summary>
    public int Target { get; private set; }

    /// <summary>Enlargement of the centred symbol, 1 at rest.</summary>
    public float PopScale { get; private set; }

    public CommandTimeline Timeline { get; } = new();

    /// <summary>True while a stop is playing.</summary>
    public bool IsRolling => Timeline.Remaining > 0f;

    /// <summary>Stands the reel still at the strip's start with no target, and lays it out.</summary>
    public void Reset()
    {
        Timeline.Clear();
        Position = 0f;
        Speed = 0f;
        Target = -1;
        PopScale = 1f;
        Step(0f);
    }

    /// <summary>Sets the reel spinning at <paramref name="speed"/> turns a second, with no target.</summary>
    public void Spin(float speed)
    {
        Timeline.Clear();
        Target = -1;
        Speed = speed;
    }

    /// <summary>
    /// Stops the reel on symbol <paramref name="target"/>: the strip turns once more and lands on it over
    /// 1 s, the symbol swells, <paramref name="onSet"/> runs, and it settles back (1.6 s in all).
    /// </summary>
    public void RollTo(int target, Action? onSet)
    {
        Speed = 0f;
        Target = target;
        var n = _images.Length;
        var p = n > 0 && target >= 0 ? (float)target / n : 0f;
        Timeline.Clear();
        Timeline.AddLerp(null, 0f, 1f, EaseType.OutElastic, k => Position = Wrap((p + 1f) * k));
        Timeline.AddLerp(null, 1f, 0.2f, EaseType.InQuad, k => PopScale = 1f + 0.1f * k);
        Timeline.AddEvent(null, 1.2f, _ => onSet?.Invoke());
        Timeline.AddLerp(null, 1.2f, 0.4f, EaseType.OutQuad, k => PopScale = 1f + 0.1f * (1f - k));
    }

    /// <summary>One frame: the stop's timeline, the spin, then the strip's layout.</summary>
    public void Step(float dt)
    {
        Timeline.Update(dt);
        Position = Wrap(Position + Speed * dt);
        var w = _rect.Size.X;
        var n = _images.Length;
        if (n == 0)
            return;
        var span = w * n * 0.8f;
        for (var i = 0; i < n; i++)
        {
            var t = Wrap((float)i / n - Position + 0.5f);
            var y = span * (t - 0.5f);
            var scale = _widths[i] > 0 ? w * 0.7f / _widths[i] : 0f;
            if (MathF.Abs(y) < span * 0.3f / n)
                scale *= PopScale;
            var r = _images[i].Rect;
            r.AnchoredPosition = new Vector2(0f, y);
            r.Scale = new Vector2(scale, scale);
        }
    }

    /// <summary>The fractional part, kept within 0 to 1.</summary>
    private static float Wrap(float x)
    {
        if (!float.IsFinite(x))
            return 0f;
        var f = x - MathF.Floor(x);
        return f >= 1f ? 0f : f;
    }
}
