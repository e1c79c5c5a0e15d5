using Novaro.Player.Scene;
using Novaro.Runtime.Logging;

namespace Novaro.Player.Nodes;

/// <summary>
/// A live flip-book: a group whose children are its frames' nodes. Every step hides them all and shows
/// the one whose time slot holds the clock. It steps while its parent steps it, shown or not, and
/// never passes the step on to its frames.
/// </summary>
public sealed class SequenceNodeInstance : TransformNodeInstance
{
    // Set before the group constructor runs: a parent sequence hides each new child through
    // SetVisible while that child's own constructor is still running the group constructor.
    private bool _shown = true;
    private readonly List<SequenceNode.Frame>? _frames;
    private readonly bool _loop;
    private float _clock;

    /// <param name="frames">The description's own list (not copied).</param>
    public SequenceNodeInstance(string? id, TransformNodeInstance? parent, List<SequenceNode.Frame>? frames, bool loop) : base(id, parent)
    {
        _frames = frames;
        _loop = loop;
        Total = 0f;
        if (frames is not null)
        {
            foreach (var frame in frames)
                Total += Delay(frame);
        }

        SetVisible(_shown);
    }

    /// <summary>The cycle's length in seconds: the sum of the delays.</summary>
    public float Total { get; }

    /// <summary>Seconds since the start of the cycle.</summary>
    public float Clock => _clock;

    /// <summary>The last value given to <see cref="SetVisible"/>.</summary>
    public bool Shown => _shown;

    /// <summary>Adds the child hidden: a frame shows only in its slot.</summary>
    public override void AddChild(NodeInstance child)
    {
        base.AddChild(child);
        child.SetVisible(false);
    }

    /// <summary>Shows or hides the group; a one-shot sequence starts again from its first frame either way.</summary>
    public override void SetVisible(bool visible)
    {
        base.SetVisible(visible);
        _shown = visible;
        if (!_loop)
            _clock = 0f;
    }

    /// <summary>Advances the clock and shows the frame whose slot holds it; the frames themselves are not stepped.</summary>
    public override void Update(float dt)
    {
        if (float.IsFinite(dt))
            _clock += dt;
        if (_loop)
        {
            if (Total < 0.001f)
            {
                _clock = 0f;
            }
            else
            {
                var c = _clock - Total * MathF.Floor(_clock / Total);
                _clock = c < 0f ? 0f : c > Total ? Total : c;
            }
        }

        foreach (var child in Children)
            child.SetVisible(false);
        if (_frames is null)
            return;
        var start = 0f;
        foreach (var frame in _frames)
        {
            var delay = Delay(frame);
            if (start <= _clock && _clock < start + delay)
            {
                FindChild(frame?.node?.id)?.SetVisible(true);
                return;
            }

            start += delay;
        }
    }

    /// <summary>A frame's delay; one that is not a number or infinite counts as 0, so it can't swallow the cycle.</summary>
    private static float Delay(SequenceNode.Frame? frame)
    {
        if (frame is null)
            return 0f;
        if (float.IsFinite(frame.delay))
            return frame.delay;
        Log.WarningOnce($"Scene: a sequence frame's delay is {frame.delay}; it counts as 0");
        return 0f;
    }
}
