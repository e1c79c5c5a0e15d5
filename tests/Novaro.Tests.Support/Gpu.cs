using System.Numerics;
using Novaro.Runtime.Rendering;

namespace Novaro.Tests.Support;

/// <summary>Posts drawing work to the one render thread and reads results back, for the drawing tests of every project.</summary>
public static class Gpu
{
    public static T Run<T>(Func<T> work) => RenderThread.Shared.Run(work);

    public static void Run(Action work) => RenderThread.Shared.Run(work);

    /// <summary>
    /// Draws into a new w × h render texture cleared to <paramref name="clear"/>, with a view of
    /// 0 to w by 0 to h units (one unit a pixel, y up), and answers its pixels. Any thread.
    /// </summary>
    public static Pixels Render(int w, int h, Color clear, Action draw) => Run(() => RenderNow(w, h, clear, draw));

    /// <summary>As <see cref="Render"/>, on the render thread; the view projection is put back afterwards.</summary>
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

    /// <summary>Draws <paramref name="material"/> over the whole w × h view with texture coordinates 0 to 1. Render thread.</summary>
    public static void FullQuad(int w, int h, Material material, Color32? vertexColour = null)
    {
        var mesh = Quad(0, 0, w, h, vertexColour);
        Draw(mesh, material);
        mesh.Destroy();
    }

    public static Material Unlit(Texture? texture = null, Color? color = null)
    {
        var m = new Material(Shader.Find(BuiltinShaders.Unlit)!) { MainTexture = texture ?? Texture.White };
        if (color != null)
            m.Color = color.Value;
        return m;
    }

    public static void Draw(Mesh mesh, Material material) => Graphics.DrawMeshNow(mesh, Matrix4x4.Identity, material);

    /// <summary>A texture of one colour. Render thread.</summary>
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

    /// <summary>Writes a picture for a person to look at (the temp folder's novaro-shots), answering its path. Any thread.</summary>
    public static string Save(Pixels p, string name)
    {
        var path = Path.Combine(Path.GetTempPath(), "novaro-shots", name + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Run(() => File.WriteAllBytes(path, Screenshot.EncodePng(p.Data, p.Width, p.Height)));
        return path;
    }
}
