/*
 * Compares picture decoding through the system libraries with the built-in decoder, and checks
 * that bad input yields null plus a log line. Comparisons decode the same bytes twice, once with
 * useNative false, and reduce both results through Pixels. Refusal cases are good files that were
 * cut short or had a new size patched into their header.
 */
using Novaro.Player.Resources.Decoders;
using Novaro.Runtime.Logging;
using static Novaro.Player.Tests.Resources.Decoders.DecoderFixtures;

namespace Novaro.Player.Tests.Resources.Decoders;

/// <summary>The system JPEG and PNG libraries against the built-in decoder, and their refusals.</summary>
[Collection(SerialCollection.Name)]
public sealed class PictureDecoderTests
{
    /// <summary>
    /// Copies the pixels before the picture is disposed, so callers hold an array that outlives the
    /// buffer.
    /// </summary>
    private static byte[] Pixels(PictureBuffer? picture)
    {
        Assert.NotNull(picture);
        using (picture)
            return picture.Pixels.ToArray();
    }

    [Fact]
    public void TheSystemLibrariesAreThereAndPngMatchesTheBuiltInDecoderExactly()
    {
        Assert.True(JpegNativeDecoder.IsAvailable);
        Assert.True(PngNativeDecoder.IsAvailable);
        foreach (var file in new[] { "pattern.png", "plain8.png", "quadrants-lossy.webp" })
            Assert.Equal(Pixels(PictureDecoder.Decode(File(file), 16384, useNative: false)), Pixels(PictureDecoder.Decode(File(file), 16384)));
        // Agreement alone would also hold if both decoders were wrong in the same way, so one file
        // is held against known bytes too.
        Assert.Equal(PatternBottomUp, Pixels(PictureDecoder.Decode(File("pattern.png"), 16384)));
        var big = PictureUploadsTests.GradientPng(300, 200);
        Assert.Equal(Pixels(PictureDecoder.Decode(big, 16384, useNative: false)), Pixels(PictureDecoder.Decode(big, 16384)));
    }

    [Fact]
    public void JpegRunsBottomRowFirstCloseToTheBuiltInDecoder()
    {
        var native = Pixels(PictureDecoder.Decode(File("pattern.jpg"), 16384));
        var builtIn = Pixels(PictureDecoder.Decode(File("pattern.jpg"), 16384, useNative: false));
        // Zip stops at the shorter sequence, so without this check missing pixels would go
        // unnoticed.
        Assert.Equal(builtIn.Length, native.Length);
        // The two IDCTs round differently; a row out of order would be far off.
        Assert.All(native.Zip(builtIn), p => Assert.InRange(Math.Abs(p.First - p.Second), 0, 12));
    }

    public static TheoryData<string, byte[]> Refused => new()
    {
        { "PNG cut inside its data", PictureUploadsTests.GradientPng(64, 64)[..200] },
        { "PNG claiming 20000 × 20000", PatchPngSize(PictureUploadsTests.GradientPng(4, 4), 20000, 20000) },
        { "PNG wider than the device", PatchPngSize(PictureUploadsTests.GradientPng(4, 4), 5000, 1) },
        { "JPEG claiming 60000 × 60000", PatchJpegSize(File("pattern.jpg"), 60000, 60000) },
        { "JPEG of header only", File("pattern.jpg")[..20] },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void DamagedOrOversizedPicturesAreRefusedWithAReason(string what, byte[] data)
    {
        using var log = new CapturingLogSink();
        Log.ResetOnce();
        // The limit here is 4096, which is what makes the 5000-wide PNG oversized.
        Assert.True(PictureDecoder.Decode(data, 4096) is null, what);
        Assert.NotEmpty(log.Lines);
    }

    [Fact]
    public void AMissingLibraryIsSaidOnceAndGivesNoFunctions()
    {
        using var log = new CapturingLogSink();
        var library = new NativeImageLibrary("Test pictures", ["libnovaro-missing.so.9"]);
        Assert.Equal(IntPtr.Zero, library.Export("a"));
        Assert.Equal(IntPtr.Zero, library.Export("b"));
        Assert.Single(log.Lines, l => l.Message.StartsWith("Test pictures:", StringComparison.Ordinal));
    }

    /// <summary>
    /// Width and height sit at bytes 16 and 20, after the signature and the chunk's length and
    /// type. The checksum at 29 covers 17 bytes from byte 12 (type plus 13 data bytes) and is
    /// recomputed so that the size is refused, not a stale checksum.
    /// </summary>
    private static byte[] PatchPngSize(byte[] png, uint width, uint height)
    {
        var copy = (byte[])png.Clone();
        U32BE(width).CopyTo(copy, 16);
        U32BE(height).CopyTo(copy, 20);
        U32BE(PictureUploadsTests.Crc(copy.AsSpan(12, 17))).CopyTo(copy, 29);
        return copy;
    }

    private static byte[] PatchJpegSize(byte[] jpeg, int width, int height)
    {
        var copy = (byte[])jpeg.Clone();
        // Looks for a baseline (FF C0) or progressive (FF C2) frame marker. Segment length and
        // precision take the next three bytes, so height starts at i + 5 and width at i + 7, high
        // byte first: 60000 becomes EA 60.
        for (var i = 2; i + 8 < copy.Length; i++)
        {
            if (copy[i] == 0xFF && copy[i + 1] is 0xC0 or 0xC2)
            {
                copy[i + 5] = (byte)(height >> 8);
                copy[i + 6] = (byte)height;
                copy[i + 7] = (byte)(width >> 8);
                copy[i + 8] = (byte)width;
                return copy;
            }
        }
        throw new InvalidOperationException("no frame header");
    }
}
