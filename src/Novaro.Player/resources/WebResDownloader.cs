using System.Security.Cryptography;
using System.Text;
using Novaro.Runtime.Logging;

namespace Novaro.Player.Resources;

/// <summary>
/// Fetches one file through the shared set runner, checking every body against the storage service's
/// hash header and the listed MD5, and starting again after a failed attempt. Main thread only.
/// </summary>
internal static class WebResDownloader
{
    /// <summary>
    /// Fetches <paramref name="url"/>, with the customer-key headers when <paramref name="encryptionKey"/>
    /// is not empty; see <see cref="WebResProvider.Download(string, int, string?, string?, Action{byte[]?})"/>.
    /// </summary>
    /// <remarks>
    /// <paramref name="keep"/>, when given, runs on the pool thread right after a body passes its checks (the
    /// cache write), so a good body costs one pool hop, not two.
    /// </remarks>
    public static void Download(string url, int retryCount, string? encryptionKey, string? expectedMd5, Action<byte[]?> onLoaded,
        Action<byte[]>? keep = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(onLoaded);
        var headers = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        if (!string.IsNullOrEmpty(encryptionKey))
        {
            headers[WebResProvider.CustomerAlgorithmHeader] = "AES256";
            headers[WebResProvider.CustomerKeyHeader] = Convert.ToBase64String(Encoding.UTF8.GetBytes(encryptionKey));
            headers[WebResProvider.CustomerKeyMd5Header] = GetHash(encryptionKey);
        }

        Attempt(url, headers, retryCount, 1, expectedMd5, onLoaded, keep);
    }

    /// <summary>The MD5 of <paramref name="bytes"/> as lower-case hex without separators.</summary>
    public static string ComputeMd5(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>The Base64 text of the MD5 of the key's UTF-8 bytes, as the customer-key MD5 header wants it.</summary>
    public static string GetHash(string key) => Convert.ToBase64String(MD5.HashData(Encoding.UTF8.GetBytes(key)));

    private static void Attempt(string url, Dictionary<string, string?> headers, int retriesLeft, int attempt,
        string? expectedMd5, Action<byte[]?> onLoaded, Action<byte[]>? keep)
    {
        WebResProvider.Runner.Request(url, headers, (body, replyHeaders) =>
        {
            // Hashing a large body would hold up the frame: it runs on a pool thread.
            WorkerJob.Run(() =>
            {
                var fault = CheckBody(body, replyHeaders, expectedMd5);
                if (fault == null)
                    keep?.Invoke(body);
                return fault;
            }, fault =>
            {
                if (fault == null)
                    onLoaded(body);
                else
                    Failed(fault);
            });
        }, Failed);

        void Failed(string reason)
        {
            if (retriesLeft - 1 < 0)
            {
                Log.Warning("Unable to download " + WebResProvider.Clip(url) + " after " + attempt + " attempts: " + reason);
                onLoaded(null);
                return;
            }

            Attempt(url, headers, retriesLeft - 1, attempt + 1, expectedMd5, onLoaded, keep);
        }
    }

    /// <summary>Null when the body matches the hash header (if any) and the listed MD5 (if any); else why not.</summary>
    private static string? CheckBody(byte[] body, IReadOnlyDictionary<string, string> headers, string? expectedMd5)
    {
        var md5 = ComputeMd5(body);
        if (headers.TryGetValue(WebResProvider.CustomHashHeader, out var header) && header != md5)
            return "the body's MD5 " + md5 + " is not the hash header's " + WebResProvider.Clip(header);
        if (!string.IsNullOrEmpty(expectedMd5) && !string.Equals(md5, expectedMd5, StringComparison.OrdinalIgnoreCase))
            return "the body's MD5 " + md5 + " is not the listed " + WebResProvider.Clip(expectedMd5);
        return null;
    }
}
