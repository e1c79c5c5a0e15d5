namespace Novaro.Player.Codecs;

/// <summary>A decoded record that reports which analytics entries the server accepted.</summary>
public interface IAnalyticsAck
{
    /// <summary>The accepted entry ids as decoded; null when the reply had none.</summary>
    List<string>? GetAcknowledgedIds();
}
