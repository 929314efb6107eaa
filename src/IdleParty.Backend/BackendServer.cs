using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace IdleParty.Backend;

/// <summary>How to start a server inside another process.</summary>
public sealed class BackendServerOptions
{
    /// <summary>The SQLite file; ignored when <see cref="PostgresConnection"/> is set.</summary>
    public string? SqlitePath { get; set; }

    /// <summary>An Npgsql connection string: use PostgreSQL instead of SQLite.</summary>
    public string? PostgresConnection { get; set; }

    /// <summary>The least level written to the log (standard error).</summary>
    public LogLevel MinimumLogLevel { get; set; } = LogLevel.Warning;

    /// <summary>More endpoints on the server before it starts (a hub, for one).</summary>
    public Action<WebApplication>? Map { get; set; }

    /// <summary>Further logging set-up (another provider, other levels), after the standard-error console.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }
    /// <summary>The loopback port; 0 lets the system pick one (a restart on the same port needs a fixed one).</summary>
    public int Port { get; set; }

    /// <summary>Further changes to the settings (limits, token lifetime, operator key).</summary>
    public Action<BackendSettings>? Configure { get; set; }
}

/// <summary>
/// A server running inside this process on 127.0.0.1 on a port the system picks. <see cref="Start"/> returns at
/// once and builds, migrates and starts the server on the thread pool, so a caller's first frame never waits for it;
/// <see cref="Ready"/> completes with the address (or the failure) when it can answer.
/// </summary>
public sealed class BackendServer : IAsyncDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private WebApplication? _app;

    public Task<Uri> Ready { get; }

    /// <summary>The address once ready, else null.</summary>
    public Uri? Address => Ready.IsCompletedSuccessfully ? Ready.Result : null;

    /// <summary>The running server's services (benchmarks read its figures); only once ready.</summary>
    public IServiceProvider Services => Address != null && _app != null ? _app.Services : throw new InvalidOperationException("The server is not running.");

    private BackendServer(BackendServerOptions options)
    {
        Ready = Task.Run(() => RunAsync(options));
    }

    public static BackendServer Start(BackendServerOptions options) => new(options);

    public static async Task<BackendServer> StartAsync(BackendServerOptions options)
    {
        var server = Start(options);
        await server.Ready.ConfigureAwait(false);
        return server;
    }

    private async Task<Uri> RunAsync(BackendServerOptions options)
    {
        if (options.PostgresConnection == null && string.IsNullOrWhiteSpace(options.SqlitePath))
            throw new ArgumentException("Give the server a SQLite file path or a PostgreSQL connection string.");
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseKestrelCore();
        builder.Services.AddRoutingCore();
        builder.Logging.AddConsole(o => o.LogToStandardErrorThreshold = LogLevel.Trace).SetMinimumLevel(options.MinimumLogLevel);
        options.ConfigureLogging?.Invoke(builder.Logging);
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, options.Port));
        var app = BackendApp.Build(builder, settings =>
        {
            if (options.PostgresConnection != null)
            {
                settings.Database = DatabaseKind.Postgres;
                settings.PostgresConnection = options.PostgresConnection;
            }
            else
            {
                settings.Database = DatabaseKind.Sqlite;
                settings.SqlitePath = options.SqlitePath!;
            }
            options.Configure?.Invoke(settings);
        });
        options.Map?.Invoke(app);
        _app = app;
        await BackendApp.MigrateAsync(app, _stop.Token).ConfigureAwait(false);
        await app.StartAsync(_stop.Token).ConfigureAwait(false);
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new Uri(address.Replace("[::1]", "127.0.0.1", StringComparison.Ordinal));
    }

    private int _disposed;

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        await _stop.CancelAsync().ConfigureAwait(false);
        try
        {
            await Ready.ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException || Ready.IsFaulted)
        {
            // A server that never started has nothing to stop; its failure was reported through Ready.
        }
        if (_app != null)
        {
            await _app.StopAsync(CancellationToken.None).ConfigureAwait(false);
            await _app.DisposeAsync().ConfigureAwait(false);
        }
        _stop.Dispose();
    }
}
