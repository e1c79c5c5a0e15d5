using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Novaro.Runtime.Logging;
using Raylib_cs;

namespace Novaro.Runtime.Audio;

/// <summary>
/// The sound device through a raylib audio stream of 48 kHz stereo floats; raylib's audio thread
/// asks the mixer for each buffer. One device per process.
/// </summary>
internal sealed unsafe class DeviceAudioEndpoint : AudioEndpoint
{
    private static AudioMixer? _current;
    private AudioStream _stream;
    private bool _closed;

    private DeviceAudioEndpoint(AudioMixer mixer, AudioStream stream) : base(mixer) => _stream = stream;

    public override bool IsDevice => true;

    /// <summary>The device endpoint, or null when there is no sound device (raylib then plays nothing).</summary>
    public static DeviceAudioEndpoint? TryOpen(AudioMixer mixer)
    {
        if (Volatile.Read(ref _current) is not null)
            throw new InvalidOperationException("The sound device is already open");
        if (!Raylib.IsAudioDeviceReady())
            Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
            return null;
        // About 43 ms a buffer: enough slack for a collection pause on the audio thread.
        Raylib.SetAudioStreamBufferSizeDefault(AudioMixer.BlockFrames * 4);
        var stream = Raylib.LoadAudioStream(AudioMixer.SampleRate, 32, AudioMixer.Channels);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Raylib.CloseAudioDevice();
            return null;
        }
        Volatile.Write(ref _current, mixer);
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.PlayAudioStream(stream);
        return new DeviceAudioEndpoint(mixer, stream);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var samples = new Span<float>(buffer, (int)Math.Min(frames, int.MaxValue / 4) * AudioMixer.Channels);
        try
        {
            if (Volatile.Read(ref _current) is { } mixer)
                mixer.Mix(samples);
            else
                samples.Clear();
        }
        catch (Exception e)
        {
            // Nothing may escape into the native audio thread.
            samples.Clear();
            Log.ErrorOnce("Audio mixing failed: " + e.Message);
        }
    }

    public override void Dispose()
    {
        if (_closed)
            return;
        _closed = true;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
        Volatile.Write(ref _current, null);
    }
}
