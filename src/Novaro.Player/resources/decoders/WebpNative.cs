using System.Reflection;
using System.Runtime.InteropServices;

namespace Novaro.Player.Resources.Decoders;

/// <summary>
/// The two libwebp functions the decoder calls. The library is named "webp" and found at first call;
/// the resolver maps that name to the file each system installs (on Debian, libwebp.so.7 from libwebp7,
/// which has no unversioned link without the development package).
/// </summary>
internal static unsafe class WebpNative
{
    private const string Library = "webp";

    private static readonly string[] Candidates = OperatingSystem.IsWindows() ? ["libwebp.dll", "webp.dll"]
        : OperatingSystem.IsMacOS() ? ["libwebp.7.dylib", "libwebp.dylib"]
        : ["libwebp.so.7", "libwebp.so"];

    static WebpNative()
    {
        try
        {
            NativeLibrary.SetDllImportResolver(typeof(WebpNative).Assembly, Resolve);
        }
        catch (InvalidOperationException)
        {
            // Another resolver serves this assembly already; plain probing by name then finds the library.
        }
    }

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern byte* WebPDecodeRGBAInto(byte* data, nuint dataSize, byte* output, nuint outputSize, int outputStride);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int WebPGetInfo(byte* data, nuint dataSize, int* width, int* height);

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? searchPath)
    {
        if (name != Library)
            return IntPtr.Zero;
        foreach (var candidate in Candidates)
        {
            if (NativeLibrary.TryLoad(candidate, assembly, searchPath, out var handle))
                return handle;
        }
        return IntPtr.Zero;
    }
}
