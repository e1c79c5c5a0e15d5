namespace Novaro.Runtime.Http;

/// <summary>
/// A request in flight. The transport completes it on a pool thread; the main thread reads
/// <see cref="IsDone"/> once a frame and only then touches <see cref="Response"/>.
/// </summary>
public sealed class HttpOperation
{
    private readonly CancellationTokenSource _cancel;
    private volatile HttpResponse? _response;

    internal HttpOperation(HttpRequest request, CancellationToken shutdown, Action<HttpResponse>? onComplete)
    {
        Request = request;
        OnComplete = onComplete;
        _cancel = CancellationTokenSource.CreateLinkedTokenSource(shutdown);
    }

    public HttpRequest Request { get; }

    /// <summary>True once the reply (or the failure) is complete.</summary>
    public bool IsDone => _response != null;

    /// <summary>The outcome; null until <see cref="IsDone"/>.</summary>
    public HttpResponse? Response => _response;

    /// <summary>Stops the request; it completes as failed with the error "cancelled".</summary>
    public void Cancel()
    {
        try
        {
            _cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // Already complete.
        }
    }

    internal Action<HttpResponse>? OnComplete { get; }

    internal CancellationToken Token => _cancel.Token;

    internal void Complete(HttpResponse response)
    {
        _response = response;
        _cancel.Dispose();
    }
}
