using Novaro.Runtime.Logging;

namespace Novaro.Player.Resources;

/// <summary>
/// Checks that keep resource paths inside their folder or archive. Resource names come from story
/// data and downloaded lists, so a rooted name or a ".." segment is refused rather than resolved.
/// </summary>
public static class ResourcePath
{
    private static readonly char[] Separators = ['/', '\\'];

    /// <summary>
    /// True for a non-empty relative path with no ".." segment: not rooted, no leading separator,
    /// no drive, no NUL. Both slashes count as separators.
    /// </summary>
    public static bool IsSafeRelative(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0'))
            return false;
        if (path[0] is '/' or '\\' || Path.IsPathRooted(path) || (path.Length >= 2 && path[1] == ':'))
            return false;
        foreach (var segment in path.Split(Separators))
        {
            if (segment == "..")
                return false;
        }
        return true;
    }

    /// <summary>
    /// The full path of <paramref name="path"/> under <paramref name="root"/>, or null when the path
    /// is not <see cref="IsSafeRelative">safe</see> or would resolve outside the root, by its name or
    /// through a symbolic link. A refused path is logged once.
    /// </summary>
    public static string? ResolveUnder(string root, string path)
    {
        if (IsSafeRelative(path))
        {
            string rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
            string full = Path.GetFullPath(Path.Join(rootFull, path));
            // The names alone don't tell: a symbolic link inside the root can point anywhere.
            if (IsUnder(rootFull, full) && RealPathIsUnder(rootFull, full))
                return full;
        }
        Refuse(path);
        return null;
    }

    // The root's real path, worked out once per root: the root is the app's own choice, and only the
    // links below it come with story data. Walking from it leaves only the path's own segments to check.
    // A class, so readers on other threads see one root with its own real path, never a torn pair.
    private sealed record RealRoot(string Root, string Real);

    private static RealRoot? _realRoot;

    private static bool RealPathIsUnder(string rootFull, string full)
    {
        try
        {
            var known = _realRoot;
            if (known is null || known.Root != rootFull)
            {
                known = new RealRoot(rootFull, RealPath(rootFull));
                // A root that doesn't exist yet may still be made, as a link, say: work it out again then.
                if (Directory.Exists(rootFull))
                    _realRoot = known;
            }
            var links = 0;
            return IsUnder(known.Real, Follow(known.Real, full[rootFull.Length..].TrimStart(Separators), ref links));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false; // a link loop, say
        }
    }

    // As many links as a path may pass through before it counts as a loop (Linux allows 40).
    private const int MaxLinks = 40;

    /// <summary>
    /// <paramref name="path"/> made full with every symbolic link in it followed, segment by segment, as
    /// far as its segments exist; the rest is kept as written. Throws <see cref="IOException"/> for a
    /// link loop.
    /// </summary>
    public static string RealPath(string path)
    {
        var full = Path.GetFullPath(path);
        var links = 0;
        return Follow(Path.GetPathRoot(full)!, full, ref links);
    }

    /// <summary>Walks <paramref name="path"/> (full, or relative to <paramref name="real"/>, a path free of links).</summary>
    private static string Follow(string real, string path, ref int links)
    {
        if (Path.IsPathRooted(path))
        {
            real = Path.GetPathRoot(path)!;
            path = path[real.Length..];
        }
        foreach (var segment in path.Split(Separators, StringSplitOptions.RemoveEmptyEntries))
        {
            if (segment == ".")
                continue;
            if (segment == "..")
            {
                // The parent of a path free of links is its real parent.
                real = Path.GetDirectoryName(real) ?? real;
                continue;
            }
            var next = Path.Join(real, segment);
            if (new FileInfo(next).LinkTarget is { } target)
            {
                if (++links > MaxLinks)
                    throw new IOException("Too many symbolic links in " + path);
                next = Follow(real, target, ref links);
            }
            real = next;
        }
        return real;
    }

    /// <summary>Logs a refused path, once per path.</summary>
    public static void Refuse(string? path) =>
        Log.WarningOnce("Resource path refused, it is rooted or leaves its folder: " + path);

    /// <summary>True when <paramref name="full"/> is <paramref name="rootFull"/> or lies below it (both full paths).</summary>
    public static bool IsUnder(string rootFull, string full)
    {
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
            ? StringComparison.OrdinalIgnoreCase
            : StringComparison.Ordinal;
        rootFull = Path.TrimEndingDirectorySeparator(rootFull);
        if (full.Length == rootFull.Length)
            return string.Equals(full, rootFull, comparison);
        return full.StartsWith(rootFull, comparison)
            && full.Length > rootFull.Length
            && (full[rootFull.Length] == Path.DirectorySeparatorChar || full[rootFull.Length] == Path.AltDirectorySeparatorChar);
    }

    /// <summary>
    /// An archive entry name made safe: a name that is rooted or has "." or ".." segments is
    /// resolved against the archive's top (a leading ".." is dropped) and joined with "/";
    /// any other name is kept as it stands, separators included.
    /// </summary>
    public static string NormaliseEntryName(string name)
    {
        if (IsSafeRelative(name) && Array.IndexOf(name.Split(Separators), ".") < 0)
            return name;

        var kept = new List<string>();
        var segments = name.Split(Separators);
        for (int i = 0; i < segments.Length; i++)
        {
            var segment = segments[i].Replace("\0", "", StringComparison.Ordinal);
            if (segment.Length == 0 || segment == ".")
                continue;
            if (i == 0 && segment.Length == 2 && segment[1] == ':')
                continue; // a drive
            if (segment == "..")
            {
                if (kept.Count > 0)
                    kept.RemoveAt(kept.Count - 1);
                continue;
            }
            kept.Add(segment);
        }
        return string.Join('/', kept);
    }
}
