using System.Data.Common;
using System.Security.Cryptography;
using System.Text;
using IdleParty.Backend.Http;
using IdleParty.Backend.Storage;

namespace IdleParty.Backend.Accounts;

/// <summary>
/// Sign-in tokens: 32 random bytes handed to the client once, kept on the server only as their SHA-256, with an
/// expiry. An account has one live token: a new sign-in deletes the others, so a second copy signed in
/// elsewhere ends the first, and a replayed old token finds nothing.
/// </summary>
public static class Sessions
{
    public const string Scheme = "Bearer ";

    public static string Hash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private static readonly object HashKey = new();

    /// <summary>
    /// The hash of the request's bearer token, or null when it carries none; worked out once per request (the rate
    /// limiter and the endpoint both need it).
    /// </summary>
    public static string? TokenHashOf(HttpContext context)
    {
        if (context.Items.TryGetValue(HashKey, out object? known)) return (string?)known;
        string? token = TokenOf(context.Request);
        string? hash = token == null ? null : Hash(token);
        context.Items[HashKey] = hash;
        return hash;
    }

    public sealed record Issued(string Token, DateTimeOffset ExpiresAt);

    /// <summary>Ends every token of the account and issues a new one, inside the caller's transaction.</summary>
    public static async Task<Issued> ReplaceAsync(DbConnection c, DbTransaction tx, long accountId, BackendSettings settings,
        TimeProvider time, CancellationToken ct)
    {
        string token = Base64Url(RandomNumberGenerator.GetBytes(32));
        var now = time.GetUtcNow();
        var expires = now + settings.TokenLifetime;
        await Database.ExecuteAsync(c, "DELETE FROM sessions WHERE account_id = @a", tx, ct, ("@a", accountId)).ConfigureAwait(false);
        await Database.ExecuteAsync(c,
            "INSERT INTO sessions (token_hash, account_id, created_at, expires_at) VALUES (@h, @a, @c, @e)", tx, ct,
            ("@h", Hash(token)), ("@a", accountId), ("@c", now.ToUnixTimeMilliseconds()), ("@e", expires.ToUnixTimeMilliseconds()))
            .ConfigureAwait(false);
        return new Issued(token, expires);
    }

    /// <summary>The bearer token of the request, or null when it carries none.</summary>
    public static string? TokenOf(HttpRequest request)
    {
        string? header = request.Headers.Authorization;
        if (header == null || !header.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase)) return null;
        string token = header[Scheme.Length..].Trim();
        return token.Length is > 0 and <= 200 ? token : null;
    }

    /// <summary>
    /// The account whose live token the request carries. Every per-account operation takes its account from
    /// here and from nowhere else, so no id in a path or body can point it at another account.
    /// </summary>
    public static async Task<(long AccountId, IResult? Error)> ResolveAsync(HttpContext context, DbConnection c, TimeProvider time)
    {
        string? hash = TokenHashOf(context);
        if (hash == null) return (0, ApiError.Unauthorized("Sign in first: the request carries no token."));
        var ct = context.RequestAborted;
        await using var command = Database.Command(c, "SELECT account_id, expires_at FROM sessions WHERE token_hash = @h", null,
            ("@h", hash));
        await using var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
        if (!await reader.ReadAsync(ct).ConfigureAwait(false))
            return (0, ApiError.Unauthorized("The token is not valid: it was never issued, was revoked, or another sign-in ended it."));
        long account = reader.GetInt64(0);
        long expires = reader.GetInt64(1);
        if (expires <= Clock.NowMs(time)) return (0, ApiError.Unauthorized("The token has expired: sign in again."));
        return (account, null);
    }

    /// <summary>
    /// Signs in again with the request's token in one statement: the live, unexpired token is replaced by a fresh one
    /// in its row. An account has only the one token, so the replaced row is its only live token afterwards; of two
    /// racing refreshes of one token only one finds it. Null with the 401 to answer when the token is not live.
    /// </summary>
    public static async Task<(long AccountId, Issued? Issued, IResult? Error)> RefreshAsync(HttpContext context, Database db, DbConnection c,
        BackendSettings settings, TimeProvider time)
    {
        string? hash = TokenHashOf(context);
        if (hash == null) return (0, null, ApiError.Unauthorized("Sign in first: the request carries no token."));
        string token = Base64Url(RandomNumberGenerator.GetBytes(32));
        var now = time.GetUtcNow();
        var expires = now + settings.TokenLifetime;
        string newHash = Hash(token);
        object? account = await db.CommitTogetherAsync(c, (w, tx) => Database.ScalarAsync(w,
            """
            UPDATE sessions SET token_hash = @new, created_at = @c, expires_at = @e
            WHERE token_hash = @old AND expires_at > @c
            RETURNING account_id
            """, tx, CancellationToken.None,
            ("@new", newHash), ("@c", now.ToUnixTimeMilliseconds()), ("@e", expires.ToUnixTimeMilliseconds()), ("@old", hash)))
            .ConfigureAwait(false);
        if (account != null) return (Convert.ToInt64(account), new Issued(token, expires), null);
        return (0, null, await RefusalAsync(context, c, time).ConfigureAwait(false));
    }

    /// <summary>
    /// Why a request whose token was not accepted by a combined check-and-act statement is refused (the same answers as
    /// <see cref="ResolveAsync"/>); only asked on that path, so the common one costs a single statement.
    /// </summary>
    public static async Task<IResult> RefusalAsync(HttpContext context, DbConnection c, TimeProvider time)
    {
        var (_, error) = await ResolveAsync(context, c, time).ConfigureAwait(false);
        return error ?? ApiError.Unauthorized("The token is not valid any more.");
    }

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
