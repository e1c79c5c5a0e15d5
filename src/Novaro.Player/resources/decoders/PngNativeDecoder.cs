/*
 * Binds nine libspng functions on first use and runs each picture through them in a fixed order:
 * make a context, hand over the input, set limits, read the header, check the size, rent the
 * output, decode, flip. Callers test IsAvailable before Decode, which throws when the binding
 * failed. The bound function table is the only state calls share; the context and buffer belong to
 * one call, and its finally block releases them on refusal or exception.
 */
using System.Runtime.InteropServices;

namespace Novaro.Player.Resources.Decoders;

/// <summary>
/// PNG through the system's libspng (Debian: libspng0) into an RGBA buffer, rows then turned bottom first
/// in place. Every palette, grey and 16-bit form comes out as 8-bit RGBA with transparency applied and no
/// gamma change, as the built-in decoder gives it. The size limits go to the library before it reads, and
/// its chunk limits keep a small file from asking for large buffers. Thread-safe: one context per call.
/// </summary>
public static unsafe class PngNativeDecoder
{
    private const int FormatRgba8 = 1;
    private const int DecodeTransparency = 1;

    /// <summary>Largest chunk and largest total of kept ancillary chunks the library may buffer.</summary>
    private const nuint ChunkLimit = 64 * 1024 * 1024;

    private static readonly NativeImageLibrary Library = new("PNG (libspng)",
        OperatingSystem.IsWindows() ? ["spng.dll"]
        : OperatingSystem.IsMacOS() ? ["libspng.0.dylib", "libspng.dylib"]
        : ["libspng.so.0", "libspng.so"]);

    /// <summary>
    /// Bind runs once, and a null result is cached too, so a library that was missing at first use
    /// is not looked for again.
    /// </summary>
    private static readonly Lazy<Functions?> Api = new(Bind);

    /// <summary>True when the library and every function it needs were found.</summary>
    public static bool IsAvailable => Api.Value is not null;

    /// <summary>Decodes PNG data, or answers null (logged once per reason) for refused or damaged data.</summary>
    public static PictureBuffer? Decode(ReadOnlySpan<byte> data, int maxSide)
    {
        var api = Api.Value ?? throw new InvalidOperationException("libspng is not available.");
        var context = api.CtxNew(0);
        if (context == IntPtr.Zero)
            return Refuse("the library made no context");
        // Non-null only while this method owns the buffer; the finally block returns it to the
        // pool if decoding stops part-way.
        PictureBuffer? picture = null;
        try
        {
            // The context keeps this pointer rather than a copy, so every call that reads the
            // input must stay inside the fixed block.
            fixed (byte* input = data)
            {
                var side = (uint)Math.Min(maxSide, ImageLimits.MaxSide);
                int error;
                // The chain stops at the first failing call, so error holds that call's code for
                // the message.
                if ((error = api.SetPngBuffer(context, input, (nuint)data.Length)) != 0
                    || (error = api.SetImageLimits(context, side, side)) != 0
                    || (error = api.SetChunkLimits(context, ChunkLimit, ChunkLimit)) != 0)
                    return Refuse(ErrorText(api, error));
                Header header;
                if ((error = api.GetIhdr(context, &header)) != 0)
                    return Refuse("the header could not be read: " + ErrorText(api, error));
                // Comparing uint with int widens both to long, so a negative maxSide refuses every
                // picture. Passing the test also means both sides fit an int for the casts below.
                if (!ImageLimits.SizeAllowed(header.Width, header.Height) || header.Width > maxSide || header.Height > maxSide)
                    return Refuse($"{header.Width} × {header.Height} is larger than a picture may be");
                int width = (int)header.Width, height = (int)header.Height;
                nuint size;
                // The library's size must equal the rented span exactly, as it is the length
                // DecodeImage is told it may fill. A 300 × 200 picture needs 300 * 200 * 4 =
                // 240,000 bytes; the product is taken in long so it can't wrap.
                if ((error = api.DecodedImageSize(context, FormatRgba8, &size)) != 0 || size != (nuint)((long)width * height * 4))
                    return Refuse("the decoded size is inconsistent");
                picture = PictureBuffer.Rent(width, height);
                fixed (byte* output = picture.Pixels)
                {
                    if ((error = api.DecodeImage(context, output, size, FormatRgba8, DecodeTransparency)) != 0)
                        return Refuse("the picture data could not be decoded: " + ErrorText(api, error));
                }
                // libspng writes the top row first, so the flip has to wait for the complete
                // picture.
                ImageRows.Flip(picture.Pixels, picture.Stride, height);
            }
            var result = picture;
            // Ownership passes to the caller here; without this the finally block would dispose
            // the buffer being returned.
            picture = null;
            return result;
        }
        finally
        {
            picture?.Dispose();
            api.CtxFree(context);
        }
    }

    private static PictureBuffer? Refuse(string reason)
    {
        ImageLimits.Refuse("PNG", reason);
        return null;
    }

    /// <summary>
    /// The text belongs to the library and is not freed; a null pointer falls back to the number,
    /// such as "error 5".
    /// </summary>
    private static string ErrorText(Functions api, int error) =>
        Marshal.PtrToStringUTF8((IntPtr)api.StrError(error)) ?? $"error {error}";

    /// <summary>
    /// GetIhdr writes straight into this struct, so field order and widths must match the C one:
    /// two 4-byte values, then five single bytes.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Header
    {
        public uint Width;
        public uint Height;
        public byte BitDepth;
        public byte ColourType;
        public byte CompressionMethod;
        public byte FilterMethod;
        public byte InterlaceMethod;
    }

    private static Functions? Bind()
    {
        IntPtr ctxNew = Library.Export("spng_ctx_new"), ctxFree = Library.Export("spng_ctx_free"),
            buffer = Library.Export("spng_set_png_buffer"), imageLimits = Library.Export("spng_set_image_limits"),
            chunkLimits = Library.Export("spng_set_chunk_limits"), ihdr = Library.Export("spng_get_ihdr"),
            decodedSize = Library.Export("spng_decoded_image_size"), decode = Library.Export("spng_decode_image"),
            strError = Library.Export("spng_strerror");
        // All or nothing: one missing export makes the whole decoder unavailable, so Decode never
        // meets a null function pointer.
        if (ctxNew == 0 || ctxFree == 0 || buffer == 0 || imageLimits == 0 || chunkLimits == 0 || ihdr == 0
            || decodedSize == 0 || decode == 0 || strError == 0)
            return null;
        // Nothing checks these casts against the library; a wrong parameter type or order would
        // corrupt the call instead of failing cleanly.
        return new Functions
        {
            CtxNew = (delegate* unmanaged[Cdecl]<int, IntPtr>)ctxNew,
            CtxFree = (delegate* unmanaged[Cdecl]<IntPtr, void>)ctxFree,
            SetPngBuffer = (delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, int>)buffer,
            SetImageLimits = (delegate* unmanaged[Cdecl]<IntPtr, uint, uint, int>)imageLimits,
            SetChunkLimits = (delegate* unmanaged[Cdecl]<IntPtr, nuint, nuint, int>)chunkLimits,
            GetIhdr = (delegate* unmanaged[Cdecl]<IntPtr, Header*, int>)ihdr,
            DecodedImageSize = (delegate* unmanaged[Cdecl]<IntPtr, int, nuint*, int>)decodedSize,
            DecodeImage = (delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, int, int, int>)decode,
            StrError = (delegate* unmanaged[Cdecl]<int, byte*>)strError,
        };
    }

    private sealed class Functions
    {
        public delegate* unmanaged[Cdecl]<int, IntPtr> CtxNew;
        public delegate* unmanaged[Cdecl]<IntPtr, void> CtxFree;
        public delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, int> SetPngBuffer;
        public delegate* unmanaged[Cdecl]<IntPtr, uint, uint, int> SetImageLimits;
        public delegate* unmanaged[Cdecl]<IntPtr, nuint, nuint, int> SetChunkLimits;
        public delegate* unmanaged[Cdecl]<IntPtr, Header*, int> GetIhdr;
        public delegate* unmanaged[Cdecl]<IntPtr, int, nuint*, int> DecodedImageSize;
        public delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, int, int, int> DecodeImage;
        public delegate* unmanaged[Cdecl]<int, byte*> StrError;
    }
}
