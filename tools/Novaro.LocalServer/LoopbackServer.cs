using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Novaro.LocalServer;

/// <summary>
/// A real HTTP server (Kestrel) on the loopback address, started in-process. It only ever listens
/// on 127.0.0.1, on the port given or a free one, and routes each request to the service whose
/// prefix its path begins with; other paths answer 404. It leaves the process's signals alone: whoever
/// started it decides what Ctrl+C and SIGTERM do, and stops it by disposing it.
/// </summary>
public sealed class LoopbackServer : IDisposable, IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ILocalService[] _services;
    private int _stopped;

    private LoopbackServer(WebApplication app, ILocalService[] services, Uri baseAddress)
    {
        _app = app;
        _services = services;
        BaseAddress = baseAddress;
    }

    /// <summary>The server's root address, "http://127.0.0.1:PORT/".</summary>
    public Uri BaseAddress { get; }

    public int Port => BaseAddress.Port;

    /// <summary>
    /// Starts a server with the services on 127.0.0.1; port 0 picks a free port. A port already taken
    /// throws <see cref="IOException"/> saying so.
    /// </summary>
    public static LoopbackServer Start(int port, params ILocalService[] services)
    {
        ArgumentNullException.ThrowIfNull(services);
        foreach (var service in services)
        {
            var prefix = service.PathPrefix;
            if (!prefix.StartsWith('/') || prefix.EndsWith('/'))
                throw new ArgumentException("A service prefix begins with '/' and does not end with one: " + prefix);
        }

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(options =>
        {
            options.Listen(IPAddress.Loopback, port);
            options.AddServerHeader = false;
            options.Limits.MaxRequestBodySize = 64 * 1024 * 1024;
        });
        builder.Services.AddRoutingCore();
        // The default console lifetime takes SIGINT and SIGTERM for itself and only asks the server to stop,
        // which nothing here acts on: the process would no longer end on Ctrl+C or kill.
        builder.Services.AddSingleton<IHostLifetime, HostOwnedLifetime>();

        var app = builder.Build();
        var ordered = services.OrderByDescending(s => s.PathPrefix.Length).ToArray();
        app.Run(context => Dispatch(ordered, context));
        try
        {
            app.StartAsync().GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            ((IDisposable)app).Dispose();
            if (port != 0 && IsAddressInUse(e))
                throw new IOException($"Port {port} on 127.0.0.1 is already in use.", e);
            throw;
        }

        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var bound = new Uri(address);
        return new LoopbackServer(app, services, new Uri("http://127.0.0.1:" + bound.Port + "/"));
    }

    private static bool IsAddressInUse(Exception? e)
    {
        for (; e is not null; e = e.InnerException)
        {
            if (e is Microsoft.AspNetCore.Connections.AddressInUseException
                || e is System.Net.Sockets.SocketException { SocketErrorCode: System.Net.Sockets.SocketError.AddressAlreadyInUse })
                return true;
        }
        return false;
    }

    /// <summary>A lifetime that waits for nothing and listens to no signal.</summary>
    private sealed class HostOwnedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    /// <summary>The address of <paramref name="path"/> under a service's prefix.</summary>
    public string UrlOf(ILocalService service, string path) =>
        new Uri(BaseAddress, service.PathPrefix.TrimStart('/') + "/" + path.TrimStart('/')).AbsoluteUri;

    public IReadOnlyList<ILocalService> Services => _services;

    private static Task Dispatch(ILocalService[] services, HttpContext context)
    {
        var path = context.Request.Path.Value ?? "/";
        foreach (var service in services)
        {
            var prefix = service.PathPrefix;
            if (path.Length == prefix.Length && path.Equals(prefix, StringComparison.Ordinal))
                return service.HandleAsync(context, "");
            if (path.Length > prefix.Length && path.StartsWith(prefix, StringComparison.Ordinal) && path[prefix.Length] == '/')
                return service.HandleAsync(context, path[(prefix.Length + 1)..]);
        }

        context.Response.StatusCode = StatusCodes.Status404NotFound;
        return Task.CompletedTask;
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
            return;
        foreach (var service in _services.OfType<IDisposable>())
            service.Dispose();
        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2)))
            _app.StopAsync(timeout.Token).GetAwaiter().GetResult();
        ((IDisposable)_app).Dispose();
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
            return;
        foreach (var service in _services.OfType<IDisposable>())
            service.Dispose();
        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2)))
            await _app.StopAsync(timeout.Token).ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
