using System.Numerics;
using Novaro.Runtime.Rendering;

namespace Novaro.Runtime.Tests.Rendering;

/// <summary>Posts drawing work to the render thread and reads results back.</summary>
internal static class Gpu
{
    public static T Run<T>(Func<T> work) => RenderThread.Shared.Run(work);

    public static void Run(Action work) => RenderThread.Shared.Run(work);

    /// <summary>
    /// Draws into a new w × h render texture cleared to <paramref name="clear"/>, with a view of
    /// 0 to w by 0 to h units (one unit a pixel, y up), and answers its pixels.
    /// </summary>
    public static Pixels Render(int w, int h, Color clear, Action draw) => Run(() =>
    {
        var rt = RenderTexture.Create(w, h)!;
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
            Graphics.SetRenderTarget(null);
            rt.Destroy();
        }
    });

    /// <summary>An axis-aligned quad from (x0, y0) to (x1, y1) with texture coordinates 0 to 1.</summary>
    public static Mesh Quad(float x0, float y0, float x1, float y1, Color32? color = null, float z = 0)
    {
        var c = color ?? new Color32(255, 255, 255);
        var mesh = new Mesh
        {
            Vertices = [new(x0, y0, z), new(x1, y0, z), new(x0, y1, z), new(x1, y1, z)],
            Uv = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)],
            Colors = [c, c, c, c],
        };
        mesh.SetTriangles([0, 2, 1, 2, 3, 1]);
        return mesh;
    }

    public static Material Unlit(Texture? texture = null, Color? color = null)
    {
        var m = new Material(Shader.Find(BuiltinShaders.Unlit)!) { MainTexture = texture ?? Texture.White };
        if (color != null)
            m.Color = color.Value;
        return m;
    }

    public static void Draw(Mesh mesh, Material material) => Graphics.DrawMeshNow(mesh, Matrix4x4.Identity, material);

    /// <summary>Writes a picture for a person to look at (the temp folder), answering its path.</summary>
    public static string Save(Pixels p, string name)
    {
        var path = Path.Combine(Path.GetTempPath(), "novaro-shots", name + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Run(() => File.WriteAllBytes(path, Screenshot.EncodePng(p.Data, p.Width, p.Height)));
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

    /// <summary>x from the left, y from the bottom (world-style coordinates of <see cref="Gpu.Render"/>).</summary>
    public Color32 AtWorld(int x, int y) => At(x, Height - 1 - y);

    public int Count(Func<Color32, bool> match)
    {
        var n = 0;
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
                if (match(At(x, y)))
                    n++;
        return n;
    }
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
