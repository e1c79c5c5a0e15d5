namespace Novaro.Player.Nodes.Video;

/// <summary>A video as the cache holds it: the whole file's bytes, or a local file path.</summary>
public sealed class VideoData
{
    public VideoData(byte[] bytes) => Bytes = bytes;

    public VideoData(string path) => Path = path;

    public byte[]? Bytes { get; }

    public string? Path { get; }

    public bool HasPath => !string.IsNullOrEmpty(Path);
}
