using System.Numerics;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Objects;

namespace Novaro.Runtime.Rendering;

/// <summary>
/// An orthographic camera on its object: it looks down +z from the object's position, showing
/// <see cref="OrthographicSize"/> units above and below its centre (half the view height) and as
/// much across as the target's aspect gives. It draws the renderers and queued meshes whose
/// render layer is in <see cref="CullingMask"/> into <see cref="TargetTexture"/>, or the screen
/// target when that is null. Screen coordinates are pixels of the target with the origin at its
/// lower-left corner.
/// </summary>
public sealed class Camera : Component
{
    private static readonly List<Camera> Live = [];
    private static readonly RenderBatcher Batcher = new();
    private static readonly List<Item> Items = [];
    private static long _unclearedDraws;

    /// <summary>Half the view's height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>What the target is cleared to before drawing (alpha 0 gives a transparent picture).</summary>
    public Color BackgroundColor { get; set; } = Color.Black;

    /// <summary>False leaves the target's pixels as they are before drawing.</summary>
    public bool ClearsTarget { get; set; } = true;

    /// <summary>Bit i set: objects on render layer i are drawn. All layers by default.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Cameras draw in ascending depth; equal depths in the order they became live.</summary>
    public float Depth { get; set; }

    /// <summary>Where the camera draws; null is the screen target.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Marks the camera <see cref="Main"/> answers.</summary>
    public bool IsMain { get; set; }

    /// <summary>The first live camera marked <see cref="IsMain"/>, or null.</summary>
    public static Camera? Main => Live.Find(c => c.IsMain);

    /// <summary>The live cameras in the order they became live.</summary>
    public static IReadOnlyList<Camera> AllCameras => Live;

    public int PixelWidth => TargetTexture?.Width ?? GraphicsContext.ScreenWidth;

    public int PixelHeight => TargetTexture?.Height ?? GraphicsContext.ScreenHeight;

    /// <summary>Width over height of the target (1 when it has no size yet).</summary>
    public float Aspect => PixelHeight > 0 && PixelWidth > 0 ? (float)PixelWidth / PixelHeight : 1f;

    /// <summary>World to camera space: the inverse of the object's world matrix.</summary>
    public Matrix4x4 ViewMatrix => Owner.WorldToLocalMatrix;

    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var h = OrthographicSize;
            var w = h * Aspect;
            return Graphics.Ortho(-w, w, -h, h);
        }
    }

    /// <summary>A screen point (pixels from the lower left; z kept as depth from the camera) to the world.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var h = OrthographicSize;
        var w = h * Aspect;
        var local = new Vector3((screen.X / Math.Max(1, PixelWidth) * 2f - 1f) * w, (screen.Y / Math.Max(1, PixelHeight) * 2f - 1f) * h, screen.Z);
        return Owner.LocalToWorldPoint(local);
    }

    /// <summary>A world point to screen pixels from the lower left; z is its depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Owner.WorldToLocalPoint(world);
        var h = OrthographicSize;
        var w = h * Aspect;
        return new Vector3((local.X / w + 1f) * 0.5f * PixelWidth, (local.Y / h + 1f) * 0.5f * PixelHeight, local.Z);
    }

    /// <summary>Renders every live camera in depth order, then drops the frame's queued draws (the render phase).</summary>
    public static void RenderAll()
    {
        GraphicsContext.EnsureThread();
        GraphicsContext.RunPosted();
        var cameras = InDrawOrder();
        Graphics.EnterFramePass();
        try
        {
            foreach (var camera in cameras)
                camera.Render();
        }
        finally
        {
            Graphics.LeaveFramePass();
        }

        Graphics.ClearQueuedDraws();
    }

    /// <summary>
    /// Folds what <see cref="RenderAll"/> would draw now into <paramref name="print"/> without drawing
    /// (the queued draws stay queued).
    /// </summary>
    internal static void FingerprintAll(DrawFingerprint print)
    {
        GraphicsContext.EnsureThread();
        GraphicsContext.RunPosted();
        var cameras = InDrawOrder();
        Batcher.Fingerprint = print;
        try
        {
            foreach (var camera in cameras)
            {
                print.Add(camera.TargetTexture);
                print.Add(camera.ClearsTarget);
                print.Add(camera.BackgroundColor.ToVector4());
                print.Add(camera.PixelWidth);
                print.Add(camera.PixelHeight);
                var vp = camera.ViewMatrix * camera.ProjectionMatrix;
                print.Add(vp);
                // A camera that keeps its texture's pixels adds to them every time it draws.
                if (camera.TargetTexture != null && !camera.ClearsTarget)
                    print.Add(++_unclearedDraws);
                try
                {
                    camera.Collect();
                    SubmitItems();
                }
                finally
                {
                    Items.Clear();
                }
            }
        }
        finally
        {
            Batcher.Fingerprint = null;
        }
    }

    /// <summary>
    /// Draws now into the target (any time on the render thread, enabled or not), then restores
    /// the previous target and view.
    /// </summary>
    public void Render()
    {
        GraphicsContext.EnsureThread();
        if (TargetTexture is { IsDestroyed: true })
        {
            Log.WarningOnce($"Camera on \"{Object?.Name}\": its target texture is destroyed; nothing is drawn");
            return;
        }

        var previousTarget = Graphics.Target;
        var previousView = Graphics.ViewProjection;
        Graphics.SetRenderTarget(TargetTexture);
        if (ClearsTarget)
            Graphics.ClearCurrent(BackgroundColor);
        Graphics.ViewProjection = ViewMatrix * ProjectionMatrix;
        try
        {
            Collect();
            SubmitItems();
            Batcher.Flush();
        }
        finally
        {
            Items.Clear();
            Graphics.Restore();
            Graphics.ViewProjection = previousView;
            Graphics.SetRenderTarget(previousTarget);
        }
    }

    protected override void OnEnable() => Live.Add(this);

    protected override void OnDisable() => Live.Remove(this);

    /// <summary>Forgets every camera (tests).</summary>
    internal static void ResetAll() => Live.Clear();

    private static List<Camera> InDrawOrder() =>
        Live.Select((c, i) => (c, i)).OrderBy(p => p.c.Depth).ThenBy(p => p.i).Select(p => p.c).ToList();

    /// <summary>Hands the collected items to the batcher in their order.</summary>
    private static void SubmitItems()
    {
        foreach (var item in Items)
        {
            if (item.Renderer != null)
            {
                item.Renderer.Render(Batcher);
                continue;
            }

            var d = Graphics.Queued[item.QueuedIndex];
            Batcher.DrawMesh(d.Mesh, d.Matrix, d.Material, d.SubMesh, d.Block);
        }
    }

    private void Collect()
    {
        var mask = CullingMask;
        foreach (var r in Renderer.All)
        {
            var obj = r.Object;
            if (obj == null || !InMask(mask, obj.Layer))
                continue;
            Items.Add(new Item(obj.Layer, obj.WorldMatrix.M43, r.Sequence, r, -1));
        }

        var queued = Graphics.Queued;
        for (var i = 0; i < queued.Count; i++)
        {
            var d = queued[i];
            if (!InMask(mask, d.Layer) || (d.Camera != null && d.Camera != this))
                continue;
            // Queued draws sort after renderers at the same layer and depth.
            Items.Add(new Item(d.Layer, d.Matrix.M43, long.MaxValue / 2 + d.Sequence, null, i));
        }

        Items.Sort(static (a, b) =>
        {
            var c = a.Layer.CompareTo(b.Layer);
            if (c != 0)
                return c;
            c = b.Z.CompareTo(a.Z);
            return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
        });
    }

    private static bool InMask(int mask, int layer) => layer is >= 0 and < 32 && (mask & (1 << layer)) != 0;

    // Kept small: the sort moves these around.
    private readonly record struct Item(int Layer, float Z, long Sequence, Renderer? Renderer, int QueuedIndex);
}
