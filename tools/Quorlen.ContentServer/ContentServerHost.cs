using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Quorlen.ContentServer;

/// <summary>
/// A content server on Kestrel for a server tree: GET and HEAD of its files, byte ranges (206,
/// Content-Range, 416), query strings ignored for the lookup, and the faults of its plan.
/// Tests start it in-process on 127.0.0.1 with port 0 and read <see cref="BaseAddress"/>.
/// </summary>
public sealed class ContentServerHost : IAsyncDisposable
{
    private readonly ContentServerOptions _options;
    private readonly ConcurrentQueue<StrongBox<ServedRequest>> _requests = new();
    private WebApplication? _app;

    public ContentServerHost(ContentServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!Directory.Exists(options.Root))
        {
            throw new DirectoryNotFoundException("The server tree '" + options.Root + "' does not exist.");
        }
        _options = options;
    }

    /// <summary>The address the server answers on, ending in "/" (after <see cref="StartAsync"/>).</summary>
    public Uri BaseAddress { get; private set; } = new("http://127.0.0.1/");

    /// <summary>The bound port (after <see cref="StartAsync"/>).</summary>
    public int Port => BaseAddress.Port;

    /// <summary>Every request so far, in the order they arrived (one still being answered has status 0).</summary>
    public IReadOnlyCollection<ServedRequest> Requests => [.. _requests.Select(r => r.Value!)];

    public async Task StartAsync(CancellationToken cancellationToken = default)
    {
        if (_app is not null)
        {
            throw new InvalidOperationException("The server runs already.");
        }
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = Path.GetFullPath(_options.Root),
        });
        builder.Logging.ClearProviders();
        // The server never takes over the process's signals; whoever runs it decides when it stops.
        builder.Services.AddSingleton<IHostLifetime, QuietLifetime>();
        builder.WebHost.UseSetting(WebHostDefaults.SuppressStatusMessagesKey, "true");
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(_options.Address, _options.Port);
            k.AddServerHeader = false;
        });
        WebApplication app = builder.Build();
        var responder = new ContentResponder(_options, app.Lifetime.ApplicationStopping, request =>
        {
            var entry = new StrongBox<ServedRequest>(request);
            _requests.Enqueue(entry);
            return entry;
        });
        app.Run(responder.HandleAsync);
        await app.StartAsync(cancellationToken).ConfigureAwait(false);
        string bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseAddress = new Uri(bound.TrimEnd('/') + "/");
        _app = app;
    }

    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        WebApplication? app = _app;
        _app = null;
        if (app is null)
        {
            return;
        }
        try
        {
            await app.StopAsync(cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            await app.DisposeAsync().ConfigureAwait(false);
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    private sealed class QuietLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
