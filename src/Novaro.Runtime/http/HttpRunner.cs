using System.Net;
using System.Net.Http.Headers;
using Novaro.Runtime.Logging;

namespace Novaro.Runtime.Http;

/// <summary>
/// The app's HTTP client: one shared <see cref="HttpClient"/> for every request. Requests run on
/// pool threads and touch nothing but their own <see cref="HttpOperation"/>; callers either poll
/// <see cref="HttpOperation.IsDone"/> once a frame, or pass a callback that <see cref="Update"/>
/// runs on the main thread in the first frame that sees the request done.
/// </summary>
public sealed class HttpRunner : IDisposable
{
    // The first buffer for a body of declared length; it doubles as the bytes come.
    private const int InitialBodyBytes = 1 << 20;

    private static readonly object SharedLock = new();
    private static HttpRunner? _shared;

    private readonly HttpClient _client;
    private readonly object _lock = new();
    private readonly List<HttpOperation> _pending = [];
    private readonly SemaphoreSlim _completed = new(0, 1);
    private CancellationTokenSource _shutdown = new();
    private int _inFlight;

    public HttpRunner()
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(15),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 5,
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
        };
        // Timeouts are per request (IdleTimeoutMs), so a long download is not cut off as a whole.
        _client = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>The runner the app shares; made on first use.</summary>
    public static HttpRunner Shared
    {
        get
        {
            lock (SharedLock)
                return _shared ??= new HttpRunner();
        }
    }

    /// <summary>Requests sent and not yet complete.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>
    /// Starts the request at once. <paramref name="onComplete"/>, when given, runs inside a later
    /// <see cref="Update"/> on the thread that calls it, never inside this call.
    /// </summary>
    public HttpOperation Send(HttpRequest request, Action<HttpResponse>? onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(request);
        HttpOperation operation;
        lock (_lock)
        {
            operation = new HttpOperation(request, _shutdown.Token, onComplete);
            if (onComplete != null)
                _pending.Add(operation);
        }

        Interlocked.Increment(ref _inFlight);
        _ = RunAsync(operation);
        return operation;
    }

    /// <summary>
    /// Called once a frame on the main thread: runs the callbacks of the requests that have
    /// completed, in the order they were sent.
    /// </summary>
    public void Update()
    {
        List<HttpOperation>? done = null;
        lock (_lock)
        {
            for (var i = 0; i < _pending.Count; i++)
            {
                if (!_pending[i].IsDone)
                    continue;
                (done ??= []).Add(_pending[i]);
                _pending.RemoveAt(i--);
            }
        }

        if (done == null)
            return;
        foreach (var operation in done)
        {
            try
            {
                operation.OnComplete!(operation.Response!);
            }
            catch (Exception e)
            {
                Log.Error("HTTP callback for " + operation.Request.Url + " failed: " + e);
            }
        }
    }

    /// <summary>
    /// Blocks until some request completes or the timeout passes; answers whether one did.
    /// For headless tools and tests that step frames while replies are on the way.
    /// </summary>
    public bool WaitForCompletion(TimeSpan timeout) => _completed.Wait(timeout);

    /// <summary>
    /// Cancels every request in flight and drops their callbacks; used when the app shuts down.
    /// Requests sent afterwards run normally.
    /// </summary>
    public void CancelAll()
    {
        CancellationTokenSource old;
        lock (_lock)
        {
            old = _shutdown;
            _shutdown = new CancellationTokenSource();
            _pending.Clear();
        }

        old.Cancel();
        old.Dispose();
    }

    public void Dispose()
    {
        CancelAll();
        _client.Dispose();
    }

    /// <summary>Cancels the shared runner's requests at shutdown; a later use makes a new one.</summary>
    public static void ShutdownShared()
    {
        HttpRunner? runner;
        lock (SharedLock)
        {
            runner = _shared;
            _shared = null;
        }

        runner?.Dispose();
    }

    private async Task RunAsync(HttpOperation operation)
    {
        HttpResponse response;
        try
        {
            response = await SendAsync(operation.Request, operation.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (operation.Token.IsCancellationRequested)
        {
            response = HttpResponse.Failure("cancelled");
        }
        catch (OperationCanceledException)
        {
            response = HttpResponse.Failure("timed out");
        }
        catch (Exception e)
        {
            // Whatever went wrong, the operation completes, so no caller waits on it for ever.
            response = HttpResponse.Failure(e.Message);
        }

        Interlocked.Decrement(ref _inFlight);
        operation.Complete(response);
        try
        {
            if (_completed.CurrentCount == 0)
                _completed.Release();
        }
        catch (SemaphoreFullException)
        {
            // Another completion signalled at the same moment; one signal is enough.
        }
    }

    private async Task<HttpResponse> SendAsync(HttpRequest request, CancellationToken token)
    {
        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) ||
            (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return HttpResponse.Failure("not an http or https address: " + request.Url);

        // A raw line break in a value would end the header and start another one of the sender's choosing.
        // The value itself may be a secret, so only the name is told.
        foreach (var (name, value) in request.Headers)
        {
            if (value != null && value.AsSpan().IndexOfAny('\r', '\n') >= 0)
                return HttpResponse.Failure($"the value of the request header \"{name}\" holds a line break (CR or LF)");
        }

        using var message = new HttpRequestMessage(request.Method, uri);
        if (request.Body != null)
        {
            message.Content = new ByteArrayContent(request.Body);
            message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(request.ContentType ?? "application/octet-stream");
        }

        foreach (var (name, value) in request.Headers)
        {
            if (!message.Headers.TryAddWithoutValidation(name, value ?? ""))
                message.Content?.Headers.TryAddWithoutValidation(name, value ?? "");
        }

        using var idle = CancellationTokenSource.CreateLinkedTokenSource(token);
        var idleTimeout = TimeSpan.FromMilliseconds(Math.Max(1, request.IdleTimeoutMs));
        idle.CancelAfter(idleTimeout);
        using var reply = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);

        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in reply.Headers)
            headers[name] = string.Join(", ", values);
        foreach (var (name, values) in reply.Content.Headers)
            headers[name] = string.Join(", ", values);

        var length = reply.Content.Headers.ContentLength;
        if (length > request.MaxBodyBytes)
            return HttpResponse.Failure("body of " + length + " bytes is over the limit of " + request.MaxBodyBytes);

        var stream = await reply.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            byte[] body;
            if (length.HasValue)
            {
                // Declared length: read straight into the answer. A connection closed early ends
                // the stream without an error on some paths, so a short body is a failure here,
                // never taken as whole. The buffer grows as bytes arrive, up to the declared
                // length, so a reply that only claims a huge body costs no huge allocation.
                var declared = length.Value;
                if (declared < 0 || declared > Array.MaxLength)
                    return HttpResponse.Failure("body of " + declared + " bytes cannot be held");
                body = new byte[Math.Min(declared, InitialBodyBytes)];
                var filled = 0;
                while (filled < declared)
                {
                    if (filled == body.Length)
                        Array.Resize(ref body, (int)Math.Min(declared, (long)body.Length * 2));
                    idle.CancelAfter(idleTimeout);
                    var read = await stream.ReadAsync(body.AsMemory(filled), idle.Token).ConfigureAwait(false);
                    if (read == 0)
                        return HttpResponse.Failure("body ended after " + filled + " of " + declared + " bytes");
                    filled += read;
                }
            }
            else
            {
                using var buffer = new MemoryStream();
                var chunk = new byte[81920];
                while (true)
                {
                    idle.CancelAfter(idleTimeout);
                    var read = await stream.ReadAsync(chunk, idle.Token).ConfigureAwait(false);
                    if (read == 0)
                        break;
                    if (buffer.Length + read > request.MaxBodyBytes)
                        return HttpResponse.Failure("body is over the limit of " + request.MaxBodyBytes + " bytes");
                    buffer.Write(chunk, 0, read);
                }

                body = buffer.ToArray();
            }

            return new HttpResponse((int)reply.StatusCode, body, headers, null);
        }
    }
}
