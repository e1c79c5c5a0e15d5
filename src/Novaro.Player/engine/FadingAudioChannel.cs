using System.Collections;
using Novaro.Runtime.Audio;
using Novaro.Runtime.Objects;

namespace Novaro.Player.Engine;

/// <summary>
/// A looping output (music or ambience) that fades in, fades out and cross-fades. The output's
/// volume is always <c>level</c> cubed. At most one fade runs at a time; a new <see cref="Play"/>
/// or <see cref="Stop"/> stops it first. Fades step once a frame by the frame's duration, driven by
/// the owning component (<see cref="StepFade"/>). Main thread only.
/// </summary>
public sealed class FadingAudioChannel
{
    /// <summary>Fade times below this many seconds act at once.</summary>
    private const float InstantFade = 0.05f;

    private readonly Component _owner;
    private readonly AudioOutput _source;
    private IEnumerator? _fade;
    private long _fadeStartFrame;
    private bool _playing;
    private bool _stopPending;
    private bool _fadingOut;
    private float _level = 1f;

    /// <summary>A channel over <paramref name="source"/>, which is switched to looping.</summary>
    public FadingAudioChannel(Component owner, AudioOutput source)
    {
        _owner = owner ?? throw new ArgumentNullException(nameof(owner));
        _source = source ?? throw new ArgumentNullException(nameof(source));
        _source.Loop = true;
    }

    /// <summary>The fade level, 0 to 1.</summary>
    public float Level => _level;

    public bool IsPlaying => _playing;

    /// <summary>True when the output stops at the next <see cref="Update"/>.</summary>
    public bool StopPending => _stopPending;

    /// <summary>True while a fade routine runs.</summary>
    public bool IsFading => _fade is not null;

    public AudioOutput Source => _source;

    /// <summary>The name of the output's current clip; null without one.</summary>
    public string? GetClipName() => _source.Clip?.Name;

    /// <summary>
    /// Plays <paramref name="clip"/>, fading over <paramref name="fadeTime"/> seconds: the clip
    /// already playing goes on (rising to full level), another clip cross-fades in over the whole
    /// time (or fades in over half of it when nothing plays). A missing clip fades the channel out
    /// over half the time.
    /// </summary>
    public void Play(AudioClip? clip, float fadeTime)
    {
        _stopPending = false;
        _fadingOut = false;
        StopFade();
        if (clip is null)
        {
            Stop(fadeTime * 0.5f);
            return;
        }

        var current = _source.Clip;
        if (current is not null && current.Name == clip.Name)
        {
            if (!ReferenceEquals(current, clip))
            {
                // The same sound reloaded as a new clip: carry on from the same point.
                var position = _source.SamplePosition;
                _source.Stop();
                _playing = false;
                _source.Clip = clip;
                _source.SamplePosition = position;
            }
            if (!_playing)
            {
                _source.Play();
                _playing = true;
            }
            if (_level >= 1f)
                return;
            if (fadeTime < InstantFade)
                SetLevel(1f);
            else
                StartFade(FadeInRoutine(fadeTime));
            return;
        }

        if (fadeTime < InstantFade)
        {
            _source.Stop();
            _source.Clip = clip;
            _source.Play();
            SetLevel(1f);
            _playing = true;
        }
        else if (_playing)
            StartFade(CrossFadeRoutine(clip, fadeTime));
        else
        {
            _source.Clip = clip;
            SetLevel(0f);
            _source.Play();
            _playing = true;
            StartFade(FadeInRoutine(fadeTime * 0.5f));
        }
    }

    /// <summary>Stops at once (clearing the clip) below 0.05 s, else fades out over <paramref name="fadeTime"/> seconds.</summary>
    public void Stop(float fadeTime)
    {
        _stopPending = false;
        _fadingOut = false;
        StopFade();
        if (fadeTime < InstantFade)
        {
            StopAndClear();
            return;
        }
        _fadingOut = true;
        StartFade(FadeOutRoutine(fadeTime));
    }

    /// <summary>
    /// At the start of every state: a running fade-out is left to finish; any other fade stops
    /// where it is; then a playing channel is marked to stop at its next update, unless a
    /// <see cref="Play"/> comes first.
    /// </summary>
    /// <remarks>
    /// A fade-in or cross-fade cut short here is marked like any playing sound. Left unmarked, the
    /// music would go on at the level the fade had reached, with nothing to end or raise it; marked,
    /// it stops at the next update, or a play of the same clip in the new state raises it from there.
    /// </remarks>
    public void ResetModule()
    {
        if (_fade is not null)
        {
            if (_fadingOut)
                return;
            StopFade();
        }
        if (_playing)
            _stopPending = true;
    }

    /// <summary>Every frame: stops the output when a stop is pending.</summary>
    public void Update()
    {
        if (!_stopPending)
            return;
        _source.Stop();
        _playing = false;
        _stopPending = false;
    }

    /// <summary>Steps the running fade once; the owner calls it once a frame, after the frame a fade started in.</summary>
    internal void StepFade()
    {
        if (_fade is null || FrameNumber == _fadeStartFrame)
            return;
        if (!_fade.MoveNext())
            _fade = null;
    }

    /// <summary>Raises the level by dt / f a frame to 1.</summary>
    public IEnumerator FadeInRoutine(float fadeTime)
    {
        while (_level < 1f)
        {
            _level += FrameSeconds / fadeTime;
            _source.Volume = Cube(_level);
            yield return null;
        }
        SetLevel(1f);
    }

    /// <summary>Lowers the level by dt / f a frame to 0, then stops the output and clears its clip.</summary>
    public IEnumerator FadeOutRoutine(float fadeTime)
    {
        while (_level > 0f)
        {
            _level -= FrameSeconds / fadeTime;
            _source.Volume = Cube(_level);
            yield return null;
        }
        SetLevel(0f);
        StopAndClear();
    }

    /// <summary>Fades the current clip out over half of <paramref name="fadeTime"/>, then the new one in over the other half.</summary>
    public IEnumerator CrossFadeRoutine(AudioClip clip, float fadeTime)
    {
        var fadeOut = FadeOutRoutine(fadeTime * 0.5f);
        while (fadeOut.MoveNext())
            yield return fadeOut.Current;
        _source.Clip = clip;
        _source.Play();
        SetLevel(0f);
        _playing = true;
        var fadeIn = FadeInRoutine(fadeTime * 0.5f);
        while (fadeIn.MoveNext())
            yield return fadeIn.Current;
    }

    private void StartFade(IEnumerator routine)
    {
        _fade = routine;
        _fadeStartFrame = FrameNumber;
        // The first step runs at once, as a routine's does.
        if (!routine.MoveNext() && ReferenceEquals(_fade, routine))
            _fade = null;
    }

    private void StopFade() => _fade = null;

    private void StopAndClear()
    {
        _source.Stop();
        _source.Clip = null;
        _playing = false;
    }

    private void SetLevel(float level)
    {
        _level = level;
        _source.Volume = Cube(level);
    }

    private static float Cube(float level) => level * level * level;

    private float FrameSeconds => _owner.Loop?.Time.DeltaTime ?? 0f;

    private long FrameNumber => _owner.Loop?.Time.FrameCount ?? -1;
}
