/*
 * Turns atlas text into pages and the regions packed on them. Parse walks the lines once while
 * holding the current page and region, so a property goes to the region last opened, or to the
 * page when no region is open. Textures, page sizes and materials are settled only after the last
 * line, and regions are clamped and given their UVs after that, because both steps divide or limit
 * by the final page size. Malformed input throws with the file and line, so no partly read atlas
 * is returned.
 */
using System.Globalization;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Nodes.Spine.Runtime;

/// <summary>
/// Atlas text: pages, each a picture file followed by its properties, with the regions packed on it.
/// Reads both region layouts ("bounds"/"offsets", and the older "xy"/"size"/"orig"/"offset"), with
/// "rotate" as true, false or degrees (counter-clockwise). Unknown properties are skipped.
/// </summary>
public sealed class Atlas
{
    /// <summary>
    /// Counts regions over the whole atlas, not per page.
    /// </summary>
    public const int MaxRegions = 4096;
    public const int MaxPages = 256;

    private readonly Dictionary<string, AtlasRegion> _byName = new(StringComparer.Ordinal);

    private Atlas(List<AtlasPage> pages, List<AtlasRegion> regions)
    {
        Pages = pages;
        Regions = regions;
        // TryAdd keeps the first region when a name repeats; later ones stay in Regions but cannot
        // be found by name.
        foreach (var r in regions)
            _byName.TryAdd(r.Name, r);
    }

    public IReadOnlyList<AtlasPage> Pages { get; }

    public IReadOnlyList<AtlasRegion> Regions { get; }

    /// <summary>Every page's material, in page order.</summary>
    public IEnumerable<Material> Materials => Pages.Select(p => p.Material).OfType<Material>();

    /// <summary>
    /// The match is case-sensitive, and an unknown name gives null.
    /// </summary>
    public AtlasRegion? FindRegion(string name) => _byName.GetValueOrDefault(name);

    /// <summary>
    /// Reads <paramref name="text"/> and gives each page the texture named after its file (without
    /// extension) and a material copied from <paramref name="template"/> over it. Throws
    /// <see cref="SpineFormatException"/> naming <paramref name="file"/> and the line.
    /// </summary>
    public static Atlas Parse(string text, string file, IReadOnlyList<Texture> textures, Material? template)
    {
        var pages = new List<AtlasPage>();
        var regions = new List<AtlasRegion>();
        AtlasPage? page = null;
        AtlasRegion? region = null;
        // A line without a colon is a name, and this flag decides whose: true at the start and
        // after a blank line makes it a page, otherwise a region.
        var expectPage = true;
        var lines = text.Replace("\r", "", StringComparison.Ordinal).Split('\n');
        for (var n = 0; n < lines.Length; n++)
        {
            var line = lines[n].Trim();
            if (line.Length == 0)
            {
                // A blank line ends the page's block. The page itself stays current until another
                // name replaces it.
                expectPage = true;
                region = null;
                continue;
            }

            var colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon < 0)
            {
                if (expectPage)
                {
                    if (pages.Count >= MaxPages)
                        throw Fail(file, n, $"more than {MaxPages} pages");
                    page = new AtlasPage(line);
                    pages.Add(page);
                    region = null;
                    expectPage = false;
                }
                else
                {
                    if (regions.Count >= MaxRegions)
                        throw Fail(file, n, $"more than {MaxRegions} regions");
                    // The page cannot be null here: the flag starts true and is cleared only once
                    // a page exists.
                    region = new AtlasRegion(line, page!);
                    regions.Add(region);
                }

                continue;
            }

            if (page is null)
                throw Fail(file, n, "a property before the first page");
            // Once a property has been read, the next name is a region of the current page, even
            // if a blank line came before the property.
            expectPage = false;
            // Only the first colon splits the line, and the values are comma-separated: "bounds:
            // 2, 4, 30, 16" gives the key "bounds" and four trimmed values.
            var key = line[..colon].Trim();
            var values = line[(colon + 1)..].Split(',', StringSplitOptions.TrimEntries);
            if (region is null)
                ReadPageProperty(page, key, values, file, n);
            else
                ReadRegionProperty(region, key, values, file, n);
        }

        foreach (var p in pages)
        {
            var name = Path.GetFileNameWithoutExtension(p.Name);
            // "hero.png" looks for a texture named exactly "hero". Without a match the texture
            // stays null, and the page still gets a material.
            p.Texture = textures.FirstOrDefault(t => string.Equals(t.Name, name, StringComparison.Ordinal));
            // If either dimension is missing, both come from the texture, or become 1 by 1 without
            // one, so the UV division never meets zero.
            if (p.Width <= 0 || p.Height <= 0)
                (p.Width, p.Height) = p.Texture is { } t ? (t.Width, t.Height) : (1, 1);
            p.Material = Skeletal.SkeletonShader.CreatePageMaterial(template, p.Texture, p.Premultiplied, p.Name);
        }

        foreach (var r in regions)
        {
            Clamp(r);
            r.UpdateUvs(r.Page.Width, r.Page.Height);
        }

        return new Atlas(pages, regions);
    }

    // A rectangle reaching outside its page would sample the neighbouring edge; keep it on the page.
    private static void Clamp(AtlasRegion r)
    {
        // Packed sizes are stored as before the turn, so a quarter turn swaps them to get the
        // footprint on the page, and they are swapped back when stored.
        var rotated = r.Degrees is 90 or 270;
        var w = rotated ? r.PackedHeight : r.PackedWidth;
        var h = rotated ? r.PackedWidth : r.PackedHeight;
        var x = Math.Clamp(r.X, 0, r.Page.Width);
        var y = Math.Clamp(r.Y, 0, r.Page.Height);
        // On a page 100 wide, a footprint at x 90 with width 20 is cut to 10.
        w = Math.Clamp(w, 0, r.Page.Width - x);
        h = Math.Clamp(h, 0, r.Page.Height - y);
        r.X = x;
        r.Y = y;
        (r.PackedWidth, r.PackedHeight) = rotated ? (h, w) : (w, h);
        // Without an original size the picture counts as unstripped, so the packed size, already
        // clamped, stands in for it.
        if (r.OriginalWidth <= 0)
            r.OriginalWidth = r.PackedWidth;
        if (r.OriginalHeight <= 0)
            r.OriginalHeight = r.PackedHeight;
    }

    private static void ReadPageProperty(AtlasPage page, string key, string[] values, string file, int line)
    {
        switch (key)
        {
            case "size":
                page.Width = Int(values, 0, file, line);
                page.Height = Int(values, 1, file, line);
                break;
            case "pma":
                // Any value other than "true", in whatever case, means not premultiplied.
                page.Premultiplied = string.Equals(values[0], "true", StringComparison.OrdinalIgnoreCase);
                break;
        }
    }

    private static void ReadRegionProperty(AtlasRegion r, string key, string[] values, string file, int line)
    {
        switch (key)
        {
            case "bounds":
                r.X = Int(values, 0, file, line);
                r.Y = Int(values, 1, file, line);
                r.PackedWidth = Int(values, 2, file, line);
                r.PackedHeight = Int(values, 3, file, line);
                break;
            case "offsets":
                r.OffsetX = Int(values, 0, file, line);
                r.OffsetY = Int(values, 1, file, line);
                r.OriginalWidth = Int(values, 2, file, line);
                r.OriginalHeight = Int(values, 3, file, line);
                break;
            case "xy":
                r.X = Int(values, 0, file, line);
                r.Y = Int(values, 1, file, line);
                break;
            case "size":
                r.PackedWidth = Int(values, 0, file, line);
                r.PackedHeight = Int(values, 1, file, line);
                break;
            case "orig":
                r.OriginalWidth = Int(values, 0, file, line);
                r.OriginalHeight = Int(values, 1, file, line);
                break;
            case "offset":
                r.OffsetX = Int(values, 0, file, line);
                r.OffsetY = Int(values, 1, file, line);
                break;
            case "rotate":
                r.Degrees = values[0] switch
                {
                    "true" => 90,
                    "false" => 0,
                    _ => Int(values, 0, file, line),
                };
                // Brings negative and large angles into 0 to 359, so -90 becomes 270 and 450
                // becomes 90. UpdateUvs and MapUvs compare against exactly 90, 180 and 270.
                r.Degrees = ((r.Degrees % 360) + 360) % 360;
                if (r.Degrees % 90 != 0)
                    throw Fail(file, line, $"rotate {r.Degrees} (a packed picture turns by quarters)");
                break;
        }
    }

    private static int Int(string[] values, int i, string file, int line)
    {
        // The range keeps later sums such as X plus width far from integer overflow.
        if (i >= values.Length || !int.TryParse(values[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v is < -1_000_000 or > 1_000_000)
            throw Fail(file, line, $"value {i + 1} is not a whole number in range");
        return v;
    }

    /// <summary>
    /// Callers pass the zero-based line index; the message counts from 1.
    /// </summary>
    private static SpineFormatException Fail(string file, int line, string what) => new($"Spine atlas {file}: line {line + 1}: {what}");
}
