/*
 * Checks HttpRunner against a real loopback server: replies, failures, header rules, cancelling
 * and memory use. The constructor starts a server with a content service and an echo service, and
 * the tests take their addresses from UrlOf. Results reach the operation or callback while frames
 * are stepped, so a test sends, calls StepUntil, and then reads the response. The allocation class
 * stands apart in a serial collection and runs its own server, whose declared body length is
 * false.
 */
using System.Text;
using Novaro.LocalServer;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Http;
using HttpContext = Microsoft.AspNetCore.Http.HttpContext;

namespace Novaro.Runtime.Tests.Http;

public sealed class HttpRunnerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so faults, held requests and stored
    /// content don't leak from one test to the next.
    /// </summary>
    private readonly ContentService _content = new();
    private readonly EchoService _echo = new();
    private readonly LoopbackServer _server;
    private readonly HttpRunner _runner = new();

    public HttpRunnerTests()
    {
        _server = LoopbackServer.Start(0, _content, _echo);
        _content.Put("a/b.bin", Encoding.ASCII.GetBytes("hello"));
    }

    public void Dispose()
    {
        _runner.Dispose();
        _server.Dispose();
    }

    /// <summary>Steps frames until the condition holds: at most 400 frames, each waiting for a completion.</summary>
    private void StepUntil(Func<bool> condition) =>
        TestHost.StepUntil(_runner.Update, condition, 400, "the condition", () => _runner.WaitForCompletion(TimeSpan.FromMilliseconds(25)));

    [Fact]
    public void GetAnswersBodyStatusAndHeadersInALaterUpdate()
    {
        HttpResponse? answer = null;
        _runner.Send(HttpRequest.Get(_server.UrlOf(_content, "a/b.bin")), r => answer = r);
        // Send returns before the callback has run, even over a fast loopback connection; the
        // answer is delivered during a later step of StepUntil.
        Assert.Null(answer);

        StepUntil(() => answer != null);
        Assert.True(answer!.Succeeded);
        Assert.Equal(200, answer.Status);
        Assert.Equal("hello", Encoding.ASCII.GetString(answer.Body!));
        Assert.Equal("5d41402abc4b2a76b9719d911017c592", answer.Headers["X-Amz-Meta-Customhash"]);
        Assert.Equal(0, _runner.InFlight);
    }

    [Fact]
    public void PostSendsBodyAndHeadersWithNullValuesAsEmpty()
    {
        var request = HttpRequest.Post(_server.UrlOf(_echo, "x"), [1, 2, 3, 250], "application/x-msgpack");
        request.Headers["X-Token"] = "abc";
        request.Headers["X-Empty"] = null;
        var operation = _runner.Send(request);

        StepUntil(() => operation.IsDone);
        var answer = operation.Response!;
        Assert.True(answer.Succeeded, answer.ErrorText);
        Assert.Equal(new byte[] { 1, 2, 3, 250 }, answer.Body);
        Assert.Equal("POST", answer.Headers["X-Method"]);
        Assert.Equal("abc", answer.Headers["X-Echo-X-Token"]);
        // The null given to X-Empty is sent as a header with an empty value, not left out: a
        // missing header would have no X-Echo-X-Empty entry to read.
        Assert.Equal("", answer.Headers["X-Echo-X-Empty"]);
        Assert.Equal("application/x-msgpack", answer.Headers["X-Echo-Content-Type"]);
    }

    /// <summary>
    /// Each row holds a name, a change to the server, a change to the request and text the error
    /// must contain. Limits are picked against the stored body: MaxBodyBytes 4 is below the 5 bytes
    /// of "hello", and a 100 ms idle time runs out well before the 5000 ms delay.
    /// </summary>
    public static TheoryData<string, Action<ContentService>, Action<HttpRequest>, string> Failures => new()
    {
        { "error status keeps the reply", _ => { }, _ => { }, "HTTP 404" },
        { "server error", c => c.AddFault("a/b.bin", new ContentFault(ContentFaultKind.ServerError)), _ => { }, "HTTP 500" },
        { "dropped mid-body", c => c.AddFault("a/b.bin", new ContentFault(ContentFaultKind.DropMidBody)), _ => { }, "" },
        { "no reply within the idle time", c => c.AddFault("a/b.bin", new ContentFault(ContentFaultKind.Delay, DelayMs: 5000)), r => r.IdleTimeoutMs = 100, "timed out" },
        { "body over the limit", _ => { }, r => r.MaxBodyBytes = 4, "over the limit" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void FailuresAreReportedNeverAsSuccess(string name, Action<ContentService> arrange, Action<HttpRequest> adjust, string error)
    {
        arrange(_content);
        // The row's name also chooses the path, so renaming the first row would make it fetch the
        // stored a/b.bin and get no 404.
        var request = HttpRequest.Get(_server.UrlOf(_content, name == "error status keeps the reply" ? "missing" : "a/b.bin"));
        adjust(request);
        var operation = _runner.Send(request);

        StepUntil(() => operation.IsDone);
        var answer = operation.Response!;
        Assert.False(answer.Succeeded, name);
        Assert.Contains(error, answer.ErrorText);
        if (answer.Error != null)
            Assert.Null(answer.Body);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("not an address")]
    public void OnlyHttpAndHttpsAddressesAreFetched(string url)
    {
        var operation = _runner.Send(HttpRequest.Get(url));
        StepUntil(() => operation.IsDone);
        Assert.StartsWith("not an http or https address", operation.Response!.Error);
    }

    [Theory]
    [InlineData("a\r\nX-Injected: 1")]
    [InlineData("a\nb")]
    [InlineData("a\rb")]
    public void AHeaderValueHoldingALineBreakFailsTheRequest(string value)
    {
        var request = HttpRequest.Post(_server.UrlOf(_echo, "x"), [1]);
        request.Headers["X-Referrer"] = value;
        var operation = _runner.Send(request);

        StepUntil(() => operation.IsDone);
        Assert.Equal("the value of the request header \"X-Referrer\" holds a line break (CR or LF)", operation.Response!.Error);
        Assert.DoesNotContain(value, operation.Response.Error);
    }

    [Fact]
    public void CancelAllFailsRequestsInFlightAndDropsTheirCallbacks()
    {
        _content.Hold();
        var called = false;
        var operation = _runner.Send(HttpRequest.Get(_server.UrlOf(_content, "a/b.bin")), _ => called = true);
        // Waits until the server holds the request; cancelling earlier could end it before it was
        // on the wire and test a different case.
        Assert.True(_content.WaitUntil(c => c.HeldCount == 1, TimeSpan.FromSeconds(10)));

        _runner.CancelAll();
        StepUntil(() => operation.IsDone);
        Assert.Equal("cancelled", operation.Response!.Error);
        // One more frame gives a callback left in a queue the chance to run, so the check below
        // would catch it.
        _runner.Update();
        Assert.False(called);

        // The runner goes on working after a shutdown of its requests.
        _content.ReleaseAll();
        var next = _runner.Send(HttpRequest.Get(_server.UrlOf(_content, "a/b.bin")));
        StepUntil(() => next.IsDone);
        Assert.True(next.Response!.Succeeded);
    }

    /// <summary>Answers a request with its own body, method and headers ("X-Echo-" + name).</summary>
    private sealed class EchoService : ILocalService
    {
        public string PathPrefix => "/echo";

        public async Task HandleAsync(HttpContext context, string subPath)
        {
            using var body = new MemoryStream();
            await context.Request.Body.CopyToAsync(body);
            // Headers are set before the body is written, because ASP.NET Core sends them with the
            // first body bytes and they can't change after that.
            context.Response.Headers["X-Method"] = context.Request.Method;
            foreach (var (name, value) in context.Request.Headers)
                context.Response.Headers["X-Echo-" + name] = value.ToString();
            await context.Response.Body.WriteAsync(body.ToArray());
        }
    }
}

/// <summary>Allocation checks run alone, so no other test's allocations count.</summary>
[Collection(SerialCollection.Name)]
public sealed class HttpRunnerAllocationTests
{
    [Fact]
    public void ADeclaredLengthIsNotAllocatedBeforeTheBytesArrive()
    {
        var liar = new LyingLengthService();
        using var server = LoopbackServer.Start(0, liar);
        using var runner = new HttpRunner();
        // Taken after the server and runner are built, so their setup isn't counted. The counter
        // covers the whole process, the server's side included.
        var before = GC.GetTotalAllocatedBytes(precise: true);

        var operation = runner.Send(HttpRequest.Get(server.UrlOf(liar, "x")));
        for (var frame = 0; frame < 400 && !operation.IsDone; frame++)
            runner.WaitForCompletion(TimeSpan.FromMilliseconds(25));

        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        Assert.True(operation.IsDone);
        Assert.False(operation.Response!.Succeeded);
        // A quarter of the declared size is 104,857,600 bytes: a buffer made from Content-Length
        // would be four times that, while reading 16 bytes stays far below.
        Assert.True(allocated < LyingLengthService.DeclaredLength / 4, $"{allocated} bytes allocated for a 16-byte body");
    }

    /// <summary>Declares a body of 400 MB, sends 16 bytes, then drops the connection.</summary>
    private sealed class LyingLengthService : ILocalService
    {
        public const long DeclaredLength = 400L * 1024 * 1024;

        public string PathPrefix => "/liar";

        public async Task HandleAsync(HttpContext context, string subPath)
        {
            context.Response.ContentLength = DeclaredLength;
            await context.Response.Body.WriteAsync(new byte[16]);
            // Flushing sends the headers and the 16 bytes out before the abort; without it the
            // client might see a dropped connection and no declared length.
            await context.Response.Body.FlushAsync();
            context.Abort();
        }
    }
}
