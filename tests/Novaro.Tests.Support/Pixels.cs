using Novaro.Runtime.Rendering;

namespace Novaro.Tests.Support;

/// <summary>RGBA pixels, top row first.</summary>
public sealed record Pixels(int Width, int Height, byte[] Data)
{
    /// <summary>x from the left, y from the top.</summary>
    public Color32 At(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return new Color32(Data[i], Data[i + 1], Data[i + 2], Data[i + 3]);
    }

    /// <summary>x from the left, y from the bottom (world-style coordinates of <see cref="Gpu.Render"/>).</summary>
    public Color32 AtWorld(int x, int y) => At(x, Height - 1 - y);

    /// <summary>How many pixels match.</summary>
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
