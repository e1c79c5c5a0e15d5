using System.Text;

namespace Novaro.Player.Resources;

/// <summary>
/// A source of resource bytes by relative path (a folder, an archive, a web address, the
/// downloaded set), and the static face through which the app loads: the static operations go to
/// the current <see cref="Provider"/> or to a source the caller names.
/// </summary>
/// <remarks>
/// Every answer comes through a callback, which may run inside the call or frames later; callers
/// treat both alike. A missing or unreadable resource is a null answer, never an exception.
/// Main thread only.
/// </remarks>
public abstract class ResProvider
{
    /// <summary>
    /// A sized answer: the resource is the first <paramref name="size"/> bytes of
    /// <paramref name="bytes"/>, which may be longer. The array belongs to the provider and is valid
    /// only until the callback returns; <paramref name="dispose"/>, when present, hands it back.
    /// A null array (size 0) means the resource is missing or unreadable.
    /// </summary>
    public delegate void SizedDataCallback(byte[]? bytes, int size, Action? dispose);

    private static ResProvider? _provider;

    /// <summary>
    /// The current provider, null until the app sets one. Setting it affects loads started
    /// afterwards; loads in flight finish on the provider that started them.
    /// </summary>
    public static ResProvider? Provider
    {
        get => _provider;
        set => _provider = value;
    }

    /// <summary>Clears the current provider (tests).</summary>
    internal static void ResetForTests() => _provider = null;

    /// <summary>Answers the whole resource, or null when it is missing or unreadable.</summary>
    protected abstract void LoadDataImplementation(string path, Action<byte[]?> onLoaded);

    /// <summary>
    /// Answers the resource in the sized form. The default runs the whole-array form and answers
    /// its bytes and their length with no dispose action.
    /// </summary>
    protected virtual void LoadDataImplementation(string path, SizedDataCallback onLoaded) =>
        LoadDataImplementation(path, bytes => onLoaded(bytes, bytes?.Length ?? 0, null));

    /// <summary>
    /// Answers the names of the resources under <paramref name="subPath"/>, relative to it. Returns
    /// whether the provider lists at all; the default answers null and returns false.
    /// </summary>
    protected virtual bool ListImplementation(string? subPath, Action<string[]?> onReady)
    {
        onReady(null);
        return false;
    }

    /// <summary>
    /// Gives a location a media player can open directly (a local file path, or a web address for
    /// providers that stream). Returns whether the provider gives locations at all: providers that
    /// do return true also when they have none for the path, with a null location.
    /// </summary>
    protected virtual bool TryGetLocalPathImplementation(string path, out string? location)
    {
        location = null;
        return false;
    }

    /// <summary>Loads through the current provider; see <see cref="LoadData(ResProvider?, string?, Action{byte[]?})"/>.</summary>
    public static void LoadData(string? path, Action<byte[]?> onLoaded) => LoadData(_provider, path, onLoaded);

    /// <summary>
    /// Loads a resource and hands over an array that holds exactly the resource and is the
    /// caller's to keep (copied out of a longer or lent buffer), or null.
    /// </summary>
    public static void LoadData(ResProvider? source, string? path, Action<byte[]?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        LoadData(source, path, (bytes, size, dispose) =>
        {
            byte[]? exact = bytes;
            if (bytes != null)
            {
                // A lent array goes back to its provider below, so it is copied even when it
                // happens to be exactly the resource's size.
                int n = Math.Clamp(size, 0, bytes.Length);
                if (n < bytes.Length || dispose != null)
                    exact = bytes.AsSpan(0, n).ToArray();
            }
            dispose?.Invoke();
            onLoaded(exact);
        });
    }

    /// <summary>Loads through the current provider in the sized form.</summary>
    public static void LoadData(string? path, SizedDataCallback onLoaded) => LoadData(_provider, path, onLoaded);

    /// <summary>
    /// Loads in the sized form. Without a source or with an empty path the callback gets null, 0
    /// and no dispose action at once.
    /// </summary>
    public static void LoadData(ResProvider? source, string? path, SizedDataCallback onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        if (source == null || string.IsNullOrEmpty(path))
        {
            onLoaded(null, 0, null);
            return;
        }
        source.LoadDataImplementation(path, onLoaded);
    }

    /// <summary>Loads a text through the current provider; see <see cref="DecodeText"/>.</summary>
    public static void LoadText(string? path, Action<string?> onLoaded) => LoadText(_provider, path, onLoaded);

    /// <summary>Loads a resource and decodes it with <see cref="DecodeText"/>; a missing resource gives null.</summary>
    public static void LoadText(ResProvider? source, string? path, Action<string?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        LoadData(source, path, (bytes, size, dispose) =>
        {
            string? text = DecodeText(bytes, size);
            dispose?.Invoke();
            onLoaded(text);
        });
    }

    /// <summary>Lists through the current provider; see <see cref="List(ResProvider?, string?, Action{string[]?}, bool)"/>.</summary>
    public static bool List(string? subPath, Action<string[]?> onReady, bool combine) =>
        List(_provider, subPath, onReady, combine);

    /// <summary>
    /// Lists the resources under <paramref name="subPath"/>. Names are relative to it, unless
    /// <paramref name="combine"/> is set and <paramref name="subPath"/> is not empty: then each is
    /// joined to <paramref name="subPath"/>. Returns whether the source lists at all; without a
    /// source <paramref name="onReady"/> gets null and the result is false.
    /// </summary>
    public static bool List(ResProvider? source, string? subPath, Action<string[]?> onReady, bool combine)
    {
        ArgumentNullException.ThrowIfNull(onReady);
        if (source == null)
        {
            onReady(null);
            return false;
        }
        if (!combine || string.IsNullOrEmpty(subPath))
            return source.ListImplementation(subPath, onReady);

        return source.ListImplementation(subPath, names =>
        {
            if (names != null)
            {
                // Join, not Combine: folder listings begin with a separator, which Combine would
                // read as a rooted path and so drop the sub-path.
                for (int i = 0; i < names.Length; i++)
                    names[i] = Path.Join(subPath, names[i]);
            }
            onReady(names);
        });
    }

    /// <summary>Asks the current provider for a directly openable location of <paramref name="path"/>.</summary>
    public static bool TryGetLocalPath(string? path, out string? location) =>
        TryGetLocalPath(_provider, path, out location);

    /// <summary>
    /// Asks <paramref name="source"/> for a directly openable location. Without a source or with an
    /// empty path the location is null and the result false.
    /// </summary>
    public static bool TryGetLocalPath(ResProvider? source, string? path, out string? location)
    {
        if (source == null || string.IsNullOrEmpty(path))
        {
            location = null;
            return false;
        }
        return source.TryGetLocalPathImplementation(path, out location);
    }

    /// <summary>
    /// Decodes the first <paramref name="size"/> bytes (at most the whole array) as text: UTF-16
    /// after a byte-order mark (FE FF big-endian, FF FE little-endian), otherwise UTF-8 with or
    /// without its mark. Null for a null array; the empty text when nothing is left.
    /// </summary>
    /// <remarks>
    /// Texts stored in zero-padded blocks decode cleanly: trailing zero bytes are cut for UTF-8,
    /// and for UTF-16 only whole zero code units are cut, so a final "A\0" unit stays intact.
    /// </remarks>
    public static string? DecodeText(byte[]? bytes, int size)
    {
        if (bytes == null)
            return null;
        int n = Math.Clamp(size, 0, bytes.Length);
        var data = bytes.AsSpan(0, n);

        if (n >= 2 && data[0] == 0xFE && data[1] == 0xFF)
            return DecodeUtf16(data[2..], Encoding.BigEndianUnicode);
        if (n >= 2 && data[0] == 0xFF && data[1] == 0xFE)
            return DecodeUtf16(data[2..], Encoding.Unicode);

        while (n > 0 && data[n - 1] == 0)
            n--;
        data = data[..n];
        if (n >= 3 && data[0] == 0xEF && data[1] == 0xBB && data[2] == 0xBF)
            data = data[3..];
        return data.IsEmpty ? string.Empty : Encoding.UTF8.GetString(data);
    }

    private static string DecodeUtf16(ReadOnlySpan<byte> data, Encoding encoding)
    {
        int n = data.Length;
        // A lone odd byte can't complete a code unit; padding zeros go in whole units only.
        if (n % 2 == 1 && data[n - 1] == 0)
            n--;
        while (n >= 2 && data[n - 1] == 0 && data[n - 2] == 0)
            n -= 2;
        return n == 0 ? string.Empty : encoding.GetString(data[..n]);
    }
}
