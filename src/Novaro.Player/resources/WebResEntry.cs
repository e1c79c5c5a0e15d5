namespace Novaro.Player.Resources;

/// <summary>One resource of a server-listed set, as the game server lists it.</summary>
public sealed class WebResEntry
{
    /// <summary>The resource name that loads use.</summary>
    public string name = "";

    /// <summary>The lower-case hex MD5 of the file; also its local file name (32 hex digits, or the entry is refused).</summary>
    public string hash = "";

    /// <summary>The web address of the file.</summary>
    public string url = "";

    /// <summary>The storage service's customer key for the file; empty when it is stored unencrypted.</summary>
    public string encryptionKey = "";

    /// <summary>The file's size in KB, for progress and the free-space check.</summary>
    public int sizeKb;
}
