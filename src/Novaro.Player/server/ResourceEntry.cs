namespace Novaro.Player.Server;

/// <summary>One downloadable file of the story: its asset path, content hash and download record.</summary>
public sealed class ResourceEntry
{
    public string? name;
    public string? hash;
    public string? url;
    public string? key;
    public int size;
}
