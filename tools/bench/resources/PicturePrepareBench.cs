/*
 * Measures how long pictures take to load and to decode. Run makes the test files if they are
 * missing, loads four JPEGs through a resource cache first inside paced frames and then in one
 * direct call, and prints both results. Pair then times the player's decoders against TurboJpegOwn
 * and LibpngOwn, which call the native libraries through the imports at the end. Cache loads and
 * unloads run on the shared render thread, while the decode pairs run on the caller's thread.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Novaro.Player.Resources;
using Novaro.Player.Resources.Decoders;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Rendering;

namespace Novaro.Bench.Resources;

/// <summary>
/// Preparing a state that adds four 1080 × 1920 JPEG pictures: the longest main-thread frame while it
/// prepares (pictures loaded inside frames, decoded off the thread and sent up in strips) beside the one
/// frame the whole load takes outside a frame (decoded and uploaded on the main thread); then the decode
/// time of the player's JPEG and PNG paths against libjpeg-turbo's and libpng's own calls in this process,
/// as interleaved pairs. The files are made once with ImageMagick's convert (Debian: imagemagick).
/// Run: dotnet run -c Release --project tools/bench -- --picture-prepare
/// </summary>
public static unsafe class PicturePrepareBench
{
    /// <summary>
    /// Width and Height set both the size of the generated pictures and that of the decode buffer.
    /// Rounds is odd, so index Rounds / 2 (7 of 15) is the true median.
    /// </summary>
    private const int Width = 1080, Height = 1920, Rounds = 15;

    public static void Run(TextWriter output)
    {
        var dir = Path.Combine(Path.GetTempPath(), "novaro-bench-pictures");
        Directory.CreateDirectory(dir);
        for (var i = 0; i < 4; i++)
            Make(dir, $"picture{i}.jpg", $"-seed {i + 1} -size {Width}x{Height} plasma:fractal -quality 90 picture{i}.jpg");
        Make(dir, "picture.png", $"-seed 9 -size {Width}x{Height} plasma:fractal -alpha set -channel A -fx \"0.5+0.5*sin(i/40)\" +channel picture.png");
        var provider = new FolderResProvider(dir);
        ResProvider.Provider = provider;
        // An empty job gets the render thread going before anything is timed.
        RenderThread.Shared.Run(() => { });

        // Warm both paths once (library loading, JIT), then measure.
        PrepareInsideFrames();
        PrepareOutsideAFrame();
        var (frames, longest, total) = PrepareInsideFrames();
        var whole = PrepareOutsideAFrame();
        output.WriteLine($"prepare 4 × {Width} × {Height} JPEG inside frames: {frames} frames, longest main-thread frame {longest:F1} ms, {total:F0} ms in all");
        output.WriteLine($"prepare 4 × {Width} × {Height} JPEG on the main thread (the old way): one frame of {whole:F1} ms");

        var jpeg = File.ReadAllBytes(Path.Combine(dir, "picture0.jpg"));
        var png = File.ReadAllBytes(Path.Combine(dir, "picture.png"));
        // Must hold a whole RGBA picture, 1080 × 1920 × 4 = 8,294,400 bytes, because the native
        // calls write through a bare pointer. It is shared by all library runs, so their times
        // include no output allocation, while the player's times include making and disposing the
        // result.
        var buffer = new byte[Width * Height * 4];
        Pair(output, "JPEG decode", () => JpegNativeDecoder.Decode(jpeg, 16384)!.Dispose(), () => TurboJpegOwn(jpeg, buffer));
        Pair(output, "PNG decode", () => PngNativeDecoder.Decode(png, 16384)!.Dispose(), () => LibpngOwn(png, buffer));
        Pair(output, "JPEG decode, built-in decoder", () => PictureDecoder.Decode(jpeg, 16384, useNative: false)!.Dispose(), () => TurboJpegOwn(jpeg, buffer));
        Pair(output, "PNG decode, built-in decoder", () => PictureDecoder.Decode(png, 16384, useNative: false)!.Dispose(), () => LibpngOwn(png, buffer));
    }

    /// <summary>
    /// Steps a frame loop until the cache reports that it is done, and returns the frame count, the
    /// longest frame and the total time. The total includes the pauses between frames, so it shows
    /// elapsed time and not work.
    /// </summary>
    private static (int Frames, double Longest, double Total) PrepareInsideFrames()
    {
        var loop = new FrameLoop(new ManualFrameClock()) { RethrowExceptions = true };
        var cache = new ResourceCache();
        for (var i = 0; i < 4; i++)
            cache.Add<TextureResource>($"picture{i}.jpg");
        var done = false;
        var started = false;
        // Load has to start from within a running frame to be spread over frames. The handler is
        // called in each frame, and the started flag keeps it from loading twice.
        loop.FrameUpdate += () =>
        {
            if (started)
                return;
            started = true;
            cache.Load(() => done = true);
        };
        var all = Stopwatch.StartNew();
        var times = new List<double>();
        double longest = 0;
        var frames = 0;
        // The limit ends the loop even if the callback does not come.
        while (!done && frames < 10_000)
        {
            // Covers the handover to the render thread as well and serves just for pacing; the
            // reported time comes from the inner stopwatch.
            var frame = Stopwatch.StartNew();
            // Timed on the main thread itself, so handing the frame over costs nothing here.
            var ms = RenderThread.Shared.Run(() =>
            {
                var inside = Stopwatch.StartNew();
                loop.RunFrame();
                return inside.Elapsed.TotalMilliseconds;
            });
            longest = Math.Max(longest, ms);
            times.Add(ms);
            frames++;
            // The rest of a 30 fps frame, as the app's loop waits for its next frame.
            var rest = 1000.0 / 30 - frame.Elapsed.TotalMilliseconds;
            // A frame has about 33.3 ms: after 5 ms of work the thread sleeps 28.3 ms, and after a
            // longer frame than that it goes straight on. Nothing is slept once the load is done.
            if (!done && rest > 0)
                Thread.Sleep(TimeSpan.FromMilliseconds(rest));
        }
        var total = all.Elapsed.TotalMilliseconds;
        Console.WriteLine("// frames (ms): " + string.Join(" ", times.Select(t => t.ToString("F1"))));
        // Comes after the total is read, so releasing the pictures is not counted.
        RenderThread.Shared.Run(cache.Unload);
        return (frames, longest, total);
    }

    /// <summary>
    /// Calls Load directly, with no frame running, so the work is done before the call returns. The
    /// clock runs on the calling thread and therefore includes the handover to the render thread.
    /// </summary>
    private static double PrepareOutsideAFrame()
    {
        var cache = new ResourceCache();
        for (var i = 0; i < 4; i++)
            cache.Add<TextureResource>($"picture{i}.jpg");
        var clock = Stopwatch.StartNew();
        RenderThread.Shared.Run(() => cache.Load(() => { }));
        var ms = clock.Elapsed.TotalMilliseconds;
        RenderThread.Shared.Run(cache.Unload);
        return ms;
    }

    /// <summary>
    /// Calls each side once untimed, then alternates them, so that a change in machine load falls
    /// on both.
    /// </summary>
    private static void Pair(TextWriter output, string what, Action ours, Action theirs)
    {
        ours();
        theirs();
        var a = new double[Rounds];
        var b = new double[Rounds];
        for (var i = 0; i < Rounds; i++)
        {
            var clock = Stopwatch.StartNew();
            ours();
            a[i] = clock.Elapsed.TotalMilliseconds;
            clock.Restart();
            theirs();
            b[i] = clock.Elapsed.TotalMilliseconds;
        }
        // Each array is sorted by itself, so the two medians can come from different rounds, and
        // the ratio is one of medians. Above 1 the player is slower: 12 ms against 10 ms prints
        // 1.20.
        Array.Sort(a);
        Array.Sort(b);
        double ma = a[Rounds / 2], mb = b[Rounds / 2];
        output.WriteLine($"{what}: player {ma:F2} ms, library's own {mb:F2} ms, ratio {ma / mb:F2} × (medians of {Rounds} pairs)");
    }

    /// <summary>
    /// Creates and destroys its decompressor in each call, so the measured time covers a complete
    /// decode from nothing. The arrays are pinned because the library holds raw pointers into them.
    /// </summary>
    private static void TurboJpegOwn(byte[] jpeg, byte[] buffer)
    {
        var handle = TjInitDecompress();
        fixed (byte* input = jpeg)
        fixed (byte* output = buffer)
        {
            int w, h, s, c;
            TjDecompressHeader3(handle, input, (nuint)jpeg.Length, &w, &h, &s, &c);
            // The header call above supplies w and h. The row pitch is w × 4 bytes, 4,320 for
            // these pictures, so rows follow each other without gaps.
            TjDecompress2(handle, input, (nuint)jpeg.Length, output, w, w * 4, h, 7, 0);
        }
        TjDestroy(handle);
    }

    /// <summary>
    /// libpng reads and writes this struct through a pointer, so the order, types and sizes of the
    /// fields must match its png_image, including the 64 message bytes held inline.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct PngImage
    {
        public IntPtr Opaque;
        public uint Version, Width, Height, Format, Flags, ColormapEntries, WarningOrError;
        public fixed byte Message[64];
    }

    private static void LibpngOwn(byte[] png, byte[] buffer)
    {
        // libpng expects the version to be set and the other fields to be zero, which the
        // initializer provides.
        var image = new PngImage { Version = 1 };
        fixed (byte* input = png)
        fixed (byte* output = buffer)
        {
            if (PngImageBeginReadFromMemory(&image, input, (nuint)png.Length) == 0)
                throw new InvalidOperationException("libpng refused the file");
            // Must be set between the two calls: the first fills Format from the file's header,
            // and the second converts to whatever Format then says.
            image.Format = 3; // RGBA, 8 bits
            // A row stride of 0 lets libpng use tightly packed rows, which is the layout the
            // buffer is sized for.
            if (PngImageFinishRead(&image, null, output, 0, null) == 0)
                throw new InvalidOperationException("libpng could not decode the file");
        }
    }

    /// <summary>
    /// Keeps a file that already exists, and the folder has a fixed name, so files last from run to
    /// run. After a change to the arguments the old file has to be deleted, or it will still be
    /// used.
    /// </summary>
    private static void Make(string dir, string file, string arguments)
    {
        if (File.Exists(Path.Combine(dir, file)))
            return;
        // The arguments name the output without a folder, so the working directory decides where
        // it is written.
        using var process = Process.Start(new ProcessStartInfo("convert", arguments) { WorkingDirectory = dir })
            ?? throw new InvalidOperationException("convert did not start");
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"convert {arguments} failed with {process.ExitCode}");
    }

    [DllImport("libturbojpeg.so.0", EntryPoint = "tjInitDecompress")]
    private static extern IntPtr TjInitDecompress();

    [DllImport("libturbojpeg.so.0", EntryPoint = "tjDecompressHeader3")]
    private static extern int TjDecompressHeader3(IntPtr handle, byte* data, nuint size, int* width, int* height, int* subsampling, int* colourspace);

    [DllImport("libturbojpeg.so.0", EntryPoint = "tjDecompress2")]
    private static extern int TjDecompress2(IntPtr handle, byte* data, nuint size, byte* output, int width, int pitch, int height, int format, int flags);

    [DllImport("libturbojpeg.so.0", EntryPoint = "tjDestroy")]
    private static extern int TjDestroy(IntPtr handle);

    [DllImport("libpng16.so.16", EntryPoint = "png_image_begin_read_from_memory")]
    private static extern int PngImageBeginReadFromMemory(PngImage* image, byte* memory, nuint size);

    [DllImport("libpng16.so.16", EntryPoint = "png_image_finish_read")]
    private static extern int PngImageFinishRead(PngImage* image, void* background, byte* buffer, int rowStride, void* colormap);
}
