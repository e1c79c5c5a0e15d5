using System.Numerics;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.UI.Menus;

/// <summary>The menus' own pictures, drawn in code.</summary>
public enum MenuArtShape
{
    Disc,
    Ring,
    Gem,
    Gems2,
    Gems3,
    Ticket,
    Tickets2,
    Tickets3,
    Play,
    Clock,
    Gradient,
}

/// <summary>
/// The menus' pictures, painted once into small textures on the render thread the first time one is drawn:
/// white shapes with soft edges (tinted by the drawing colour) and a vertical gradient for backdrops.
/// </summary>
internal static class MenuArt
{
    private const int Size = 96;
    private static readonly Dictionary<MenuArtShape, Texture> Made = [];
    private static readonly Lock Gate = new();

    /// <summary>The texture of a shape; render thread.</summary>
    public static Texture Get(MenuArtShape shape)
    {
        lock (Gate)
        {
            if (Made.TryGetValue(shape, out var t) && !t.IsDestroyed)
                return t;
            t = Paint(shape) ?? Texture.White;
            Made[shape] = t;
            return t;
        }
    }

    private static Texture? Paint(MenuArtShape shape)
    {
        var data = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                // Centred coordinates from -1 to 1, y up.
                var p = new Vector2((x + 0.5f) / Size * 2 - 1, 1 - (y + 0.5f) / Size * 2);
                var (shade, alpha) = Sample(shape, p);
                int i = (y * Size + x) * 4;
                byte v = (byte)Math.Clamp(shade * 255, 0, 255);
                data[i] = data[i + 1] = data[i + 2] = v;
                data[i + 3] = (byte)Math.Clamp(alpha * 255, 0, 255);
            }
        }
        var texture = Texture.FromPixels(Size, Size, TextureFormat.RGBA32, data);
        if (texture is not null)
            texture.Name = "menu-" + shape.ToString().ToLowerInvariant();
        return texture;
    }

    // One pixel of soft edge, in the -1..1 units.
    private const float Edge = 2f / Size;

    private static float Cover(float distance) => Math.Clamp(0.5f - distance / Edge, 0, 1);

    private static (float Shade, float Alpha) Sample(MenuArtShape shape, Vector2 p) => shape switch
    {
        MenuArtShape.Disc => (1, Cover(p.Length() - 0.92f)),
        MenuArtShape.Ring => (1, Cover(MathF.Abs(p.Length() - 0.9f) - 0.06f)),
        MenuArtShape.Gem => Gem(p, Vector2.Zero, 0.9f),
        MenuArtShape.Gems2 => Max(Gem(p, new(-0.38f, -0.1f), 0.55f), Gem(p, new(0.38f, 0.1f), 0.55f)),
        MenuArtShape.Gems3 => Max(Max(Gem(p, new(-0.5f, -0.3f), 0.45f), Gem(p, new(0.5f, -0.3f), 0.45f)), Gem(p, new(0, 0.35f), 0.5f)),
        MenuArtShape.Ticket => Ticket(p, Vector2.Zero, 0.9f),
        MenuArtShape.Tickets2 => Max(Ticket(p, new(-0.15f, -0.2f), 0.7f), Ticket(p, new(0.15f, 0.25f), 0.7f)),
        MenuArtShape.Tickets3 => Max(Max(Ticket(p, new(-0.2f, -0.4f), 0.6f), Ticket(p, new(0, 0), 0.6f)), Ticket(p, new(0.2f, 0.4f), 0.6f)),
        MenuArtShape.Play => Play(p),
        MenuArtShape.Clock => Clock(p),
        _ => (0.55f + 0.45f * (p.Y + 1) / 2, 1),
    };

    private static (float, float) Max((float S, float A) a, (float S, float A) b) => a.A >= b.A ? a : b;

    private static readonly Vector2[] GemOutline = [new(-0.9f, 0.25f), new(0, -0.9f), new(0.9f, 0.25f), new(0.55f, 0.62f), new(-0.55f, 0.62f)];

    // A cut gem: a five-sided outline, lighter on its crown, shaded on the right of the pavilion.
    private static (float, float) Gem(Vector2 p, Vector2 centre, float r)
    {
        var q = (p - centre) / r;
        float d = float.MinValue;
        for (int i = 0; i < GemOutline.Length; i++)
        {
            var a = GemOutline[i];
            var b = GemOutline[(i + 1) % GemOutline.Length];
            var edge = Vector2.Normalize(b - a);
            // Counter-clockwise outline: the outside lies to the right of each edge.
            var outward = new Vector2(edge.Y, -edge.X);
            d = MathF.Max(d, Vector2.Dot(q - a, outward));
        }
        float shade = q.Y > 0.25f ? 1f : q.X < 0 ? 0.82f : 0.66f;
        return (shade, Cover(d * r));
    }

    // A ticket: a rounded rectangle with a notch on each side and a dotted tear line.
    private static (float, float) Ticket(Vector2 p, Vector2 centre, float r)
    {
        var q = (p - centre) / r;
        var b = new Vector2(MathF.Abs(q.X), MathF.Abs(q.Y)) - new Vector2(0.85f, 0.5f);
        float box = new Vector2(MathF.Max(b.X, 0), MathF.Max(b.Y, 0)).Length() + MathF.Min(MathF.Max(b.X, b.Y), 0) - 0.08f;
        float notch = 0.22f - (new Vector2(MathF.Abs(q.X) - 0.93f, q.Y)).Length();
        float d = MathF.Max(box, notch);
        bool tear = MathF.Abs(q.X - 0.35f) < 0.04f && ((int)MathF.Floor((q.Y + 1) * 8) % 2 == 0);
        return (tear ? 0.6f : 1f, Cover(d * r));
    }

    private static (float, float) Play(Vector2 p)
    {
        float disc = p.Length() - 0.92f;
        // The triangle pointing right is cut out of the disc.
        var q = p - new Vector2(0.08f, 0);
        float tri = MathF.Max(MathF.Max(-q.X - 0.32f, q.X * 0.5f + MathF.Abs(q.Y) * 0.866f - 0.28f), -1);
        return (1, Cover(MathF.Max(disc, -tri)));
    }

    private static (float, float) Clock(Vector2 p)
    {
        float ring = MathF.Abs(p.Length() - 0.78f) - 0.12f;
        float hand1 = MathF.Max(MathF.Abs(p.X) - 0.07f, MathF.Max(-p.Y - 0.05f, p.Y - 0.5f));
        float hand2 = MathF.Max(MathF.Abs(p.Y) - 0.07f, MathF.Max(-p.X - 0.05f, p.X - 0.38f));
        return (1, Cover(MathF.Min(ring, MathF.Min(hand1, hand2))));
    }
}
