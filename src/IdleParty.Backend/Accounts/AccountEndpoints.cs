/*
 * Maps the account routes and answers them with minimal-API handlers that each open their own
 * database connection and give back either an error result or JSON. Sign-up only creates the
 * account, while password, guest and token sign-in all end by issuing a session and returning the
 * same answer shape. The remaining handlers act for whoever the request's session token names, so
 * they check that token before doing their work. Handlers that write take the database's writer
 * first, after any slow password hashing of a sign-up or a password check. Uniqueness of login
 * ids, devices and nicknames is settled by the database's constraints, not by a lookup beforehand.
 */
using System.Data.Common;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.RegularExpressions;
using IdleParty.Backend.Http;
using IdleParty.Backend.Storage;
using Microsoft.AspNetCore.Identity;

namespace IdleParty.Backend.Accounts;

/// <summary>The identity the password hasher is asked about; the hash format carries its own salt and cost.</summary>
public sealed class AccountUser;

/// <summary>Sign-up, sign-in (account, guest, stored token), sign-out, user info and nickname.</summary>
public static partial class AccountEndpoints
{
    /// <summary>
    /// The rate-limiter setup must register a policy under this exact name, since the sign-in
    /// routes refer to it by this text.
    /// </summary>
    public const string SignInPolicy = "sign-in";
    /// <summary>
    /// Bytes, passed as the limit of each body read here. The largest valid sign-up carries 32 +
    /// 128 + 100 characters, which fits even when each is written as a six-byte JSON escape (1560
    /// bytes).
    /// </summary>
    private const int SmallBody = 4 * 1024;

    /// <summary>
    /// \p{C} also covers surrogates, so characters stored as surrogate pairs, such as emoji, are
    /// refused along with control characters.
    /// </summary>
    [GeneratedRegex(@"^[^\s\p{C}]{1,32}$")] private static partial Regex LoginIdPattern();
    [GeneratedRegex("^[A-Za-z0-9_-]{16,128}$")] private static partial Regex DeviceIdPattern();
    /// <summary>
    /// Letters and digits of any script pass, but combining marks do not: an é sent as one
    /// character is accepted, the same é sent as e plus an accent mark is refused.
    /// </summary>
    [GeneratedRegex(@"^[\p{L}\p{N}_-]{1,16}$")] private static partial Regex NicknamePattern();

    public static void Map(IEndpointRouteBuilder app)
    {
        // The limit covers the routes mapped on this group. Logout shares the path prefix but is
        // mapped on the app itself, so this policy does not apply to it.
        var signIn = app.MapGroup("/v1/auth").RequireRateLimiting(SignInPolicy);
        signIn.MapPost("/signup", SignUp);
        signIn.MapPost("/login", Login);
        signIn.MapPost("/guest", Guest);
        signIn.MapPost("/token", TokenLogin);
        app.MapPost("/v1/auth/logout", Logout);
        app.MapGet("/v1/user", UserInfo);
        app.MapPost("/v1/nickname/check", CheckNickname);
        app.MapPut("/v1/nickname", SetNickname);
    }

    /// <summary>
    /// Creates a password account and no session: the client has to log in afterwards to get a
    /// token.
    /// </summary>
    private static async Task<IResult> SignUp(HttpContext http, Database db, TimeProvider time, IPasswordHasher<AccountUser> hasher)
    {
        var ct = http.RequestAborted;
        var body = await JsonBody.ReadAsync(http.Request, SmallBody, ct);
        if (body.Error != null) return body.Error;
        using var doc = body.Document!;
        if (!JsonBody.TryText(doc.RootElement, "id", out string? id, out var e1)) return e1!;
        if (!JsonBody.TryText(doc.RootElement, "password", out string? password, out var e2)) return e2!;
        if (!JsonBody.TryText(doc.RootElement, "note", out string? note, out var e3)) return e3!;
        if (string.IsNullOrEmpty(id) || string.IsNullOrEmpty(password))
            return ApiError.BadParameter("Both the id and the password are needed.");
        if (!LoginIdPattern().IsMatch(id))
            return ApiError.BadParameter("The id has 1 to 32 characters, without spaces or control characters.");
        // The bound keeps the slow hash from being fed megabytes.
        if (password.Length > 128) return ApiError.BadParameter("The password has at most 128 characters.");
        if (note is { Length: > 100 }) return ApiError.BadParameter("The note must have at most 100 characters.");

        // Hashed before the connection and the writer are taken, so the slow work holds up
        // neither.
        string hash = hasher.HashPassword(new AccountUser(), password);
        var now = time.GetUtcNow();
        await using var c = await db.OpenAsync(ct);
        using var writer = await db.WriterAsync(ct);
        // The lower-cased key makes ids differ by more than case: with "Anna" stored, "anna" hits
        // the same key, the insert does nothing, RETURNING yields no row and the result is null.
        // login_id keeps the spelling as typed. Letting the constraint decide also settles two
        // sign-ups racing for one id.
        object? created = await Database.ScalarAsync(c,
            """
            INSERT INTO accounts (gamer_id, login_id, login_key, password_hash, note, is_guest, in_date, created_at)
            VALUES (@g, @id, @key, @hash, @note, 0, @indate, @now)
            ON CONFLICT (login_key) DO NOTHING
            RETURNING id
            """, null, ct,
            ("@g", NewGamerId()), ("@id", id), ("@key", id.ToLowerInvariant()), ("@hash", hash), ("@note", note),
            ("@indate", Clock.Text(now)), ("@now", now.ToUnixTimeMilliseconds()));
        if (created == null) return ApiError.Duplicated("That id is already taken.");
        return Results.Json(new { id }, statusCode: 201);
    }

    /// <summary>
    /// Looks up the account and verifies the password first, and takes the writer only once the
    /// password is accepted, so failed attempts never wait for it or hold it.
    /// </summary>
    private static async Task<IResult> Login(HttpContext http, Database db, TimeProvider time, BackendSettings settings,
        IPasswordHasher<AccountUser> hasher)
    {
        var ct = http.RequestAborted;
        var body = await JsonBody.ReadAsync(http.Request, SmallBody, ct);
        if (body.Error != null) return body.Error;
        using var doc = body.Document!;
        if (!JsonBody.TryText(doc.RootElement, "id", out string? id, out var e1)) return e1!;
        if (!JsonBody.TryText(doc.RootElement, "password", out string? password, out var e2)) return e2!;
        if (string.IsNullOrEmpty(id) || string.IsNullOrEmpty(password))
            return ApiError.BadParameter("Both the id and the password are needed.");

        await using var c = await db.OpenAsync(ct);
        long accountId = 0;
        string? stored = null, gamerId = null;
        await using (var q = Database.Command(c,
            "SELECT id, password_hash, gamer_id FROM accounts WHERE login_key = @key", null, ("@key", id.ToLowerInvariant())))
        await using (var r = await q.ExecuteReaderAsync(ct))
        {
            if (await r.ReadAsync(ct))
            {
                // These keep their initial values when no row matches. A null password_hash also
                // leaves stored null, so an account without a password is refused exactly like an
                // unknown id.
                accountId = r.GetInt64(0);
                stored = r.IsDBNull(1) ? null : r.GetString(1);
                gamerId = r.GetString(2);
            }
        }
        // An unknown id costs the same hash as a wrong password, so timing does not tell which ids exist.
        var verdict = hasher.VerifyHashedPassword(new AccountUser(), stored ?? UnknownIdHash.Value, password);
        // The null test must stay beside the verdict: for an unknown id the verdict concerns a
        // hash that belongs to no account, so it must not be able to sign anyone in.
        if (stored == null || verdict == PasswordVerificationResult.Failed)
            return ApiError.Unauthorized("The id or the password is wrong.");

        using var writer = await db.WriterAsync(ct);
        // A renewed password hash and the new session are committed together or not at all. The
        // hash can be renewed only at a login, because only then is the plain password at hand.
        await using var tx = await Database.BeginAsync(c, ct);
        if (verdict == PasswordVerificationResult.SuccessRehashNeeded)
            await Database.ExecuteAsync(c, "UPDATE accounts SET password_hash = @h WHERE id = @a", tx, ct,
                ("@h", hasher.HashPassword(new AccountUser(), password)), ("@a", accountId));
        var issued = await Sessions.ReplaceAsync(c, tx, accountId, settings, time, ct);
        await tx.CommitAsync(ct);
        return Results.Json(new SignInAnswer(issued.Token, Clock.Text(issued.ExpiresAt), gamerId!, false, null));
    }

    /// <summary>
    /// Finds or creates the account bound to a device. A known device signs in with no guestId or
    /// with the matching one, and is refused with a different one. An unknown device gets a new
    /// account only if it sends no guestId.
    /// </summary>
    private static async Task<IResult> Guest(HttpContext http, Database db, TimeProvider time, BackendSettings settings)
    {
        var ct = http.RequestAborted;
        var body = await JsonBody.ReadAsync(http.Request, SmallBody, ct);
        if (body.Error != null) return body.Error;
        using var doc = body.Document!;
        if (!JsonBody.TryText(doc.RootElement, "deviceId", out string? deviceId, out var e1)) return e1!;
        if (!JsonBody.TryText(doc.RootElement, "guestId", out string? guestId, out var e2)) return e2!;
        if (string.IsNullOrEmpty(deviceId) || !DeviceIdPattern().IsMatch(deviceId))
            return ApiError.BadParameter("The device id must have 16 to 128 letters, digits, _ or -.");
        // The device id is the guest's only credential: it is kept hashed like a token.
        string deviceHash = Sessions.Hash("device:" + deviceId);
        var now = time.GetUtcNow();

        await using var c = await db.OpenAsync(ct);
        // Taken before the lookup, unlike in the password login, because the lookup decides
        // whether to insert. A return before the commit disposes the transaction and so rolls it
        // back.
        using var writer = await db.WriterAsync(ct);
        await using var tx = await Database.BeginAsync(c, ct);
        bool created = false;
        var found = await FindGuestAsync(c, tx, deviceHash, ct);
        if (found == null)
        {
            // The device says it holds a guest account that the server does not know for it: refuse rather
            // than hand it a new, empty account in its place.
            if (!string.IsNullOrEmpty(guestId))
                return ApiError.Unauthorized("This device's guest account is not known to the server.");
            string gamerId = NewGamerId();
            object? id = await Database.ScalarAsync(c,
                """
                INSERT INTO accounts (gamer_id, device_hash, is_guest, in_date, created_at)
                VALUES (@g, @d, 1, @indate, @now)
                ON CONFLICT (device_hash) DO NOTHING
                RETURNING id
                """, tx, ct, ("@g", gamerId), ("@d", deviceHash), ("@indate", Clock.Text(now)), ("@now", now.ToUnixTimeMilliseconds()));
            // No id means the device's row appeared after the first lookup, so that row is read
            // and used instead. created then stays false and the answer is 200, not 201.
            if (id != null) { found = (Convert.ToInt64(id), gamerId); created = true; }
            else found = await FindGuestAsync(c, tx, deviceHash, ct);
            if (found == null) return ApiError.Of(503, "ServiceUnavailableException", "The guest account could not be created; try again.");
        }
        else if (!string.IsNullOrEmpty(guestId) && guestId != found.Value.GamerId)
            return ApiError.Unauthorized("The guest id does not belong to this device.");

        // found is set on every path that gets here. A new account and its first session share
        // this transaction, so a failure leaves no account behind without a session.
        var issued = await Sessions.ReplaceAsync(c, tx, found.Value.Id, settings, time, ct);
        await tx.CommitAsync(ct);
        return Results.Json(new SignInAnswer(issued.Token, Clock.Text(issued.ExpiresAt), found.Value.GamerId, true, found.Value.GamerId),
            statusCode: created ? 201 : 200);
    }

    /// <summary>
    /// Returns null when no account has this device hash. The hash is unique, so one read is
    /// enough, and the reader is closed on return, leaving the connection free for the caller's
    /// next command.
    /// </summary>
    private static async Task<(long Id, string GamerId)?> FindGuestAsync(DbConnection c, DbTransaction tx, string deviceHash, CancellationToken ct)
    {
        await using var q = Database.Command(c, "SELECT id, gamer_id FROM accounts WHERE device_hash = @d", tx, ("@d", deviceHash));
        await using var r = await q.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return (r.GetInt64(0), r.GetString(1));
    }

    /// <summary>Tap to start: the stored token signs in again and is replaced by a fresh one.</summary>
    private static async Task<IResult> TokenLogin(HttpContext http, Database db, TimeProvider time, BackendSettings settings)
    {
        var ct = http.RequestAborted;
        await using var c = await db.OpenAsync(ct);
        // Either error is set or issued is, which is what the null-forgiving use below relies on.
        var (accountId, issued, error) = await Sessions.RefreshAsync(http, db, c, settings, time);
        if (error != null) return error;
        var account = await ReadAccountAsync(c, null, accountId, ct);
        return Results.Json(new SignInAnswer(issued!.Token, Clock.Text(issued.ExpiresAt), account.GamerId, account.IsGuest,
            account.IsGuest ? account.GamerId : null));
    }

    /// <summary>
    /// Ends only the session whose token was sent; the delete goes by token hash, not by account.
    /// The token is resolved first, so a request with a bad one gets an error instead of 204 and
    /// never asks for the writer.
    /// </summary>
    private static async Task<IResult> Logout(HttpContext http, Database db, TimeProvider time)
    {
        var ct = http.RequestAborted;
        await using var c = await db.OpenAsync(ct);
        var (_, error) = await Sessions.ResolveAsync(http, c, time);
        if (error != null) return error;
        using var writer = await db.WriterAsync(ct);
        await Database.ExecuteAsync(c, "DELETE FROM sessions WHERE token_hash = @h", null, ct,
            ("@h", Sessions.TokenHashOf(http)));
        return Results.NoContent();
    }

    private static async Task<IResult> UserInfo(HttpContext http, Database db, TimeProvider time)
    {
        var ct = http.RequestAborted;
        await using var c = await db.OpenAsync(ct);
        // The token check and the read in one statement; why a request is refused is asked only when it is.
        AccountRow? a = null;
        if (Sessions.TokenHashOf(http) is { } hash)
        {
            // The column order must match what ToAccountRow reads by position. The expiry test is
            // strict: a session whose expires_at equals the current time no longer counts.
            await using var q = Database.Command(c,
                """
                SELECT a.gamer_id, a.is_guest, a.nickname, a.in_date FROM sessions s JOIN accounts a ON a.id = s.account_id
                WHERE s.token_hash = @h AND s.expires_at > @now
                """, null, ("@h", hash), ("@now", Clock.NowMs(time)));
            await using var r = await q.ExecuteReaderAsync(ct);
            if (await r.ReadAsync(ct)) a = ToAccountRow(r);
        }
        // Reached with null for a missing token as well as for one that matches no live session.
        // The reader is already closed here, so the same connection can serve the query for the
        // reason.
        if (a == null) return await Sessions.RefusalAsync(http, c, time);
        return Results.Json(new
        {
            row = new { nickname = a.Nickname, inDate = a.InDate, gamerId = a.GamerId },
            guest = a.IsGuest,
        });
    }

    /// <summary>
    /// Only tells whether the name is free at this moment and reserves nothing; setting it can
    /// still be refused if someone else takes it in between.
    /// </summary>
    private static async Task<IResult> CheckNickname(HttpContext http, Database db, TimeProvider time)
    {
        var ct = http.RequestAborted;
        await using var c = await db.OpenAsync(ct);
        var (accountId, error) = await Sessions.ResolveAsync(http, c, time);
        if (error != null) return error;
        var (name, bad) = await ReadNicknameAsync(http);
        if (bad != null) return bad;
        object? owner = await Database.ScalarAsync(c, "SELECT id FROM accounts WHERE nickname_key = @k", null, ct,
            ("@k", name!.ToLowerInvariant()));
        // A player's own name counts as free: if account 7 holds "Anna" and checks "anna", the
        // owner found is 7 and the answer is 204.
        if (owner != null && Convert.ToInt64(owner) != accountId) return ApiError.Duplicated("That nickname is taken.");
        return Results.NoContent();
    }

    private static async Task<IResult> SetNickname(HttpContext http, Database db, TimeProvider time)
    {
        var ct = http.RequestAborted;
        await using var c = await db.OpenAsync(ct);
        var (accountId, error) = await Sessions.ResolveAsync(http, c, time);
        if (error != null) return error;
        var (name, bad) = await ReadNicknameAsync(http);
        if (bad != null) return bad;
        using var writer = await db.WriterAsync(ct);
        // No lookup comes first: the unique key refuses a name held by another account, even one
        // taken a moment ago. A player may change only the case of their own name, since the key
        // stays on the same row. Other database errors pass through the filter.
        try
        {
            await Database.ExecuteAsync(c, "UPDATE accounts SET nickname = @n, nickname_key = @k WHERE id = @a", null, ct,
                ("@n", name), ("@k", name!.ToLowerInvariant()), ("@a", accountId));
        }
        catch (DbException e) when (Database.IsUniqueViolation(e))
        {
            return ApiError.Duplicated("That nickname is taken.");
        }
        return Results.NoContent();
    }

    /// <summary>
    /// Name is non-null whenever Error is null; both callers depend on that when they lower-case
    /// it.
    /// </summary>
    private static async Task<(string? Name, IResult? Error)> ReadNicknameAsync(HttpContext http)
    {
        var body = await JsonBody.ReadAsync(http.Request, SmallBody, http.RequestAborted);
        if (body.Error != null) return (null, body.Error);
        using var doc = body.Document!;
        if (!JsonBody.TryText(doc.RootElement, "nickname", out string? name, out var e)) return (null, e);
        if (string.IsNullOrEmpty(name) || !NicknamePattern().IsMatch(name))
            return (null, ApiError.BadParameter("A nickname has 1 to 16 letters, digits, _ or -."));
        return (name, null);
    }

    /// <summary>
    /// Nickname is null until the player sets one, as neither insert fills it in.
    /// </summary>
    internal sealed record AccountRow(string GamerId, bool IsGuest, string? Nickname, string InDate);

    /// <summary>
    /// Throws instead of returning an error result, because callers pass an id taken from a session
    /// and a missing account then means inconsistent data, not a bad request.
    /// </summary>
    internal static async Task<AccountRow> ReadAccountAsync(DbConnection c, DbTransaction? tx, long accountId, CancellationToken ct)
    {
        await using var q = Database.Command(c, "SELECT gamer_id, is_guest, nickname, in_date FROM accounts WHERE id = @a", tx,
            ("@a", accountId));
        await using var r = await q.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) throw new InvalidOperationException($"A live session names account {accountId}, which does not exist.");
        return ToAccountRow(r);
    }

    /// <summary>
    /// Reads by position: gamer_id, is_guest, nickname, in_date. Both queries that feed it must
    /// keep that order. The flag goes through Convert, so it does not depend on which integer type
    /// the provider returns.
    /// </summary>
    private static AccountRow ToAccountRow(DbDataReader r) =>
        new(r.GetString(0), Convert.ToInt64(r.GetValue(1)) != 0, r.IsDBNull(2) ? null : r.GetString(2), r.GetString(3));

    /// <summary>
    /// 12 random bytes give 24 lower-case hex characters.
    /// </summary>
    private static string NewGamerId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(12)).ToLowerInvariant();

    /// <summary>A hash of a password nobody knows, verified for unknown ids.</summary>
    private static readonly Lazy<string> UnknownIdHash =
        new(() => new PasswordHasher<AccountUser>().HashPassword(new AccountUser(), Convert.ToHexString(RandomNumberGenerator.GetBytes(16))));

    /// <summary>
    /// The parameter names become the JSON property names, so renaming one changes what clients
    /// receive. guestId repeats gamerId for guests and is null for password accounts.
    /// </summary>
    public sealed record SignInAnswer(string token, string expiresAt, string gamerId, bool guest, string? guestId);

}
