using Novaro.Player.Resources;

namespace Novaro.Player.Engine;

/// <summary>One preparation of a batch of commands, in progress while its resources load.</summary>
internal sealed class PreparedStep
{
    /// <summary>Installs the prepared timeline; null cancels the preparation.</summary>
    public Action<CommandTimeline>? OnTimeline;

    /// <summary>Called once the preparation is over, cancelled or not.</summary>
    public Action? OnReady;

    /// <summary>The cache created for this preparation.</summary>
    public ResourceCache? Resources;

    /// <summary>Step the new timeline by 0 before <see cref="OnReady"/> (true) or after it.</summary>
    public bool UpdateBeforeReady;
}
