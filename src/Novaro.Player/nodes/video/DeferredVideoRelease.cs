using Novaro.Runtime.Objects;

namespace Novaro.Player.Nodes.Video;

/// <summary>
/// Releases a let-go backend on the fourth frame after it was let go, so a decoder that still
/// delivers a picture in the meantime finds its buffers; then deactivates its object and goes.
/// </summary>
public sealed class DeferredVideoRelease(INativeVideoPlayer backend) : Component
{
    private INativeVideoPlayer? _backend = backend;

    /// <summary>Frames left to wait.</summary>
    public int Counter { get; private set; } = 3;

    public bool Holding => _backend is not null;

    protected override void Update()
    {
        if (_backend is null)
            return;
        var before = Counter--;
        if (before >= 1)
            return;
        _backend.Release();
        _backend = null;
        Object?.SetActive(false);
        Destroy();
    }

    // Its object may go before the fourth frame (a scene torn down): no decoder outlives it.
    protected override void OnDestroy()
    {
        _backend?.Release();
        _backend = null;
    }
}
