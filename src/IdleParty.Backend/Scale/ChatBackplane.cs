using Microsoft.AspNetCore.SignalR;
using StackExchange.Redis;

namespace IdleParty.Backend.Scale;

/// <summary>
/// Where several nodes share chat: with Backend:Redis set, SignalR's Redis backplane carries every group send,
/// whisper and notice to the other nodes. A single node needs no Redis. Redis is never on the path of sign-in,
/// rows or post: a node whose Redis is down keeps serving those, logs the loss (and the recovery), and the
/// connection retries in the background instead of failing or holding up the start.
/// </summary>
public static class ChatBackplane
{
    public const string ChannelPrefix = "idleparty";

    /// <summary>SignalR for the chat hub, with the Redis backplane when configured. The chat hub maps itself on this.</summary>
    public static ISignalRServerBuilder AddChatSignalR(IServiceCollection services, BackendSettings settings)
    {
        var signalR = services.AddSignalR();
        services.AddSingleton(typeof(HubLifetimeManager<>), typeof(ChatLifetimeManager<>));
        services.AddSingleton<ChatReach>();
        services.AddHostedService(sp => sp.GetRequiredService<ChatReach>());
        if (string.IsNullOrWhiteSpace(settings.Redis)) return signalR;
        services.AddSingleton<RedisLink>();
        services.AddHostedService(sp => sp.GetRequiredService<RedisLink>());
        return signalR;
    }

    /// <summary>Never fails a start on an unreachable Redis: it keeps retrying, and a send while it is down fails fast (then goes local).</summary>
    public static ConfigurationOptions Options(string configuration)
    {
        var options = ConfigurationOptions.Parse(configuration);
        options.AbortOnConnectFail = false;
        options.BacklogPolicy = BacklogPolicy.FailFast;
        options.ChannelPrefix = RedisChannel.Literal(ChannelPrefix);
        return options;
    }
}

/// <summary>
/// This node's watch on Redis: a connection opened when the node starts (in the background), whose losses and
/// recoveries are logged, and which tells the chat hubs whether Redis answers before their own backplane connects.
/// </summary>
public sealed class RedisLink : IHostedService, IAsyncDisposable
{
    private readonly ILogger _log;
    private readonly Lazy<Task<IConnectionMultiplexer>> _connection;

    public ConfigurationOptions Options { get; }

    /// <summary>True while the link to Redis is up.</summary>
    public bool IsConnected => _connection.IsValueCreated && _connection.Value.IsCompletedSuccessfully && _connection.Value.Result.IsConnected;

    public RedisLink(BackendSettings settings, ILoggerFactory logs)
    {
        Options = ChatBackplane.Options(settings.Redis);
        _log = logs.CreateLogger("IdleParty.Backend.Chat.Redis");
        _connection = new Lazy<Task<IConnectionMultiplexer>>(ConnectAsync);
    }

    public Task<IConnectionMultiplexer> Connection => _connection.Value;


    private async Task<IConnectionMultiplexer> ConnectAsync()
    {
        var connection = await ConnectionMultiplexer.ConnectAsync(Options).ConfigureAwait(false);
        connection.ConnectionFailed += (_, e) => _log.LogError(
            "Redis down at {Endpoint} ({Failure}): chat on this node stays local until it is back; sign-in and saves are unaffected",
            e.EndPoint?.ToString(), e.FailureType);
        connection.ConnectionRestored += (_, e) => _log.LogWarning("Redis is back at {Endpoint}: chat reaches the other nodes again", e.EndPoint?.ToString());
        if (connection.IsConnected) _log.LogInformation("Chat backplane: connected to Redis");
        else _log.LogError("Redis does not answer at start: chat on this node stays local until it does; sign-in and saves are unaffected");
        return connection;
    }

    public Task StartAsync(CancellationToken ct)
    {
        // Connecting runs beside the start: the node answers sign-ins and saves whether or not Redis is there.
        _ = Connection.ContinueWith(t => _log.LogError(t.Exception, "Redis could not be set up; chat on this node stays local"),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken ct) => Task.CompletedTask;

    public async ValueTask DisposeAsync()
    {
        if (_connection.IsValueCreated && _connection.Value.IsCompletedSuccessfully) await _connection.Value.Result.DisposeAsync().ConfigureAwait(false);
    }
}
