using Novaro.Runtime.Logging;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Video;

namespace Novaro.Player.Nodes.Video;

/// <summary>Watches the engine video player on its object until it is prepared, or fails, and then runs its action once.</summary>
public sealed class EngineVideoPlayerBehaviour : Component
{
    private EngineVideoPlayer? _player;
    private bool _started;

    /// <summary>Run once when the player is prepared; also when it reports an error (the wait ends either way).</summary>
    public Action? PreparedAction { get; set; }

    protected override void Update()
    {
        if (!_started)
        {
            _started = true;
            _player = Object?.GetComponent<EngineVideoPlayer>();
            if (_player is not null)
            {
                _player.ErrorReceived += OnError;
                // An error raised before this first frame would otherwise hold the wait for good.
                if (_player.Error is { } early)
                    OnError(early);
            }
        }

        if (_player is { IsPrepared: true })
        {
            var action = PreparedAction;
            PreparedAction = null;
            action?.Invoke();
            Enabled = false;
        }
    }

    private void OnError(string message)
    {
        Log.Error("WaitForPrepare " + message);
        if (_player is not null)
            _player.ErrorReceived -= OnError;
        PreparedAction?.Invoke();
    }
}
