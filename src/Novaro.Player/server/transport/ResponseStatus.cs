namespace Novaro.Player.Server.Transport;

/// <summary>The outcome of one server exchange as the transport reports it; every value but <see cref="Success"/> is a failure.</summary>
public enum ResponseStatus
{
    Success = 1,
    Error = 2,
    UpdateRequired = 3,
    Unauthorized = 4,
    Maintenance = 100,

    /// <summary>The post failed after its retries.</summary>
    NetworkError = 126,

    /// <summary>An "X-Status" outside this table, or a reply that does not decode.</summary>
    InvalidReply = 127,
}
