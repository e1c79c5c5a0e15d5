using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Novaro.Player.Resources;
using Novaro.Player.Resources.Decoders;
using Novaro.Runtime.Audio;
using Novaro.Runtime.Logging;
using static Novaro.Player.Tests.Resources.Decoders.DecoderFixtures;

namespace Novaro.Player.Tests.Resources;

/// <summary>
/// Small files that lie about their sizes, fed to the readers: each is refused with its reason logged
/// (or, for a length that is only a hint, read at its real size), nothing is thrown past the reader's
/// own refusal, and the call allocates no more than <see cref="AllocationBound"/> allows.
/// </summary>
[Collection(SerialCollection.Name)]
public sealed class HostileInputTests : IDisposable
{
    private static CapturingLogSink? _log;

    public HostileInputTests()
    {
        Log.WriteToConsole = false;
        Log.ResetOnce();
        _log = new CapturingLogSink();
    }

    public void Dispose()
    {
        _log?.Dispose();
        _log = null;
    }

    private static string Refused() => "refused: " + string.Join(" | ", _log!.Messages);

    private static string Image(DecodedImage? image) => image is null ? Refused() : $"decoded {image.Width}x{image.Height}";

    /// <summary>Decodes an MP3 whole and streamed: the outcome of both, or the refusal the decoder throws.</summary>
    private static string Mp3(byte[] file)
    {
        var outcomes = new List<string>();
        foreach (var streaming in new[] { false, true })
        {
            try
            {
                var clip = AudioDecoder.Decode(new MemoryStream(file), AudioFormat.Mp3, "hostile", streaming);
                var frames = clip.Samples?.Length ?? clip.ReadStreamed(0, new float[20_000], 20_000);
                outcomes.Add($"decoded {(frames < 20_000 ? "at its real length" : frames + " frames")}");
                clip.Destroy();
            }
            catch (InvalidDataException e)
            {
                outcomes.Add("refused: " + e.Message);
            }
        }
        return outcomes.Distinct().Single();
    }

    /// <summary>Reads the damaged first entry and the good second one; the provider must go on serving the rest.</summary>
    private static string Zip(byte[] archive)
    {
        using var zip = new ZipResProvider(new MemoryStream(archive));
        byte[]? broken = null, fine = null;
        ResProvider.LoadData(zip, "broken.bin", b => broken = b);
        ResProvider.LoadData(zip, "fine.txt", b => fine = b);
        if (fine is null || Encoding.ASCII.GetString(fine) != "fine")
            return "the good entry was lost";
        return broken is null ? Refused() : $"served {broken.Length} bytes";
    }

    private static string Mp3Fixture() => Path.Combine(AppContext.BaseDirectory, "audio", "media", "tune.mp3");

    public static TheoryData<string, byte[], Func<byte[], string>, string> Cases
    {
        get
        {
            var tune = System.IO.File.ReadAllBytes(Mp3Fixture());
            var text = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("all work and no play ", 40)));
            var zeros = new byte[8 << 20];
            return new()
            {
                {
                    // 64 + 0x7FFFFFF0 wrapped negative in 32 bits and passed both checks.
                    "KTX key-value length near int.MaxValue",
                    Patched(Ktx(0x1908, 8192, 8192, [new byte[64]]), 60, 0x7FFF_FFF0),
                    d => Image(KtxDecoder.Decode(d)), "KTX image refused: the key-value data runs past the end"
                },
                // Cut inside the image data: the headers still give a size, and libwebp fails on the rest.
                { "WebP cut short", File("pattern-lossless.webp")[..40], d => Image(WebpDecoder.Decode(d)), "WebP image refused: libwebp could not decode" },
                {
                    "MP3 whose ID3v2 tag claims 256 MiB",
                    WithBytes(tune, 6, 0x7F, 0x7F, 0x7F, 0x7F), Mp3, "refused: MP3: the ID3v2 tag of 268435455 bytes runs past the end"
                },
                {
                    "MP3 whose ID3v2 size is not sync-safe",
                    WithBytes(tune, 6, 0xFF, 0xFF, 0xFF, 0xFF), Mp3, "refused: MP3: the ID3v2 tag size is not a sync-safe number"
                },
                {
                    // The whole-clip buffer was sized from this claim: 132 MB for 8,000 frames.
                    "MP3 whose Info frame claims 57,344 frames",
                    Patched(tune, InfoFrameCount(tune), 57_344, bigEndian: true), Mp3, "decoded at its real length"
                },
                { "zip entry with a damaged byte", DamageStored(TwoEntries(text, CompressionLevel.NoCompression)), Zip, "does not match its CRC-32" },
                { "zip entry longer than its declared size", DeclareSize(TwoEntries(text, CompressionLevel.Optimal), 100), Zip, "does not match its CRC-32" },
                { "zip entry shorter than its declared size", DeclareSize(TwoEntries(text, CompressionLevel.Optimal), 1000), Zip, "its data ends after 840 of its declared 1000 bytes" },
                { "encrypted zip entry", Encrypt(TwoEntries(text, CompressionLevel.Optimal)), Zip, "it is encrypted" },
                { "zip bomb of 8 MiB", TwoEntries(zeros, CompressionLevel.SmallestSize), Zip, "is over 1000 times its compressed size" },
                { "zip entry claiming 1 GiB", DeclareSize(TwoEntries(text, CompressionLevel.Optimal), 1 << 30), Zip, "over the 268435456-byte limit" },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void LyingSizesAreRefusedOrReadAtTheirRealSizeWithinTheAllocationBound(
        string name, byte[] input, Func<byte[], string> read, string outcome)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        string got;
        try
        {
            got = read(input);
        }
        catch (Exception e)
        {
            throw new Xunit.Sdk.XunitException($"{name}: {e.GetType().Name} escaped: {e.Message}");
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Contains(outcome, got);
        Assert.True(allocated <= AllocationBound.For(input.Length), $"{name}: {allocated} bytes allocated for {input.Length} bytes");
    }

    private static byte[] Patched(byte[] file, int at, uint value, bool bigEndian = false)
    {
        var copy = (byte[])file.Clone();
        if (bigEndian)
            BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(at), value);
        else
            BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(at), value);
        return copy;
    }

    private static byte[] WithBytes(byte[] file, int at, params byte[] bytes)
    {
        var copy = (byte[])file.Clone();
        bytes.CopyTo(copy, at);
        return copy;
    }

    /// <summary>Where the Info frame's frame count is: 4 bytes after "Info" and its flags.</summary>
    private static int InfoFrameCount(byte[] mp3)
    {
        var info = mp3.AsSpan().IndexOf("Info"u8);
        Assert.True(info > 0 && (mp3[info + 7] & 1) != 0, "the fixture has an Info frame with a frame count");
        return info + 8;
    }

    /// <summary>An archive of "broken.bin" (the entry the rows damage, first) and "fine.txt".</summary>
    private static byte[] TwoEntries(byte[] broken, CompressionLevel level)
    {
        var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            using (var stream = zip.CreateEntry("broken.bin", level).Open())
                stream.Write(broken);
            using (var stream = zip.CreateEntry("fine.txt", CompressionLevel.Optimal).Open())
                stream.Write("fine"u8);
        }
        return memory.ToArray();
    }

    /// <summary>Where the first central directory record (the first entry's) begins; its local header is at 0.</summary>
    private static int Central(byte[] zip)
    {
        for (var i = zip.Length - 22; i >= 0; i--)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(i)) == 0x06054B50)
                return BinaryPrimitives.ReadInt32LittleEndian(zip.AsSpan(i + 16));
        }
        throw new InvalidDataException("no end of central directory");
    }

    private static byte[] DeclareSize(byte[] zip, uint size)
    {
        var copy = Patched(zip, 22, size);
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(Central(copy) + 24), size);
        return copy;
    }

    private static byte[] Encrypt(byte[] zip)
    {
        var copy = (byte[])zip.Clone();
        copy[6] |= 1;
        copy[Central(copy) + 8] |= 1;
        return copy;
    }

    /// <summary>Flips a byte inside a stored entry's data, which reads back without complaint but for its CRC-32.</summary>
    private static byte[] DamageStored(byte[] zip)
    {
        var copy = (byte[])zip.Clone();
        int data = 30 + BinaryPrimitives.ReadUInt16LittleEndian(copy.AsSpan(26)) + BinaryPrimitives.ReadUInt16LittleEndian(copy.AsSpan(28));
        copy[data + 5] ^= 0x20;
        return copy;
    }
}
