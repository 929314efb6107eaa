using System.Data.Common;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using IdleParty.Backend.Accounts;
using IdleParty.Backend.Http;
using IdleParty.Backend.Storage;

namespace IdleParty.Backend.Operator;

/// <summary>
/// Console sign-ins. The cookie carries 32 random bytes; the database keeps only their SHA-256 with the operator,
/// a CSRF token and an expiry, so any node answers any operator and a stopped node takes no sign-in with it.
/// </summary>
public static partial class OperatorSessions
{
    public const string CookieName = "idleparty_operator";
    public const string CsrfHeader = "X-CSRF-Token";

    [GeneratedRegex("^[A-Za-z0-9_.-]{1,32}$")] private static partial Regex NamePattern();

    public static bool IsValidName(string name) => NamePattern().IsMatch(name);

    /// <summary>The operators the settings configure, by name; the plain operator key signs in as "operator".</summary>
    public static IReadOnlyDictionary<string, string> Configured(BackendSettings settings)
    {
        var all = new Dictionary<string, string>(settings.Operators, StringComparer.Ordinal);
        if (!string.IsNullOrEmpty(settings.OperatorKey)) all.TryAdd("operator", settings.OperatorKey);
        return all;
    }

    /// <summary>True when the key is the named operator's. Compares hashes in fixed time, so timing tells nothing.</summary>
    public static bool Verify(BackendSettings settings, string name, string key)
    {
        var all = Configured(settings);
        bool known = all.TryGetValue(name, out string? expected);
        bool same = CryptographicOperations.FixedTimeEquals(
            SHA256.HashData(Encoding.UTF8.GetBytes(key)), SHA256.HashData(Encoding.UTF8.GetBytes(expected ?? "\0unknown operator")));
        return known && same;
    }

    public sealed record Session(string Operator, string Csrf);

    public static async Task<(string Token, string Csrf)> CreateAsync(DbConnection c, string name, BackendSettings settings, TimeProvider time,
        CancellationToken ct)
    {
        string token = Random(), csrf = Random();
        var now = time.GetUtcNow();
        await Database.ExecuteAsync(c, "DELETE FROM operator_sessions WHERE expires_at <= @now", null, ct, ("@now", now.ToUnixTimeMilliseconds()));
        await Database.ExecuteAsync(c,
            "INSERT INTO operator_sessions (token_hash, operator, csrf, created_at, expires_at) VALUES (@h, @o, @c, @t, @e)", null, ct,
            ("@h", Sessions.Hash(token)), ("@o", name), ("@c", csrf), ("@t", now.ToUnixTimeMilliseconds()),
            ("@e", (now + settings.OperatorSessionLifetime).ToUnixTimeMilliseconds()));
        return (token, csrf);
    }

    /// <summary>The live session of the request's cookie, or null.</summary>
    public static async Task<Session?> ResolveAsync(HttpContext http, Database db, TimeProvider time)
    {
        string? token = http.Request.Cookies[CookieName];
        if (string.IsNullOrEmpty(token) || token.Length > 100) return null;
        var ct = http.RequestAborted;
        await using var c = await db.OpenAsync(ct);
        await using var q = Database.Command(c, "SELECT operator, csrf, expires_at FROM operator_sessions WHERE token_hash = @h", null,
            ("@h", Sessions.Hash(token)));
        await using var r = await q.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct) || r.GetInt64(2) <= Clock.NowMs(time)) return null;
        return new Session(r.GetString(0), r.GetString(1));
    }

    public static async Task EndAsync(HttpContext http, Database db)
    {
        string? token = http.Request.Cookies[CookieName];
        if (string.IsNullOrEmpty(token) || token.Length > 100) return;
        await using var c = await db.OpenAsync(http.RequestAborted);
        using var writer = await db.WriterAsync(http.RequestAborted);
        await Database.ExecuteAsync(c, "DELETE FROM operator_sessions WHERE token_hash = @h", null, http.RequestAborted, ("@h", Sessions.Hash(token)));
    }

    /// <summary>
    /// HttpOnly and SameSite=Strict always; Secure unless the browser itself is on this machine and talks plain HTTP
    /// (it would not send a Secure cookie back there). Behind a proxy the forwarded headers say where the browser is
    /// and how it came in; they can only make the cookie stricter, never drop Secure for a browser elsewhere.
    /// </summary>
    public static CookieOptions CookieFor(HttpContext http, TimeSpan? lifetime) => new()
    {
        HttpOnly = true,
        SameSite = SameSiteMode.Strict,
        Secure = !IsLocalPlainHttp(http),
        Path = "/console",
        MaxAge = lifetime,
        IsEssential = true,
    };

    public static bool IsLocalPlainHttp(HttpContext http)
    {
        var request = http.Request;
        if (request.IsHttps || http.Connection.RemoteIpAddress is not { } remote || !IPAddress.IsLoopback(remote)) return false;
        foreach (string? proto in request.Headers["X-Forwarded-Proto"])
            if (proto != null && proto.Contains("https", StringComparison.OrdinalIgnoreCase)) return false;
        foreach (string? list in request.Headers["X-Forwarded-For"])
            foreach (string part in (list ?? "").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
                if (!IPAddress.TryParse(part, out var address) || !IPAddress.IsLoopback(address)) return false;
        return true;
    }

    /// <summary>True when the request carries the session's CSRF token in its header (every change must).</summary>
    public static bool CsrfMatches(HttpContext http, Session session)
    {
        string? given = http.Request.Headers[CsrfHeader];
        return given != null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), Encoding.UTF8.GetBytes(session.Csrf));
    }

    private static string Random() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
