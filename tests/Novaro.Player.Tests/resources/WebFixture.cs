using Novaro.LocalServer;
using Novaro.Player.Resources;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Http;
using Novaro.Runtime.Logging;

namespace Novaro.Player.Tests.Resources;

/// <summary>
/// A loopback content server, a scratch folder and frame stepping for the web providers. Resets the
/// shared runners on both ends, so tests using it belong to the serial collection.
/// </summary>
internal sealed class WebFixture : IDisposable
{
    public readonly ContentService content;
    public readonly LoopbackServer server;
    public readonly string folder;
    public readonly CapturingLogSink log = new();

    public WebFixture()
    {
        ResetShared();
        WebRunnerHost.Loop = host.Loop;
        Log.WriteToConsole = false;
        folder = Path.Combine(Path.GetTempPath(), "novaro-web-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        content = new ContentService();
        server = LoopbackServer.Start(0, content);
    }

    public string Url(string path) => server.UrlOf(content, path);

    public string Folder(string name) => Path.Combine(folder, name);

    /// <summary>The frame loop the runners live in.</summary>
    public readonly TestHost host = new();

    /// <summary>One frame.</summary>
    public void Step() => host.StepFrame();

    /// <summary>Steps frames until the condition holds: at most 2,000 frames, each waiting briefly for a reply.</summary>
    public void StepUntil(Func<bool> condition, string what) =>
        host.StepUntil(condition, 2000, what, () => HttpRunner.Shared.WaitForCompletion(TimeSpan.FromMilliseconds(20)));

    /// <summary>Waits until the server has seen the condition come true (requests arrive on their own threads).</summary>
    public void AwaitServer(Func<ContentService, bool> condition, string what) =>
        Assert.True(content.WaitUntil(condition, TimeSpan.FromSeconds(10)), "server never saw: " + what);

    public void Dispose()
    {
        content.ReleaseAll();
        ResetShared();
        server.Dispose();
        log.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void ResetShared()
    {
        HttpRunner.Shared.CancelAll();
        UrlResProvider.ResetRunnerForTests();
        WebResProvider.ResetRunnerForTests();
        WebRunnerHost.ResetForTests();
        DownloadBuffer.ResetForTests();
    }
}
