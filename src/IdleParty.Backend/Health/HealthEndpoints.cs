using IdleParty.Backend.Http;
using IdleParty.Backend.Storage;

namespace IdleParty.Backend.Health;

/// <summary>
/// For the operators of the service and their load balancer: /healthz answers while the process runs, /readyz only
/// while the database answers too (a node that cannot reach it should get no players), /metrics for a scraper.
/// </summary>
public static class HealthEndpoints
{
    public static readonly TimeSpan ReadyTimeout = TimeSpan.FromSeconds(3);

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/healthz", () => Results.Json(new { status = "live" }));
        app.MapGet("/readyz", Ready);
        app.MapGet("/metrics", async (HttpContext http, ServerMetrics metrics) =>
        {
            http.Response.ContentType = "text/plain; version=0.0.4; charset=utf-8";
            await metrics.Registry.CollectAndExportAsTextAsync(http.Response.Body, http.RequestAborted);
        });
    }

    private static async Task<IResult> Ready(HttpContext http, Database db, ILoggerFactory logs)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted);
        timeout.CancelAfter(ReadyTimeout);
        try
        {
            await using var c = await db.OpenAsync(timeout.Token);
            await Database.ScalarAsync(c, "SELECT 1", null, timeout.Token);
            return Results.Json(new { status = "ready", database = "reachable" });
        }
        catch (Exception e) when (e is System.Data.Common.DbException or OperationCanceledException or TimeoutException
                                      or System.Net.Sockets.SocketException or InvalidOperationException)
        {
            if (http.RequestAborted.IsCancellationRequested) throw;
            logs.CreateLogger("IdleParty.Backend.Health").LogWarning("Not ready: the database does not answer ({Error})", e.GetType().Name + ": " + e.Message);
            return ApiError.Of(503, "ServiceUnavailableException", "The database does not answer.");
        }
    }
}
