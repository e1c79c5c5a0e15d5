/*
 * Times the player's texture decoders on bytes held in memory, and an external convert process on
 * the same pictures. Setup creates whatever files are missing, loads them all into _files and
 * prepares the inputs that do not come straight from a file. The decoder benchmarks only look up
 * their bytes and decode, while the Convert ones also pay for starting a process and reading the
 * disk. Each external command goes through Run, which works inside the temporary folder.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Novaro.Player.Resources.Decoders;

namespace Novaro.Bench;

/// <summary>
/// Decoding a 2048 × 2048 picture in each image format, beside ImageMagick's convert reading the same file
/// to raw RGBA (one process per run, as a tool would be used). The files are made once with convert and
/// cwebp (Debian: imagemagick, webp) into a temporary folder; ImageMagick has no KTX reader.
/// Run: dotnet run -c Release --project tools/bench -- --filter '*TextureDecode*' --job short
/// </summary>
[MemoryDiagnoser]
public class TextureDecodeBenchmarks
{
    /// <summary>
    /// Existing files are reused whatever their size, so after changing this the temporary folder
    /// must be emptied; otherwise the KTX header no longer matches its pixels.
    /// </summary>
    private const int Side = 2048;
    private string _dir = "";
    /// <summary>
    /// Keyed by bare file name, filled in Setup and only read by the benchmarks.
    /// </summary>
    private readonly Dictionary<string, byte[]> _files = new();
    /// <summary>
    /// Decoded in Setup, so that the matching benchmark times only the step to RGBA.
    /// </summary>
    private DecodedImage _dxt5 = null!;
    private DecodedImage _etc2 = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The fixed name lets later runs find the files again. That matters because
        // BenchmarkDotNet runs the setup for each benchmark.
        _dir = Path.Combine(Path.GetTempPath(), "novaro-bench-textures");
        Directory.CreateDirectory(_dir);
        var source = Path.Combine(_dir, "source.png");
        // The seed makes the same picture each time. Alpha follows 0.5+0.5*sin(i/40), so it swings
        // between 0 and 1 about every 251 columns and the alpha decoding has varied data.
        if (!File.Exists(source))
            Run("convert", $"-seed 7 -size {Side}x{Side} plasma:fractal -alpha set -channel A -fx \"0.5+0.5*sin(i/40)\" +channel {source}");
        // The output names are relative and land beside the source because Run sets the working
        // directory.
        Make("image.tga", $"{source} -compress None image.tga");
        Make("image-rle.tga", $"{source} -compress RLE image-rle.tga");
        Make("image32.dds", $"{source} -define dds:compression=none -define dds:mipmaps=0 image32.dds");
        Make("image-dxt1.dds", $"{source} -define dds:compression=dxt1 -define dds:mipmaps=0 image-dxt1.dds");
        Make("image-dxt5.dds", $"{source} -define dds:compression=dxt5 -define dds:mipmaps=0 image-dxt5.dds");
        Make("image.bmp", $"{source} image.bmp");
        if (!File.Exists(Path.Combine(_dir, "image-lossy.webp")))
        {
            Run("cwebp", $"-quiet -q 80 {source} -o {Path.Combine(_dir, "image-lossy.webp")}");
            Run("cwebp", $"-quiet -lossless {source} -o {Path.Combine(_dir, "image-lossless.webp")}");
        }
        foreach (var path in Directory.GetFiles(_dir))
            _files[Path.GetFileName(path)] = File.ReadAllBytes(path);
        // Follows the loading loop because it reuses the uncompressed DDS: the first 128 bytes are
        // dropped and the rest becomes the pixel level. The result exists only in memory.
        _files["image-rgba.ktx"] = Ktx(0x1908, _files["image32.dds"].AsSpan(128).ToArray());
        _dxt5 = DdsTextureLoader.Decode(_files["image-dxt5.dds"])!;
        // Random blocks stand for ETC2 data (every mode occurs); no encoder is needed to time the decoder.
        var etcBlocks = new byte[PixelLayout.Etc2Rgba8.LevelSize(Side, Side)];
        // The fixed seed gives each run the same blocks, so timings can be compared.
        new Random(3).NextBytes(etcBlocks);
        _etc2 = new DecodedImage(Side, Side, PixelLayout.Etc2Rgba8, 1, etcBlocks);
        foreach (var (name, bytes) in _files.OrderBy(f => f.Key))
            Console.WriteLine($"// {name}: {bytes.Length} bytes");
    }

    /// <summary>
    /// The picture is returned so that BenchmarkDotNet consumes it and the decoding cannot be
    /// optimised away.
    /// </summary>
    [Benchmark] public DecodedImage? Tga() => TgaDecoder.Decode(_files["image.tga"]);
    [Benchmark] public DecodedImage? TgaRunLength() => TgaDecoder.Decode(_files["image-rle.tga"]);
    [Benchmark] public DecodedImage? Dds32() => DdsTextureLoader.Decode(_files["image32.dds"]);
    [Benchmark] public DecodedImage? DdsDxt1() => DdsTextureLoader.Decode(_files["image-dxt1.dds"]);
    [Benchmark] public DecodedImage? DdsDxt5() => DdsTextureLoader.Decode(_files["image-dxt5.dds"]);
    [Benchmark] public DecodedImage? KtxRgba() => KtxDecoder.Decode(_files["image-rgba.ktx"]);
    [Benchmark] public DecodedImage? WebpLossy() => WebpDecoder.Decode(_files["image-lossy.webp"]);
    [Benchmark] public DecodedImage? WebpLossless() => WebpDecoder.Decode(_files["image-lossless.webp"]);
    [Benchmark] public DecodedImage? Bmp() => BmpDecoder.Decode(_files["image.bmp"]);
    [Benchmark] public DecodedImage Dxt5ToRgbaOnCpu() => DxtBlockDecoder.ToRgba(_dxt5);
    [Benchmark] public DecodedImage Etc2EacToRgbaOnCpu() => EtcBlockDecoder.ToRgba(_etc2);

    [Benchmark] public void ConvertTga() => Convert("image.tga");
    [Benchmark] public void ConvertTgaRunLength() => Convert("image-rle.tga");
    [Benchmark] public void ConvertDds32() => Convert("image32.dds");
    [Benchmark] public void ConvertDdsDxt1() => Convert("image-dxt1.dds");
    [Benchmark] public void ConvertDdsDxt5() => Convert("image-dxt5.dds");
    [Benchmark] public void ConvertBmp() => Convert("image.bmp");
    [Benchmark] public void ConvertWebpLossy() => Convert("image-lossy.webp");
    [Benchmark] public void ConvertWebpLossless() => Convert("image-lossless.webp");

    /// <summary>
    /// Writes raw 8-bit RGBA to /dev/null, so decoding happens in full but no disk write is timed.
    /// It needs a system that has that device.
    /// </summary>
    private void Convert(string file) => Run("convert", $"{file} -depth 8 rgba:/dev/null");

    /// <summary>
    /// The file name must equal the output name at the end of the arguments, or the file is made
    /// again on each setup.
    /// </summary>
    private void Make(string file, string arguments)
    {
        if (!File.Exists(Path.Combine(_dir, file)))
            Run("convert", arguments);
    }

    /// <summary>
    /// Waits for the tool to end, and throws on a non-zero exit code so that a failed command is
    /// not timed as a result. _dir must be set before the first call.
    /// </summary>
    private void Run(string tool, string arguments)
    {
        using var process = Process.Start(new ProcessStartInfo(tool, arguments) { WorkingDirectory = _dir })
            ?? throw new InvalidOperationException(tool + " did not start");
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{tool} {arguments} failed with {process.ExitCode}");
    }

    /// <summary>
    /// Lays out a KTX file with one level: 12 identifier bytes and 13 fields of 4 bytes fill the
    /// 64-byte header, then come the level's length in 4 bytes and its data.
    /// </summary>
    private static byte[] Ktx(uint internalFormat, byte[] level)
    {
        var header = new byte[64];
        byte[] identifier = [0xAB, 0x4B, 0x54, 0x58, 0x20, 0x31, 0x31, 0xBB, 0x0D, 0x0A, 0x1A, 0x0A];
        identifier.CopyTo(header, 0);
        uint[] fields = [0x04030201, 0x1401, 1, 0x1908, internalFormat, 0x1908, Side, Side, 0, 0, 1, 1, 0];
        // Field 0 lands at byte 12 and field 12 at byte 60, ending exactly at 64.
        for (var i = 0; i < fields.Length; i++)
            BitConverter.TryWriteBytes(header.AsSpan(12 + 4 * i), fields[i]);
        return [.. header, .. BitConverter.GetBytes(level.Length), .. level];
    }
}
