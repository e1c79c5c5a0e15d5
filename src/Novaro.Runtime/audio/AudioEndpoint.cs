using Novaro.Runtime.Logging;

namespace Novaro.Runtime.Audio;

/// <summary>
/// Where the mixer's samples go: the sound device, or, with none, a null endpoint that pulls them
/// at real-time pace so that fades and positions behave the same without sound.
/// </summary>
public abstract class AudioEndpoint : IDisposable
{
    protected AudioEndpoint(AudioMixer mixer) => Mixer = mixer;

    public AudioMixer Mixer { get; }

    /// <summary>True when the samples reach a sound device.</summary>
    public abstract bool IsDevice { get; }

    /// <summary>True once an endpoint opened on a sound device; other players (video) sound only then.</summary>
    public static bool AnyDeviceOpen { get; private set; }

    /// <summary>
    /// Opens the sound device for <paramref name="mixer"/>, falling back to the null endpoint when
    /// there is none (as on build machines), and logs which is in use.
    /// </summary>
    public static AudioEndpoint Open(AudioMixer mixer)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        AudioEndpoint endpoint = (AudioEndpoint?)DeviceAudioEndpoint.TryOpen(mixer) ?? new NullAudioEndpoint(mixer, realTime: true);
        AnyDeviceOpen |= endpoint.IsDevice;
        Log.Info(endpoint.IsDevice
            ? $"Audio output: sound device, {AudioMixer.SampleRate} Hz stereo"
            : $"Audio output: none (no sound device); mixing {AudioMixer.SampleRate} Hz stereo at real-time pace without sound");
        return endpoint;
    }

    public abstract void Dispose();
}
