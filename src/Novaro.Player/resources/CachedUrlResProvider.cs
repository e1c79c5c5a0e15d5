using System.Security.Cryptography;
using System.Text;

namespace Novaro.Player.Resources;

/// <summary>
/// A <see cref="UrlResProvider"/> with a disk cache: a resource fetched once is stored in the cache
/// folder under a name made from its address and read from there on later loads. Cache files are
/// never deleted here; they live as long as the platform keeps the temporary cache folder.
/// </summary>
/// <remarks>
/// A cache file is named by the standard Base64 text of the address's UTF-8 bytes, with "/"
/// written as "-" so that the name stays one file in the cache folder (a "/" would point into a
/// subfolder that is never made, and the resource would be fetched on every load). Addresses
/// whose name would be too long for the file system are named by their SHA-256 instead.
/// </remarks>
public class CachedUrlResProvider : UrlResProvider
{
    /// <summary>The folder inside the temporary cache folder that holds advertising banners.</summary>
    public const string AdBannersFolder = "adbanners";

    // File systems cap a name at 255 bytes.
    private const int MaxFileNameLength = 240;

    /// <summary>Stores the cache folder and creates it; an error while creating it is ignored.</summary>
    public CachedUrlResProvider(string cacheDir)
    {
        ArgumentNullException.ThrowIfNull(cacheDir);
        this.CacheDir = cacheDir;
        try
        {
            Directory.CreateDirectory(cacheDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The cache is optional: every load then goes to the web.
        }
    }

    /// <summary>The provider the menus load advertising banners through, cached in "adbanners" under the temporary cache folder.</summary>
    public static CachedUrlResProvider ForAdBanners(string temporaryCacheFolder) =>
        new(Path.Join(temporaryCacheFolder, AdBannersFolder));

    /// <summary>The cache folder.</summary>
    public string CacheDir { get; }

    /// <summary>The cache file of <paramref name="path"/>: one name inside <see cref="CacheDir"/>.</summary>
    public string GetCachePath(string path) => Path.Join(CacheDir, GetCacheFileName(path));

    /// <summary>The Base64 text of the path's UTF-8 bytes with "/" as "-", or "sha256-" and a hex digest when that is too long.</summary>
    public static string GetCacheFileName(string path)
    {
        var bytes = Encoding.UTF8.GetBytes(path);
        var name = Convert.ToBase64String(bytes).Replace('/', '-');
        if (name.Length <= MaxFileNameLength)
            return name;
        return "sha256-" + Convert.ToHexStringLower(SHA256.HashData(bytes));
    }

    /// <summary>Answers the cache file when it can be read whole; otherwise fetches, stores and answers the bytes (or null).</summary>
    protected override void LoadDataImplementation(string path, Action<byte[]?> onLoaded)
    {
        if (string.IsNullOrEmpty(path))
        {
            onLoaded(null);
            return;
        }

        var cachePath = GetCachePath(path);
        byte[]? cached = null;
        try
        {
            if (File.Exists(cachePath))
                cached = File.ReadAllBytes(cachePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            cached = null;
        }

        if (cached != null)
        {
            onLoaded(cached);
            return;
        }

        base.LoadDataImplementation(path, bytes =>
        {
            if (bytes != null)
                Store(cachePath, bytes);
            onLoaded(bytes);
        });
    }

    /// <summary>Writes through a file with "_" appended, then moves it into place; errors are ignored.</summary>
    private static void Store(string cachePath, byte[] bytes)
    {
        var temporary = cachePath + "_";
        try
        {
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, cachePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The resource is fetched again on the next load.
            try
            {
                File.Delete(temporary);
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
            }
        }
    }
}
