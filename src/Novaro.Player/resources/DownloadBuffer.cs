namespace Novaro.Player.Resources;

/// <summary>
/// A byte buffer for reading a local copy. Copies of up to 4 MiB share one array, sized in whole
/// MiB and reused from load to load; only one buffer holds it at a time, and a buffer made while
/// it is held gets an array of its own. Dispose hands the shared array back.
/// </summary>
public sealed class DownloadBuffer : IDisposable
{
    public const int MaxSharedSize = 4 * 1024 * 1024;
    private const int Step = 1024 * 1024;

    private static byte[]? _shared;
    private static bool _sharedInUse;

    /// <summary>Makes a buffer of at least <paramref name="wantedSize"/> bytes; a negative size gives none.</summary>
    public DownloadBuffer(int wantedSize)
    {
        Size = wantedSize;
        if (wantedSize < 0)
            return;
        if (wantedSize > MaxSharedSize || _sharedInUse)
        {
            Data = new byte[wantedSize];
            return;
        }

        _sharedInUse = true;
        UsesShared = true;
        if (_shared == null || _shared.Length < wantedSize)
            _shared = new byte[RoundUp(wantedSize)];
        Data = _shared;
    }

    /// <summary>The number of bytes wanted.</summary>
    public int Size { get; }

    /// <summary>The array, at least <see cref="Size"/> long; null for a negative size or once disposed.</summary>
    public byte[]? Data { get; private set; }

    /// <summary>Whether this buffer holds the shared array.</summary>
    public bool UsesShared { get; private set; }

    public void Dispose()
    {
        if (!UsesShared)
            return;
        UsesShared = false;
        _sharedInUse = false;
        Data = null;
    }

    /// <summary>1 MiB up to 1 MiB, otherwise the next whole MiB.</summary>
    private static int RoundUp(int wantedSize) =>
        wantedSize <= Step ? Step : (int)(((long)wantedSize + Step - 1) / Step * Step);

    /// <summary>Forgets the shared array (tests).</summary>
    internal static void ResetForTests()
    {
        _shared = null;
        _sharedInUse = false;
    }

    internal static byte[]? SharedArray => _shared;
}
