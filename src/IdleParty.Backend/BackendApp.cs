/*
 * Turns one BackendSettings object into a configured web application. Build binds and checks the
 * settings, registers services that share them, then adds the exception handler, the rate limiter
 * and the endpoint groups. ConfigureLimits sets up the limiter, with PerMinute making the buckets
 * for its per-token and per-address counts. The caller runs MigrateAsync on the result before
 * starting it, since Build leaves the schema alone.
 */
using System.Threading.RateLimiting;
using IdleParty.Backend.Accounts;
using IdleParty.Backend.Chat;
using IdleParty.Backend.Health;
using IdleParty.Backend.Http;
using IdleParty.Backend.Operator;
using IdleParty.Backend.Post;
using IdleParty.Backend.Rows;
using IdleParty.Backend.Scale;
using IdleParty.Backend.Service;
using IdleParty.Backend.Storage;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Identity;
using Microsoft.AspNetCore.RateLimiting;

namespace IdleParty.Backend;

/// <summary>Builds the server: settings, database, limits and routes. Used by the standalone program and the in-process host.</summary>
public static class BackendApp
{
    public static WebApplication Build(WebApplicationBuilder builder, Action<BackendSettings>? overrides = null)
    {
        var settings = builder.Configuration.GetSection("Backend").Get<BackendSettings>() ?? new BackendSettings();
        // Overrides run after binding and before validation, so a host's values win over
        // configuration and are still checked. Later changes to the object would escape Validate.
        overrides?.Invoke(settings);
        settings.Validate();

        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton(_ => new Database(settings));
        builder.Services.AddSingleton<IPasswordHasher<AccountUser>, PasswordHasher<AccountUser>>();
        // Without a naming policy, JSON property names go out exactly as declared in C#, not in
        // the web default of camelCase; renaming a property therefore changes the wire format.
        builder.Services.ConfigureHttpJsonOptions(o => o.SerializerOptions.PropertyNamingPolicy = null);
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = settings.MaxRequestBytes);
        builder.Services.AddRateLimiter(o => ConfigureLimits(o, settings));
        ChatEndpoints.AddServices(builder.Services, settings.Chat);
        builder.Services.AddSingleton<ServerMetrics>();
        ConsoleEndpoints.AddServices(builder.Services, settings);
        ChatBackplane.AddChatSignalR(builder.Services, settings);

        var app = builder.Build();
        ServerMetrics.Use(app);
        // Registered ahead of the rate limiter and the endpoints so that it catches what they
        // throw.
        app.UseExceptionHandler(new ExceptionHandlerOptions
        {
            StatusCodeSelector = e => e is BadHttpRequestException bad ? bad.StatusCode : 500,
            ExceptionHandler = context =>
            {
                var e = context.Features.Get<IExceptionHandlerFeature>()?.Error;
                // A request the framework could not read keeps its own status, such as 413 for a
                // body above MaxRequestBytes; any other exception becomes 500 with a fixed text,
                // so its details stay out of the reply.
                int status = e is BadHttpRequestException bad ? bad.StatusCode : 500;
                return ApiError.WriteAsync(context, status, status == 500 ? "InternalServerError" : "BadRequestException",
                    status == 500 ? "The server failed; the failure is in its log." : "The request could not be read.");
            },
        });
        app.UseRateLimiter();
        AccountEndpoints.Map(app);
        ServiceEndpoints.Map(app);
        RowEndpoints.Map(app);
        PostEndpoints.Map(app);
        OperatorEndpoints.Map(app);
        ChatEndpoints.Map(app);
        ConsoleEndpoints.Map(app);
        HealthEndpoints.Map(app);
        return app;
    }

    /// <summary>Applies the schema's missing steps; call before the server starts listening.</summary>
    public static async Task MigrateAsync(WebApplication app, CancellationToken ct = default)
    {
        var db = app.Services.GetRequiredService<Database>();
        // A failed step throws from here, which keeps a caller that awaits this before starting
        // from serving an outdated schema.
        var applied = await Migrations.ApplyAsync(db, ct).ConfigureAwait(false);
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("IdleParty.Backend");
        log.LogInformation("Database {Database}: schema at version {Version}{Applied}", db.DescribeForLog(), Migrations.Steps[^1].Version,
            applied.Count == 0 ? "" : " (applied now: " + string.Join(", ", applied) + ")");
    }

    /// <summary>
    /// A bucket starts full and refills each second: 600 a minute allows a burst of 600, then 10 a
    /// second. The division drops fractions, and Math.Max keeps the refill at 1 or more because the
    /// limiter rejects 0. With no queue, an empty bucket refuses at once.
    /// </summary>
    private static RateLimitPartition<string> PerMinute(string key, int perMinute) =>
        RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = perMinute,
            TokensPerPeriod = Math.Max(1, perMinute / 60),
            ReplenishmentPeriod = TimeSpan.FromSeconds(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        });

    private static void ConfigureLimits(RateLimiterOptions o, BackendSettings settings)
    {
        o.RejectionStatusCode = 429;
        o.OnRejected = (context, ct) =>
        {
            context.HttpContext.Response.Headers.RetryAfter = "60";
            return new ValueTask(ApiError.WriteAsync(context.HttpContext, 429, "TooManyRequestsException",
                "Too many requests: wait a minute and try again."));
        };
        // Signed-in traffic is counted per token, the rest per address; and all of an address's traffic together.
        o.GlobalLimiter = PartitionedRateLimiter.CreateChained(
            PartitionedRateLimiter.Create<HttpContext, string>(context =>
            {
                string? token = Sessions.TokenOf(context.Request);
                // The token is hashed so the limiter's keys never hold it in plain form, and the
                // prefixes keep token and address keys apart. No session is looked up, so an
                // unknown token also gets its own bucket; the chained address limit bounds those.
                string key = token != null ? "t:" + Sessions.Hash(token) : "a:" + context.Connection.RemoteIpAddress;
                return PerMinute(key, settings.RequestsPerMinute);
            }),
            PartitionedRateLimiter.Create<HttpContext, string>(context =>
                PerMinute("all:" + context.Connection.RemoteIpAddress, settings.RequestsPerAddressPerMinute)));
        // Applies only to endpoints that name this policy, on top of the global limits. The count
        // resets with each one-minute window instead of refilling gradually.
        o.AddPolicy(AccountEndpoints.SignInPolicy, context =>
            RateLimitPartition.GetFixedWindowLimiter("s:" + context.Connection.RemoteIpAddress, _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = settings.SignInsPerMinute,
                Window = TimeSpan.FromMinutes(1),
                QueueLimit = 0,
            }));
    }
}
