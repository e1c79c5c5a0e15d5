namespace Novaro.Player.Resources;

/// <summary>
/// The player's built-in pictures: files shipped with the player in its "Resources" folder (or a folder given
/// for tests). A path is read only when it stays inside that folder; anything else answers null. It lists
/// nothing and gives no local paths.
/// </summary>
public sealed class ResourcesResProvider : ResProvider
{
    public const string FolderName = "Resources";

    public ResourcesResProvider(string? root = null) => Root = root ?? Path.Join(AppContext.BaseDirectory, FolderName);

    public string Root { get; }

    protected override void LoadDataImplementation(string path, Action<byte[]?> onLoaded)
    {
        byte[]? bytes = null;
        var full = ResourcePath.ResolveUnder(Root, path);
        try
        {
            if (full is not null && File.Exists(full))
                bytes = File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            bytes = null;
        }
        onLoaded(bytes);
    }
}
