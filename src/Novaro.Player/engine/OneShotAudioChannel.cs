using Novaro.Runtime.Audio;

namespace Novaro.Player.Engine;

/// <summary>An output for sounds played once each, overlapping (effects, voices).</summary>
public sealed class OneShotAudioChannel
{
    public OneShotAudioChannel(AudioOutput source) => Source = source ?? throw new ArgumentNullException(nameof(source));

    public AudioOutput Source { get; }

    /// <summary>Plays <paramref name="clip"/> once from its start over whatever the output already plays.</summary>
    public void PlayOnce(AudioClip clip) => Source.PlayOneShot(clip);

    /// <summary>Stops everything the output plays.</summary>
    public void Stop() => Source.Stop();
}
