using Novaro.Runtime.Frames;
using Novaro.Runtime.Http;
using Novaro.Runtime.Objects;

namespace Novaro.Player.Resources;

/// <summary>
/// Where the web runners live: the app sets <see cref="Loop"/> to its frame loop once at start-up
/// (tests to their host's loop), and each runner is made on first use as a component of a new
/// object named "WebResProvider" in that loop, whose routines step its requests once a frame.
/// </summary>
public static class WebRunnerHost
{
    /// <summary>The object name the runners' objects carry.</summary>
    public const string ObjectName = "WebResProvider";

    /// <summary>The frame loop that steps web requests; null until the app sets it.</summary>
    public static FrameLoop? Loop { get; set; }

    private static HttpRunner? _http;

    /// <summary>The HTTP client the runners send through; the shared one unless set.</summary>
    public static HttpRunner Http
    {
        get => _http ?? HttpRunner.Shared;
        set => _http = value;
    }

    /// <summary>Makes a runner component on a new object in <see cref="Loop"/>.</summary>
    internal static T Create<T>(Func<HttpRunner, T> make) where T : Component
    {
        var loop = Loop ?? throw new InvalidOperationException(
            "Web resources need a frame loop: set WebRunnerHost.Loop at start-up.");
        var holder = new EngineObject(ObjectName, loop) { HideInHierarchy = true };
        return holder.AddComponent(make(Http));
    }

    /// <summary>Forgets the loop and the client (tests).</summary>
    internal static void ResetForTests()
    {
        Loop = null;
        _http = null;
        PictureUploads.ResetForTests();
    }
}
