/*
 * Opens an audio endpoint over a fresh mixer and checks that its IsDevice flag and log line match
 * what happened, and that disposing it leaves no device ready.
 */
using Novaro.Runtime.Audio;
using Novaro.Runtime.Logging;
using Raylib_cs;

namespace Novaro.Runtime.Tests.Audio;

[Collection(SerialCollection.Name)]
public class AudioEndpointTests
{
    /// <summary>Whichever way the machine has sound, opening answers an endpoint, says which, and closes cleanly.</summary>
    [Fact]
    public void OpenUsesTheDeviceWhenThereIsOneAndSaysWhich()
    {
        // Created before Open so the line logged while opening is captured.
        using var log = new CapturingLogSink();
        var endpoint = AudioEndpoint.Open(new AudioMixer());
        try
        {
            Assert.Equal((bool)Raylib.IsAudioDeviceReady(), endpoint.IsDevice);
            Assert.Contains(log.Messages, m => m.StartsWith("Audio output: ", StringComparison.Ordinal));
        }
        finally
        {
            endpoint.Dispose();
        }
        Assert.False(Raylib.IsAudioDeviceReady());
    }
}
