using System.Buffers.Binary;
using Novaro.Player.Resources.Decoders;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Resources;

/// <summary>
/// The one place where resource bytes become a texture: the format is recognised from the leading
/// bytes, the matching decoder makes the texture, and the texture is named after the resource. As a
/// cached resource it holds one texture for one cache entry.
/// </summary>
/// <remarks>
/// With a frame loop running, JPEG, PNG and WebP pictures are read (from a folder) and decoded on pool
/// threads and sent up to the GPU over the following frames (<see cref="PictureUploads"/>), so preparing
/// a state with large pictures drops no frames; the answer then comes frames later. Other formats, and
/// every format without a loop (or with <see cref="WorkerJob.InCallingFrame"/> set), are decoded inside the
/// provider's answer on the main thread, which texture creation needs.
/// </remarks>
public sealed class TextureResource : CachedResource<Texture>
{
    // Counts loads and unloads, so a picture that arrives after its resource was unloaded is destroyed.
    private int _generation;

    /// <summary>Data this short is no picture of any format read here.</summary>
    private const int MinimumLength = 16;

    public const string BuiltInUnloadMessage = "Tried to destroy built-in texture";

    /// <summary>Loads the first name through the current provider; further names are ignored.</summary>
    public override void Load(string[] names, Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(names);
        ArgumentNullException.ThrowIfNull(onComplete);
        if (names.Length == 0)
            throw new ArgumentException("A texture needs its resource name.", nameof(names));
        var generation = ++_generation;
        Load(names[0], texture =>
        {
            if (generation == _generation)
                Value = texture;
            else
                Unload(texture);
            onComplete();
        });
    }

    /// <summary>Hands the texture to <see cref="Unload(Texture?)"/>; the field keeps it, destroyed. A load in flight is dropped when it lands.</summary>
    public override void Unload()
    {
        _generation++;
        Unload(Value);
    }

    /// <summary>
    /// Fetches the bytes of <paramref name="name"/> through <paramref name="provider"/> (the current
    /// provider when none is given), decodes them and calls <paramref name="onLoaded"/> exactly once with
    /// the texture or null. Returns at once; the answer may come inside the call or frames later.
    /// </summary>
    public static void Load(string? name, Action<Texture?> onLoaded, ResProvider? provider = null)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        provider ??= ResProvider.Provider;
        // Only a load made inside a frame goes off the thread: that frame's loop brings the answer back.
        var loop = WorkerJob.InCallingFrame ? null : FrameLoop.Current;
        if (loop is not null && !string.IsNullOrEmpty(name) && provider is FolderResProvider folder
            && folder.FileOf(name) is { } file && HasPictureSuffix(name))
        {
            LoadOffThread(loop, () => ReadFile(file), name, onLoaded);
            return;
        }

        ResProvider.LoadData(provider, name, (bytes, size, dispose) =>
        {
            if (loop is not null && bytes is not null && PictureDecoder.Handles(bytes.AsSpan(0, Math.Min(size, bytes.Length))))
            {
                // The provider's array is lent only for this answer: the worker gets its own copy of the file's bytes.
                var own = dispose is null && size == bytes.Length ? bytes : bytes.AsSpan(0, Math.Min(size, bytes.Length)).ToArray();
                dispose?.Invoke();
                LoadOffThread(loop, () => own, name!, onLoaded);
                return;
            }

            Texture? texture;
            // Said once per picture, however many nodes and chapters ask for it.
            if (bytes is null && !string.IsNullOrEmpty(name))
                Log.WarningOnce($"Picture \"{name}\" is missing");
            try
            {
                texture = bytes is null ? null : Decode(bytes, Math.Min(size, bytes.Length), name!);
            }
            catch (Exception e)
            {
                // A decoder fault must not leave the load unanswered.
                Log.Error($"Texture '{name}' could not be decoded: {e.Message}");
                texture = null;
            }
            finally
            {
                dispose?.Invoke();
            }
            onLoaded(texture);
        });
    }

    /// <summary>
    /// Reads (when <paramref name="read"/> does) and decodes on a pool thread, then queues the upload on the
    /// main thread. Data no worker decoder takes is decoded on the main thread as usual.
    /// </summary>
    private static void LoadOffThread(FrameLoop loop, Func<byte[]?> read, string name, Action<Texture?> onLoaded)
    {
        var maxSide = GraphicsDevice.MaxTextureSize;
        WorkerJob.Run(loop, () =>
        {
            try
            {
                var bytes = read();
                if (bytes is null || bytes.Length < MinimumLength || !PictureDecoder.Handles(bytes))
                    return (bytes, (PictureBuffer?)null);
                return (null, PictureDecoder.Decode(bytes, maxSide, name));
            }
            catch (Exception e)
            {
                Log.Error($"Texture '{name}' could not be decoded: {e.Message}");
                return (null, null);
            }
        }, result =>
        {
            var (undecoded, picture) = result;
            if (picture is not null)
            {
                PictureUploads.Enqueue(loop, picture, name, onLoaded);
                return;
            }

            Texture? texture = null;
            if (undecoded is not null)
            {
                try
                {
                    texture = Decode(undecoded, undecoded.Length, name);
                }
                catch (Exception e)
                {
                    Log.Error($"Texture '{name}' could not be decoded: {e.Message}");
                }
            }
            else
            {
                Log.WarningOnce($"Texture '{name}': no picture could be made from its bytes");
            }
            onLoaded(texture);
        });
    }

    private static byte[]? ReadFile(string file)
    {
        try
        {
            return File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.WarningOnce($"Unable to read resource {file}: {e.GetType().Name}: {e.Message}");
            return null;
        }
    }

    // Only names that look like the formats read off the main thread are read there, so every other file
    // keeps its provider's exact answer; the leading bytes still decide the decoder.
    private static bool HasPictureSuffix(string name) =>
        name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase)
        || name.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".webp", StringComparison.OrdinalIgnoreCase);

    /// <summary>Destroys a texture unless it is absent, already destroyed, or one of the shared built-in ones.</summary>
    public static void Unload(Texture? texture)
    {
        if (texture is null || texture.IsDestroyed)
            return;
        if (texture.IsBuiltIn)
        {
            Log.Error(BuiltInUnloadMessage);
            return;
        }
        texture.Destroy();
    }

    /// <summary>Picks the decoder by the leading bytes; its answer is final, and the texture is named <paramref name="name"/>.</summary>
    internal static Texture? Decode(byte[] bytes, int size, string name)
    {
        if (size < MinimumLength)
        {
            Log.WarningOnce($"Texture '{name}': {size} bytes are too few for any picture");
            return null;
        }
        var data = bytes.AsSpan(0, size);
        var texture =
            IsJpeg(data) || IsPng(data) || WebpDecoder.IsWebp(data) ? LoadPicture(data, name)
            : HeicImageProbe.IsHeic(data) ? HeicImageProbe.Load(data.ToArray())
            : KtxDecoder.IsKtx(data) ? KtxDecoder.Load(data)
            : DdsTextureLoader.IsDds(data) ? DdsTextureLoader.Load(data, -1)
            : IsBmp(data) ? LoadBmp(data)
            : TgaDecoder.IsTga(data) ? TgaDecoder.Load(data)
            : LoadWithEngine(data, name);
        if (texture is null)
        {
            // The decoders log why (HEIC says it is never decoded); this says which resource it was, once per name.
            Log.WarningOnce($"Texture '{name}': no picture could be made from its {size} bytes");
            return null;
        }
        texture.Name = name;
        return texture;
    }

    /// <summary>
    /// PNG and JPEG (and whatever else the runtime's image decoder reads), with no CPU-side copy kept.
    /// An 8 × 8 result stands only when a JPEG or PNG header says 8 × 8: some image decoders answer
    /// unreadable data with a placeholder of that size, which must never be shown as the resource.
    /// </summary>
    public static Texture? LoadWithEngine(ReadOnlySpan<byte> data, string name = "")
    {
        var texture = Texture.Decode(data, name: name);
        if (texture is { Width: 8, Height: 8 } && !(GetResolution(data, out var w, out var h) && w == 8 && h == 8))
        {
            texture.Destroy();
            return null;
        }
        return texture;
    }

    /// <summary>JPEG, PNG or WebP through <see cref="PictureDecoder"/>, uploaded whole (render thread).</summary>
    private static Texture? LoadPicture(ReadOnlySpan<byte> data, string name) =>
        PictureDecoder.Decode(data, GraphicsDevice.MaxTextureSize, name) is { } picture ? PictureUploads.UploadWhole(picture, name) : null;

    /// <summary>A bitmap, with alpha wherever the bitmap has room for it; the texture keeps its CPU-side copy.</summary>
    public static Texture? LoadBmp(ReadOnlySpan<byte> data) => BmpDecoder.Load(data);

    public static bool IsJpeg(ReadOnlySpan<byte> data) => data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;

    public static bool IsPng(ReadOnlySpan<byte> data) => data.Length >= 4 && data[0] == 0x89 && data[1] == 'P' && data[2] == 'N' && data[3] == 'G';

    public static bool IsBmp(ReadOnlySpan<byte> data) => BmpDecoder.IsBmp(data);

    /// <summary>The image size declared in a JPEG frame header (markers C0 to C3) or a PNG header.</summary>
    public static bool GetResolution(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = 0;
        height = 0;
        if (data.Length < 24)
            return false;
        if (IsJpeg(data))
        {
            int length = U16(data, 4);
            if (length == 0)
                return false;
            // Each segment: FF, marker, 16-bit length (which counts itself), content.
            long p = length + 4;
            while (p < data.Length - 8)
            {
                var at = (int)p;
                int n = U16(data, at + 2);
                if (n == 0)
                    return false;
                if ((data[at + 1] & 0xFC) == 0xC0)
                {
                    height = U16(data, at + 5);
                    width = U16(data, at + 7);
                    return true;
                }
                p += n + 2;
            }
            return false;
        }
        if (IsPng(data) && BinaryPrimitives.ReadUInt32BigEndian(data[12..]) == 0x49484452)
        {
            // Sizes past int range are no texture size; they read as not known.
            var w = BinaryPrimitives.ReadUInt32BigEndian(data[16..]);
            var h = BinaryPrimitives.ReadUInt32BigEndian(data[20..]);
            if (w > int.MaxValue || h > int.MaxValue)
                return false;
            width = (int)w;
            height = (int)h;
            return true;
        }
        return false;
    }

    private static int U16(ReadOnlySpan<byte> data, int offset) => BinaryPrimitives.ReadUInt16BigEndian(data[offset..]);
}
