namespace Novaro.Player.Server.Pipeline;

/// <summary>The reply type of a request whose caller wants no reply data: such a reply is never decoded.</summary>
public sealed class EmptyResponse
{
}
