/*
 * Feeds randomly damaged files to each image decoder and checks three things: nothing is thrown,
 * allocation stays within a limit tied to the file's length, and a returned image holds exactly
 * the bytes its layout, size and mip count call for. Setup supplies the valid seeds, the decode
 * call and the allocation factor for a format; Mutate damages a copy of a seed each round.
 * Block-compressed results are also expanded to RGBA, so damaged blocks reach the block decoders
 * too.
 */
using Novaro.Player.Resources.Decoders;
using static Novaro.Player.Tests.Resources.Decoders.DecoderFixtures;

namespace Novaro.Player.Tests.Resources.Decoders;

/// <summary>
/// Seeded mutations of valid files: every decoder must answer (an image or null) without throwing, and
/// must not allocate far beyond what the file's bytes could describe.
/// </summary>
public class DecoderMutationTests
{
    /// <summary>
    /// Rounds per format, shared out among its seeds in turn: four seeds get 750 rounds each.
    /// </summary>
    private const int Rounds = 3000;

    public static TheoryData<string> Decoders => ["dds", "ktx", "tga", "bmp", "webp", "heic"];

    /// <summary>
    /// Expansion is the number of bytes a decoder may allocate per input byte; a value of zero or
    /// less turns the limit off. A format added to Decoders needs an arm here, or its test fails
    /// with the ArgumentException. The DDS call derives its skip from the length, giving -1, 0 or
    /// 1.
    /// </summary>
    private static (byte[][] Seeds, Func<byte[], object?> Decode, long Expansion) Setup(string decoder) => decoder switch
    {
        "dds" => ([File("pattern32.dds"), File("blocks-dxt1.dds"), File("blocks-dxt5.dds"),
                Dds(16, 16, 0x4, "DXT1", mipCount: 5, flags: 0x21007, payload: new byte[PixelLayout.Dxt1.ChainSize(16, 16, 5)])],
            d => DdsTextureLoader.Decode(d, d.Length % 3 - 1), 2),
        "ktx" => ([Ktx(0x1907, 3, 2, [new byte[24], new byte[4]]), Ktx(0x83F3, 8, 8, [new byte[64], new byte[16]], keyValue: new byte[8]),
                Ktx(0x8C01, 4, 4, [new byte[32]]), Ktx(0x9278, 8, 4, [Enumerable.Range(0, 32).Select(i => (byte)(i * 37)).ToArray()])],
            d => KtxDecoder.Decode(d), 2),
        // A run packet of 1 + 4 bytes can stand for 128 pixels of 4 bytes.
        "tga" => ([File("pattern32.tga"), File("pattern32-rle.tga"), File("pattern24-rle.tga"), File("pattern32-top.tga")],
            d => TgaDecoder.Decode(d), 128),
        // Run-length bitmaps are allowed 2048 output bytes per input byte.
        "bmp" => ([File("pattern32.bmp"), File("pattern16.bmp"), File("pattern24-os2.bmp"), File("pattern4.bmp"),
                File("pattern8-rle.bmp"), File("checker1.bmp")],
            d => BmpDecoder.Decode(d), 2048),
        // Lossless WebP can describe a large picture in a few bytes: only the decoder's own cap applies.
        "webp" => ([File("pattern-lossless.webp"), File("quadrants-lossy.webp")], d => WebpDecoder.Decode(d), -1),
        "heic" => ([File("photo.heic"), Heic(4032, 3024)],
            d => HeicImageProbe.IsHeic(d) && HeicImageProbe.GetSize(d, out _, out _), 1),
        _ => throw new ArgumentException(decoder),
    };

    [Theory]
    [MemberData(nameof(Decoders))]
    public void MutatedFilesNeverThrowNorOverAllocate(string decoder)
    {
        var (seeds, decode, expansion) = Setup(decoder);
        // A fixed seed repeats the same mutations on every run. It depends on the name's length
        // only, so all three-letter formats share the sequence of 9003.
        var random = new Random(9000 + decoder.Length);
        for (var round = 0; round < Rounds; round++)
        {
            var data = Mutate(seeds[round % seeds.Length], random);
            // Read after Mutate so that its copies are not counted. The counter covers this thread
            // only; allocation by a decoder on another thread would go unnoticed.
            var before = GC.GetAllocatedBytesForCurrentThread();
            object? result;
            try
            {
                result = decode(data);
            }
            catch (Exception e)
            {
                // The full input goes into the message as hex, since a round's data depends on all
                // the random draws before it and is hard to rebuild from the round number.
                throw new Xunit.Sdk.XunitException($"round {round}: {e.GetType().Name} for {Convert.ToHexString(data)}");
            }
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // The flat 64 KiB leaves room for fixed-size working memory on tiny files. A 100-byte
            // TGA, for example, may use 128 × 100 + 65536 = 78336 bytes.
            if (expansion > 0 && allocated > expansion * data.Length + 64 * 1024)
                throw new Xunit.Sdk.XunitException($"round {round}: {allocated} bytes allocated for a {data.Length}-byte file");
            // Null ends the round here, and so does the HEIC probe's result, which is a boxed bool
            // and never an image.
            if (result is DecodedImage image)
            {
                Assert.Equal(image.Layout.ChainSize(image.Width, image.Height, image.MipCount), image.Pixels.LongLength);
                // Whatever blocks came through must decode for devices that can't read them.
                if (image.Layout.BlockBytes() > 0)
                {
                    var rgba = EtcBlockDecoder.Handles(image.Layout) ? EtcBlockDecoder.ToRgba(image) : DxtBlockDecoder.ToRgba(image);
                    Assert.Equal(PixelLayout.Rgba32, rgba.Layout);
                }
            }
        }
    }

    /// <summary>
    /// Values at the edges of signed, byte and 16-bit ranges, where size arithmetic tends to
    /// overflow or wrap; uniform random numbers would seldom hit them.
    /// </summary>
    private static readonly uint[] Extremes = [0, 1, 2, 3, 4, 8, 124, 0x7F, 0x80, 0xFF, 0xFFFF, 0x10000, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFF];

    private static byte[] Mutate(byte[] seed, Random random)
    {
        // Seeds are reused over many rounds, so edits must go to a copy or the damage would pile
        // up.
        var data = (byte[])seed.Clone();
        var edits = random.Next(1, 4);
        for (var e = 0; e < edits; e++)
        {
            // An earlier edit may have cut the data to nothing. The guards on the first two cases
            // then send the draw to the default case, which checks the length itself.
            switch (random.Next(5))
            {
                case 0 when data.Length > 0:
                    data[random.Next(data.Length)] = (byte)random.Next(256);
                    break;
                // The upper bound of Next is exclusive, so Length - 3 makes Length - 4 the last
                // start and the four bytes always fit.
                case 1 when data.Length >= 4:
                    // Header fields sit near the start; aim most field writes there.
                    var at = random.Next(Math.Min(data.Length - 3, random.Next(2) == 0 ? 128 : data.Length));
                    var value = random.Next(2) == 0 ? Extremes[random.Next(Extremes.Length)] : (uint)random.NextInt64(1L << 32);
                    BitConverter.TryWriteBytes(data.AsSpan(at), value);
                    break;
                case 2:
                    // The new length runs from 0 to the full length, so the cut may empty the file
                    // or leave it whole.
                    data = data[..random.Next(data.Length + 1)];
                    break;
                case 3:
                    var extra = new byte[random.Next(1, 64)];
                    random.NextBytes(extra);
                    data = Concat(data, extra);
                    break;
                default:
                    if (data.Length > 0)
                        data[random.Next(data.Length)] ^= (byte)(1 << random.Next(8));
                    break;
            }
        }
        return data;
    }
}
