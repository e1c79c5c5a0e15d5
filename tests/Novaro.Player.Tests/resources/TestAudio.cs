using System.Buffers.Binary;
using Novaro.Runtime.Audio;

namespace Novaro.Player.Tests.Resources;

/// <summary>Small sounds for the audio tests: constant-level WAV files and clips.</summary>
internal static class TestAudio
{
    public static string Media(string file) => Path.Combine(AppContext.BaseDirectory, "audio", "media", file);

    /// <summary>A mono 16-bit WAV of <paramref name="frames"/> frames all at <paramref name="level"/>.</summary>
    public static byte[] Wav(float level, int frames, int rate = AudioMixer.SampleRate)
    {
        var file = new byte[44 + frames * 2];
        "RIFF"u8.CopyTo(file);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(4), (uint)(file.Length - 8));
        "WAVEfmt "u8.CopyTo(file.AsSpan(8));
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(22), 1);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(24), (uint)rate);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(28), (uint)rate * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(32), 2);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(34), 16);
        "data"u8.CopyTo(file.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(40), (uint)frames * 2);
        var sample = (short)Math.Round(level * 32767);
        for (var i = 0; i < frames; i++)
            BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(44 + i * 2), sample);
        return file;
    }

    /// <summary>A whole mono clip at 48 kHz, <paramref name="seconds"/> long, every sample <paramref name="level"/>.</summary>
    public static AudioClip Clip(string name, float level = 0.5f, double seconds = 10) =>
        AudioClip.FromSamples(name, Enumerable.Repeat(level, (int)(seconds * AudioMixer.SampleRate)).ToArray(), 1, AudioMixer.SampleRate);
}
