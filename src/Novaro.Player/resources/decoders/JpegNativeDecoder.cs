using System.Runtime.InteropServices;
using Novaro.Runtime.Logging;

namespace Novaro.Player.Resources.Decoders;

/// <summary>
/// JPEG through the system's libjpeg-turbo (TurboJPEG API; Debian: libturbojpeg0), straight into an RGBA
/// buffer bottom row first. Thread-safe: every call has its own decompressor. The size is read from the
/// header and checked before any picture-sized buffer is made.
/// </summary>
public static unsafe class JpegNativeDecoder
{
    private const int PixelFormatRgba = 7;
    private const int FlagBottomUp = 2;
    private const int ErrorWarning = 0;

    private static readonly NativeImageLibrary Library = new("JPEG (libturbojpeg)",
        OperatingSystem.IsWindows() ? ["turbojpeg.dll"]
        : OperatingSystem.IsMacOS() ? ["libturbojpeg.0.dylib", "libturbojpeg.dylib"]
        : ["libturbojpeg.so.0", "libturbojpeg.so"]);

    private static readonly Lazy<Functions?> Api = new(Bind);

    /// <summary>True when the library and every function it needs were found.</summary>
    public static bool IsAvailable => Api.Value is not null;

    /// <summary>
    /// Decodes JPEG data, or answers null (logged once per reason) for data the library refuses or a size
    /// beyond <paramref name="maxSide"/> or the decoders' bounds. A file cut short still gives its picture,
    /// as far as it goes, as every JPEG reader does.
    /// </summary>
    public static PictureBuffer? Decode(ReadOnlySpan<byte> data, int maxSide)
    {
        var api = Api.Value ?? throw new InvalidOperationException("libturbojpeg is not available.");
        var handle = api.InitDecompress();
        if (handle == IntPtr.Zero)
            return Refuse("the library made no decompressor");
        PictureBuffer? picture = null;
        try
        {
            fixed (byte* input = data)
            {
                int width, height, subsampling, colourspace;
                if (api.DecompressHeader3(handle, input, new CULong((nuint)data.Length), &width, &height, &subsampling, &colourspace) != 0)
                    return Refuse("the header could not be read: " + ErrorText(api, handle));
                if (!ImageLimits.SizeAllowed(width, height) || width > maxSide || height > maxSide)
                    return Refuse($"{width} × {height} is larger than a picture may be");
                picture = PictureBuffer.Rent(width, height);
                fixed (byte* output = picture.Pixels)
                {
                    if (api.Decompress2(handle, input, new CULong((nuint)data.Length), output, width, width * 4, height, PixelFormatRgba, FlagBottomUp) != 0)
                    {
                        if (api.GetErrorCode(handle) != ErrorWarning)
                        {
                            var reason = ErrorText(api, handle);
                            picture.Dispose();
                            picture = null;
                            return Refuse("the picture data could not be decoded: " + reason);
                        }
                        Log.WarningOnce("JPEG picture decoded with a warning: " + ErrorText(api, handle));
                    }
                }
            }
            var result = picture;
            picture = null;
            return result;
        }
        finally
        {
            picture?.Dispose();
            api.Destroy(handle);
        }
    }

    private static PictureBuffer? Refuse(string reason)
    {
        ImageLimits.Refuse("JPEG", reason);
        return null;
    }

    private static string ErrorText(Functions api, IntPtr handle) =>
        Marshal.PtrToStringUTF8((IntPtr)api.GetErrorStr2(handle)) ?? "unknown error";

    private static Functions? Bind()
    {
        IntPtr init = Library.Export("tjInitDecompress"), header = Library.Export("tjDecompressHeader3"),
            decompress = Library.Export("tjDecompress2"), destroy = Library.Export("tjDestroy"),
            errorText = Library.Export("tjGetErrorStr2"), errorCode = Library.Export("tjGetErrorCode");
        if (init == 0 || header == 0 || decompress == 0 || destroy == 0 || errorText == 0 || errorCode == 0)
            return null;
        return new Functions
        {
            InitDecompress = (delegate* unmanaged[Cdecl]<IntPtr>)init,
            DecompressHeader3 = (delegate* unmanaged[Cdecl]<IntPtr, byte*, CULong, int*, int*, int*, int*, int>)header,
            Decompress2 = (delegate* unmanaged[Cdecl]<IntPtr, byte*, CULong, byte*, int, int, int, int, int, int>)decompress,
            Destroy = (delegate* unmanaged[Cdecl]<IntPtr, int>)destroy,
            GetErrorStr2 = (delegate* unmanaged[Cdecl]<IntPtr, byte*>)errorText,
            GetErrorCode = (delegate* unmanaged[Cdecl]<IntPtr, int>)errorCode,
        };
    }

    private sealed class Functions
    {
        public delegate* unmanaged[Cdecl]<IntPtr> InitDecompress;
        public delegate* unmanaged[Cdecl]<IntPtr, byte*, CULong, int*, int*, int*, int*, int> DecompressHeader3;
        public delegate* unmanaged[Cdecl]<IntPtr, byte*, CULong, byte*, int, int, int, int, int, int> Decompress2;
        public delegate* unmanaged[Cdecl]<IntPtr, int> Destroy;
        public delegate* unmanaged[Cdecl]<IntPtr, byte*> GetErrorStr2;
        public delegate* unmanaged[Cdecl]<IntPtr, int> GetErrorCode;
    }
}
