using Microsoft.AspNetCore.Http;

namespace Novaro.LocalServer;

/// <summary>
/// One service mounted on a <see cref="LoopbackServer"/> under a path prefix (content files now, the
/// game server's protocol beside it later).
/// </summary>
public interface ILocalService
{
    /// <summary>The prefix the service answers under, beginning with "/" and not ending with one ("/content").</summary>
    string PathPrefix { get; }

    /// <summary>Answers one request; <paramref name="subPath"/> is the rest of the path after the prefix, without a leading "/".</summary>
    Task HandleAsync(HttpContext context, string subPath);
}
