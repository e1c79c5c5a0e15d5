using Novaro.Runtime.Logging;

namespace Novaro.Player.Resources;

/// <summary>Resources as files under a root folder. Answers inside the call.</summary>
public sealed class FolderResProvider : ResProvider
{
    /// <summary>The folder resource paths are relative to.</summary>
    public string Root { get; }

    /// <summary>Serves the files under <paramref name="folder"/>; null means the app's own folder.</summary>
    public FolderResProvider(string? folder) => Root = folder ?? AppDataFolder;

    /// <summary>The read-only folder the app is installed in.</summary>
    public static string AppDataFolder => AppContext.BaseDirectory;

    /// <summary>
    /// The file's full path when it exists under <see cref="Root"/>, else null. Rooted paths and
    /// paths that leave the root get null (logged once). Always true: this provider gives locations.
    /// </summary>
    protected override bool TryGetLocalPathImplementation(string path, out string? location)
    {
        location = null;
        try
        {
            var full = ResourcePath.ResolveUnder(Root, path);
            if (full != null && File.Exists(full))
                location = full;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or IOException or UnauthorizedAccessException)
        {
            // An unusable path is a missing resource.
            Log.WarningOnce($"Unusable resource path {path}: {e.GetType().Name}: {e.Message}");
        }
        return true;
    }

    /// <summary>The full path of an existing file under the root for <paramref name="path"/>, or null (as the loads resolve it).</summary>
    public string? FileOf(string path) => TryGetLocalPathImplementation(path, out var location) ? location : null;

    protected override void LoadDataImplementation(string path, Action<byte[]?> onLoaded)
    {
        byte[]? bytes = null;
        if (TryGetLocalPathImplementation(path, out var location) && location != null)
        {
            try
            {
                bytes = File.ReadAllBytes(location);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                Log.WarningOnce($"Unable to read resource {location}: {e.GetType().Name}: {e.Message}");
                bytes = null;
            }
        }
        onLoaded(bytes);
    }

    /// <summary>
    /// Lists every file under <paramref name="subPath"/> (the root when null or empty), each folder's
    /// files before its subfolders, depth first. Each name is relative to the listed folder and begins
    /// with the separator. A missing folder or a refused sub-path answers null.
    /// </summary>
    protected override bool ListImplementation(string? subPath, Action<string[]?> onReady)
    {
        string[]? names = null;
        try
        {
            string? folder = string.IsNullOrEmpty(subPath)
                ? Path.GetFullPath(Root)
                : ResourcePath.ResolveUnder(Root, subPath);
            if (folder != null)
            {
                folder = Path.TrimEndingDirectorySeparator(folder);
                if (Directory.Exists(folder))
                {
                    var found = new List<string>();
                    ProcessDirectory(folder, folder.Length, found);
                    names = [.. found];
                }
                else
                {
                    Log.WarningOnce("Unable to list resource folder " + folder + ": it does not exist");
                }
            }
        }
        catch (Exception e)
        {
            Log.WarningOnce("Unable to list resource folder " + subPath + ": " + e.Message);
            names = null;
        }
        onReady(names);
        return true;
    }

    private static void ProcessDirectory(string folder, int cut, List<string> names)
    {
        foreach (var file in Directory.GetFiles(folder))
            names.Add(file[cut..]);
        foreach (var sub in Directory.GetDirectories(folder))
        {
            // A linked folder may point back up the tree; following it would never end.
            if (new DirectoryInfo(sub).LinkTarget != null)
                continue;
            ProcessDirectory(sub, cut, names);
        }
    }
}
