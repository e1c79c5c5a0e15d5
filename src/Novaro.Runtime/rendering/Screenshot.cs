using Novaro.Runtime.Logging;
using Raylib_cs;

namespace Novaro.Runtime.Rendering;

/// <summary>
/// PNG pictures of textures, render textures and pixel arrays (render thread). The window itself is
/// captured by <see cref="Window.DesktopWindow.Present"/>.
/// </summary>
public static class Screenshot
{
    /// <summary>Writes a texture's pixels (render textures are read back) to a PNG file.</summary>
    public static bool Save(Texture texture, string path) =>
        Write(path, EncodePng(texture.GetPixels32(), texture.Width, texture.Height));

    /// <summary>Encodes RGBA pixels, top row first, as PNG.</summary>
    public static unsafe byte[] EncodePng(byte[] rgba, int width, int height)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
            throw new ArgumentException($"{rgba.Length} bytes for a {width} × {height} picture");
        fixed (byte* p = rgba)
        {
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            int size = 0;
            var type = ".png\0"u8;
            byte* png;
            fixed (byte* t = type)
                png = Raylib.ExportImageToMemory(image, (sbyte*)t, &size);
            if (png == null || size <= 0)
                throw new InvalidOperationException("PNG encoding failed");
            var result = new ReadOnlySpan<byte>(png, size).ToArray();
            Raylib.MemFree(png);
            return result;
        }
    }

    private static bool Write(string path, byte[] png)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            File.WriteAllBytes(path, png);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screenshot: cannot write {path}: {e.Message}");
            return false;
        }
    }
}
