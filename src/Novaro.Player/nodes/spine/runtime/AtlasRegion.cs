namespace Novaro.Player.Nodes.Spine.Runtime;

/// <summary>
/// A packed picture on an atlas page: its rectangle in page pixels from the top left (clamped to the
/// page), whitespace stripped around it, and whether it was turned for packing.
/// </summary>
public sealed class AtlasRegion(string name, AtlasPage page)
{
    public string Name { get; } = name;
    public AtlasPage Page { get; } = page;
    public int X { get; set; }
    public int Y { get; set; }
    /// <summary>The packed picture's size before it was turned.</summary>
    public int PackedWidth { get; set; }
    public int PackedHeight { get; set; }
    /// <summary>Whitespace stripped at the left and bottom of the original picture.</summary>
    public float OffsetX { get; set; }
    public float OffsetY { get; set; }
    public float OriginalWidth { get; set; }
    public float OriginalHeight { get; set; }
    /// <summary>Degrees the picture was turned counter-clockwise to be packed: 0, 90, 180 or 270.</summary>
    public int Degrees { get; set; }
    /// <summary>Page texture coordinates, u right and v up: left, top, right, bottom edges.</summary>
    public float U { get; set; }
    public float V { get; set; }
    public float U2 { get; set; }
    public float V2 { get; set; }

    /// <summary>Computes <see cref="U"/> to <see cref="V2"/> from the rectangle and the page size.</summary>
    public void UpdateUvs(int pageWidth, int pageHeight)
    {
        if (pageWidth <= 0 || pageHeight <= 0)
            return;
        var rotated = Degrees is 90 or 270;
        var w = rotated ? PackedHeight : PackedWidth;
        var h = rotated ? PackedWidth : PackedHeight;
        U = (float)X / pageWidth;
        U2 = (float)(X + w) / pageWidth;
        V = 1f - (float)Y / pageHeight;
        V2 = 1f - (float)(Y + h) / pageHeight;
    }

    /// <summary>
    /// Maps coordinates within the picture (x right, y down, 0 to 1) to page coordinates, undoing the
    /// packer's turn.
    /// </summary>
    public void MapUvs(ReadOnlySpan<float> regionUvs, Span<float> pageUvs)
    {
        for (var i = 0; i + 1 < regionUvs.Length; i += 2)
        {
            var (u, v) = Map(regionUvs[i], regionUvs[i + 1]);
            pageUvs[i] = u;
            pageUvs[i + 1] = v;
        }
    }

    /// <summary>Corner coordinates for a region quad: lower left, lower right, upper right, upper left.</summary>
    public void CornerUvs(Span<float> uvs)
    {
        ReadOnlySpan<float> corners = [0, 1, 1, 1, 1, 0, 0, 0];
        MapUvs(corners, uvs);
    }

    private (float U, float V) Map(float x, float y)
    {
        // Where the picture's point lands in the packed footprint (both measured from the top left).
        var (px, py) = Degrees switch
        {
            90 => (y, 1f - x),
            180 => (1f - x, 1f - y),
            270 => (1f - y, x),
            _ => (x, y),
        };
        return (U + (U2 - U) * px, V + (V2 - V) * py);
    }
}
