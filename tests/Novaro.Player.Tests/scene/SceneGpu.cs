using System.Numerics;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Tests.Scene;

/// <summary>Posts drawing work to the render thread and reads results back.</summary>
internal static class SceneGpu
{
    public static T Run<T>(Func<T> work) => RenderThread.Shared.Run(work);

    public static void Run(Action work) => RenderThread.Shared.Run(work);

    /// <summary>
    /// Draws into a new w × h render texture cleared to <paramref name="clear"/>, with a view of
    /// 0 to w by 0 to h units (one unit a pixel, y up), and answers its pixels. Render thread.
    /// </summary>
    public static Pixels RenderNow(int w, int h, Color clear, Action draw)
    {
        var rt = RenderTexture.Create(w, h)!;
        var previous = Graphics.ViewProjection;
        try
        {
            Graphics.Clear(rt, clear);
            Graphics.SetRenderTarget(rt);
            Graphics.ViewProjection = Graphics.Ortho(0, w, 0, h);
            draw();
            Graphics.SetRenderTarget(null);
            return new Pixels(w, h, rt.GetPixels32());
        }
        finally
        {
            Graphics.ViewProjection = previous;
            Graphics.SetRenderTarget(null);
            rt.Destroy();
        }
    }

    /// <summary>Draws <paramref name="material"/> over the whole w × h view with texture coordinates 0 to 1.</summary>
    public static void FullQuad(int w, int h, Material material, Color32? vertexColour = null)
    {
        var c = vertexColour ?? new Color32(255, 255, 255);
        var mesh = new Mesh
        {
            Vertices = [new(0, 0, 0), new(w, 0, 0), new(0, h, 0), new(w, h, 0)],
            Uv = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)],
            Colors = [c, c, c, c],
        };
        mesh.SetTriangles([0, 2, 1, 2, 3, 1]);
        Graphics.DrawMeshNow(mesh, Matrix4x4.Identity, material);
        mesh.Destroy();
    }

    /// <summary>A texture of one colour (render thread).</summary>
    public static Texture Solid(int w, int h, Color32 c)
    {
        var data = new byte[w * h * 4];
        for (var i = 0; i < data.Length; i += 4)
        {
            data[i] = c.R;
            data[i + 1] = c.G;
            data[i + 2] = c.B;
            data[i + 3] = c.A;
        }

        return Texture.FromPixels(w, h, TextureFormat.RGBA32, data)!;
    }

    /// <summary>Writes a picture for a person to look at (the temp folder), answering its path.</summary>
    public static string Save(Pixels p, string name)
    {
        var path = Path.Combine(Path.GetTempPath(), "novaro-shots", name + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Screenshot.EncodePng(p.Data, p.Width, p.Height));
        return path;
    }
}

/// <summary>RGBA pixels, top row first.</summary>
internal sealed record Pixels(int Width, int Height, byte[] Data)
{
    /// <summary>x from the left, y from the top.</summary>
    public Color32 At(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return new Color32(Data[i], Data[i + 1], Data[i + 2], Data[i + 3]);
    }

    /// <summary>x from the left, y from the bottom (scene-style coordinates).</summary>
    public Color32 AtWorld(int x, int y) => At(x, Height - 1 - y);
}

internal static class ColorAssert
{
    /// <summary>Each channel within <paramref name="tolerance"/> of the expected byte.</summary>
    public static void Near(Color32 expected, Color32 actual, int tolerance = 2)
    {
        var ok = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance
            && Math.Abs(expected.B - actual.B) <= tolerance && Math.Abs(expected.A - actual.A) <= tolerance;
        Assert.True(ok, $"expected {expected}, got {actual}");
    }
}
