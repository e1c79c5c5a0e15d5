using System.Numerics;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Rendering;
using Novaro.Runtime.Text;

namespace Novaro.Runtime.UI;

/// <summary>
/// The interface's draw pass: canvases in sort order, each tree depth first (a child over its parent),
/// in target pixels. Layout stays in reference units, so drawing at another scale never re-wraps a line;
/// glyphs are rasterised at the drawn size and placed on whole pixels, so text stays crisp.
/// <para>Into a render texture: <c>RenderThread.Shared.Run(() => UIRenderer.DrawCanvases(loop, texture, clear: Color.Clear));</c>
/// or <see cref="Canvas.RenderTo"/> for one canvas. The desktop window draws the canvases of its loop after
/// the stage, over the stage's rectangle, at window pixels.</para>
/// </summary>
public static class UIRenderer
{
    private static UIDrawList? _list;
    private static readonly List<Item> Items = [];
    private static readonly List<RectangleF> Clips = [];
    private static readonly List<Canvas> Scratch = [];
    private static float _lastScreenScale = -1f;
    private static bool _trimPending;

    /// <summary>The colour of the focus outline drawn around the widget the keyboard is on.</summary>
    public static Color FocusColor { get; set; } = new(1f, 0.78f, 0.2f, 1f);

    /// <summary>
    /// Draws the live canvases of <paramref name="loop"/> (every live canvas when null) into
    /// <paramref name="target"/>, fitted to <paramref name="area"/> (pixels, y up; the whole texture when null),
    /// cleared first when <paramref name="clear"/> is given. Render thread.
    /// </summary>
    public static void DrawCanvases(FrameLoop? loop, RenderTexture target, RectangleF? area = null, Color? clear = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        Collect(loop);
        DrawInto(Scratch, target, area, clear);
    }

    /// <summary>Draws one canvas fitted to the whole render texture (see <see cref="Canvas.RenderTo"/>).</summary>
    internal static void DrawCanvas(Canvas canvas, RenderTexture target, Color? clear)
    {
        Scratch.Clear();
        Scratch.Add(canvas);
        DrawInto(Scratch, target, null, clear);
    }

    private static void DrawInto(List<Canvas> canvases, RenderTexture target, RectangleF? area, Color? clear)
    {
        GraphicsContext.EnsureThread();
        var previous = Graphics.Target;
        Graphics.SetRenderTarget(target);
        if (clear is { } c)
            Graphics.ClearCurrent(c);
        DrawPass(canvases, target.Width, target.Height, area ?? new RectangleF(0, 0, target.Width, target.Height), trackScale: false);
        Graphics.SetRenderTarget(previous);
    }

    /// <summary>
    /// Draws the live canvases of <paramref name="loop"/> into the target bound now (the window's back
    /// buffer), <paramref name="width"/> × <paramref name="height"/> pixels, fitted to <paramref name="area"/>
    /// (pixels, y up). When the scale changes, glyph sizes no longer drawn are let go a frame later.
    /// </summary>
    public static void DrawToScreen(FrameLoop? loop, int width, int height, RectangleF area)
    {
        Collect(loop);
        DrawPass(Scratch, width, height, area, trackScale: true);
    }

    /// <summary>
    /// Folds what <see cref="DrawToScreen"/> would draw now into <paramref name="print"/> without drawing
    /// (layout and glyphs are still brought up to date, as drawing would).
    /// </summary>
    internal static void FingerprintScreen(FrameLoop? loop, int width, int height, RectangleF area, DrawFingerprint print)
    {
        Collect(loop);
        var list = _list ??= new UIDrawList();
        list.Fingerprint = print;
        try
        {
            DrawPass(Scratch, width, height, area, trackScale: false);
        }
        finally
        {
            list.Fingerprint = null;
        }
    }

    private static void Collect(FrameLoop? loop)
    {
        Scratch.Clear();
        foreach (var c in Canvas.All)
            if (loop is null || ReferenceEquals(c.Loop, loop))
                Scratch.Add(c);
    }

    internal static void DrawPass(List<Canvas> canvases, int width, int height, RectangleF area, bool trackScale)
    {
        GraphicsContext.EnsureThread();
        if (width <= 0 || height <= 0)
            return;
        var list = _list ??= new UIDrawList();
        var vp = Graphics.ViewProjection;
        Graphics.ViewProjection = Graphics.Ortho(0, width, 0, height);
        list.Fonts.Clear();
        if (UIFonts.Regular is { } regular)
        {
            list.White = regular.GlyphCache.WhiteTexel();
            list.Fonts.Add(regular);
        }
        float scale = -1;
        try
        {
            foreach (var canvas in canvases)
            {
                if (!canvas.IsLive)
                    continue;
                canvas.UpdateLayout();
                var fit = canvas.Fit(area);
                scale = Math.Max(scale, fit.Scale);
                if (fit.Scale <= 0 || !float.IsFinite(fit.Scale))
                    continue;
                list.Fit = fit;
                Items.Clear();
                Clips.Clear();
                var focus = canvas.Loop is { } l ? EventSystem.For(l) : null;
                Gather(list, canvas.Owner, -1, 1f, focus is { FocusVisible: true } ? focus.Selected : null, root: true);
                // Glyphs first, one upload, then the quads: no page is drawn before it holds its glyphs.
                foreach (var item in Items)
                    if (item.Graphic is { } g)
                        g.Prepare(list);
                foreach (var font in list.Fonts)
                    font.GlyphCache.Upload();
                foreach (var item in Items)
                {
                    list.Clip = item.Clip < 0 ? null : Clips[item.Clip];
                    list.Alpha = item.Alpha;
                    if (item.Graphic is { } g)
                        g.Draw(list);
                    else if (item.Outline is { } o)
                        DrawOutline(list, o.CanvasRect);
                }
                list.Flush();
            }
        }
        finally
        {
            list.Clip = null;
            list.Alpha = 1f;
            Graphics.ViewProjection = vp;
        }
        if (trackScale)
            TrackScale(scale, list.Fonts);
    }

    private static void TrackScale(float scale, HashSet<Font> fonts)
    {
        if (_trimPending)
        {
            foreach (var f in fonts)
                f.GlyphCache.DropSizesUnusedSinceMark();
            _trimPending = false;
        }
        if (scale > 0 && Math.Abs(scale - _lastScreenScale) > 1e-4f)
        {
            if (_lastScreenScale > 0)
            {
                foreach (var f in fonts)
                    f.GlyphCache.MarkSizesUnused();
                _trimPending = true;
            }
            _lastScreenScale = scale;
        }
    }

    private static void Gather(UIDrawList list, EngineObject o, int clip, float alpha, Selectable? focus, bool root)
    {
        if (!o.ActiveInHierarchy)
            return;
        // A canvas below another tree is drawn as a canvas of its own.
        if (!root && o.GetComponent<Canvas>() is { Enabled: true })
            return;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is CanvasGroup { Enabled: true } group)
                alpha *= group.Alpha;
        }
        if (alpha <= 0f)
            return;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Graphic { Enabled: true } g:
                    Items.Add(new Item(g, null, clip, alpha));
                    break;
                case RectMask { Enabled: true } mask:
                    var r = list.ToPixels(mask.Rect.CanvasRect);
                    Clips.Add(clip < 0 ? r : UIMath.Intersect(Clips[clip], r));
                    clip = Clips.Count - 1;
                    break;
            }
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
            Gather(list, children[i], clip, alpha, focus, root: false);
        if (focus is not null && ReferenceEquals(focus.Object, o))
            Items.Add(new Item(null, focus.Rect, clip, 1f));
    }

    private static void DrawOutline(UIDrawList list, RectangleF r)
    {
        // Two pixels wide at any scale, just outside the widget.
        var w = 2f / Math.Max(list.Scale, 1e-3f);
        var c = FocusColor;
        list.AddQuad(new RectangleF(r.X - w, r.Y - w, r.Width + 2 * w, w), c);
        list.AddQuad(new RectangleF(r.X - w, r.Y + r.Height, r.Width + 2 * w, w), c);
        list.AddQuad(new RectangleF(r.X - w, r.Y, w, r.Height), c);
        list.AddQuad(new RectangleF(r.X + r.Width, r.Y, w, r.Height), c);
    }

    private readonly record struct Item(Graphic? Graphic, RectTransform? Outline, int Clip, float Alpha);
}
