namespace Novaro.Player.Resources;

/// <summary>
/// A sound resource decoded while it plays (music and ambience): from the provider's local file,
/// kept open until <see cref="AudioClipResource.Unload"/>, or from the bytes in memory.
/// </summary>
public class StreamedAudioClipResource : AudioClipResource
{
    public override void Load(string[] names, Action onComplete) => LoadNamed(names, streaming: true, onComplete);
}
