/*
 * Forwards the component's per-frame Update to the player it was given, which it neither creates
 * nor releases.
 */
using Novaro.Runtime.Objects;

namespace Novaro.Player.Nodes.Video;

/// <summary>Steps its player every frame.</summary>
public sealed class NativeVideoPlayerUpdater(NativeVideoPlayer player) : Component
{
    public NativeVideoPlayer Player { get; } = player;

    protected override void Update() => Player.Update();
}
