using Prometheus;

namespace IdleParty.Backend.Health;

/// <summary>
/// This node's counters, in a registry of its own (two servers in one process never share counts), served at
/// /metrics in the Prometheus text format. Requests per second are also kept for the last minutes, per second,
/// for the console's chart; a scraper sums the nodes.
/// </summary>
public sealed class ServerMetrics
{
    public const int Seconds = 300;

    public CollectorRegistry Registry { get; } = Metrics.NewCustomRegistry();
    public Counter Requests { get; }
    public Counter Errors { get; }

    /// <summary>Chat connections open on this node: the chat hub raises and lowers it.</summary>
    public Gauge ChatConnections { get; }

    private readonly TimeProvider _time;
    private readonly long[] _perSecond = new long[Seconds];
    private readonly long[] _secondOf = new long[Seconds];
    private readonly Lock _gate = new();

    public ServerMetrics(TimeProvider time)
    {
        _time = time;
        var factory = Metrics.WithCustomRegistry(Registry);
        Requests = factory.CreateCounter("idleparty_http_requests_total", "HTTP requests answered, by status class.",
            new CounterConfiguration { LabelNames = ["code"] });
        Errors = factory.CreateCounter("idleparty_http_errors_total", "HTTP requests answered with a 5xx status or that failed.");
        _byClass = [.. Enumerable.Range(1, 5).Select(k => Requests.WithLabels(k + "xx"))];
        ChatConnections = factory.CreateGauge("idleparty_chat_connections", "Chat connections open on this node.");
    }

    /// <summary>The counters of the status classes 1xx to 5xx, looked up once rather than by label on every request.</summary>
    private readonly Counter.Child[] _byClass;

    public void Count(int status)
    {
        int kind = status / 100;
        if (kind is >= 1 and <= 5) _byClass[kind - 1].Inc();
        else Requests.WithLabels(kind + "xx").Inc();
        if (status >= 500) Errors.Inc();
        long second = _time.GetUtcNow().ToUnixTimeSeconds();
        int slot = (int)(second % Seconds);
        lock (_gate)
        {
            if (_secondOf[slot] != second) { _secondOf[slot] = second; _perSecond[slot] = 0; }
            _perSecond[slot]++;
        }
    }

    /// <summary>Requests answered in each of the last <paramref name="seconds"/> seconds (this one so far the last), oldest first.</summary>
    public long[] RequestsPerSecond(int seconds)
    {
        seconds = Math.Clamp(seconds, 1, Seconds - 1);
        long now = _time.GetUtcNow().ToUnixTimeSeconds();
        var result = new long[seconds];
        lock (_gate)
            for (int i = 0; i < seconds; i++)
            {
                long second = now - seconds + 1 + i;
                int slot = (int)(second % Seconds);
                result[i] = _secondOf[slot] == second ? _perSecond[slot] : 0;
            }
        return result;
    }

    /// <summary>Counts every request by its final status, and a failure that escapes as a 500.</summary>
    public static void Use(WebApplication app)
    {
        var metrics = app.Services.GetRequiredService<ServerMetrics>();
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context);
                metrics.Count(context.Response.StatusCode);
            }
            catch
            {
                metrics.Count(500);
                throw;
            }
        });
    }
}
