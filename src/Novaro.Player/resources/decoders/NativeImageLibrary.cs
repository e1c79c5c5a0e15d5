using System.Runtime.InteropServices;
using Novaro.Runtime.Logging;

namespace Novaro.Player.Resources.Decoders;

/// <summary>
/// A system image library found at first use by its file names (Debian installs versioned names only,
/// without the development package). A missing library is said once in the log, and its callers fall back.
/// </summary>
internal sealed class NativeImageLibrary
{
    private readonly string _what;
    private readonly string[] _candidates;
    private readonly Lazy<IntPtr> _handle;

    public NativeImageLibrary(string what, string[] candidates)
    {
        _what = what;
        _candidates = candidates;
        _handle = new Lazy<IntPtr>(Open, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>The loaded library, or zero when none of its files could be loaded.</summary>
    public IntPtr Handle => _handle.Value;

    /// <summary>The address of <paramref name="name"/>, or zero when the library or the function is missing.</summary>
    public IntPtr Export(string name)
    {
        var handle = Handle;
        if (handle == IntPtr.Zero)
            return IntPtr.Zero;
        if (NativeLibrary.TryGetExport(handle, name, out var address))
            return address;
        Log.WarningOnce($"{_what}: the library has no {name}; pictures are decoded by the built-in decoder");
        return IntPtr.Zero;
    }

    private IntPtr Open()
    {
        foreach (var candidate in _candidates)
        {
            if (NativeLibrary.TryLoad(candidate, typeof(NativeImageLibrary).Assembly, null, out var handle))
                return handle;
        }
        Log.WarningOnce($"{_what}: none of {string.Join(", ", _candidates)} could be loaded; pictures are decoded by the built-in decoder");
        return IntPtr.Zero;
    }
}
