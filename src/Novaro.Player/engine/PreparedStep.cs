using Novaro.Player.Resources;

namespace Novaro.Player.Engine;

/// <summary>One preparation of a batch of commands, in progress while its resources load.</summary>
internal sealed class PreparedStep
{
    /// <summary>Installs the prepared timeline; null cancels the preparation.</summary>
    public Action<CommandTimeline>? onTimeline;

    /// <summary>Called once the preparation is over, cancelled or not.</summary>
    public Action? onReady;

    /// <summary>The cache created for this preparation.</summary>
    public ResourceCache? resources;

    /// <summary>Step the new timeline by 0 before <see cref="onReady"/> (true) or after it.</summary>
    public bool updateBeforeReady;
}
