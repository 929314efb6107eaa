/*
 * Keeps chat's lasting state in SQL tables. The switch, block, ban and operator methods each open
 * a connection of their own and run short parameterised statements, so nothing of that state is
 * cached here. History lines take another path: AppendHistoryAsync queues a line and waits, while
 * one background task, WriteHistoryAsync, commits queued lines in batches, has TrimAsync drop old
 * ones and then releases the waiting callers. ReadHistoryAsync reads the stored lines back.
 * Dispose closes the queue, which lets that task run out and end.
 */
using System.Data.Common;
using IdleParty.Backend.Http;
using IdleParty.Backend.Storage;

namespace IdleParty.Backend.Chat;

/// <summary>
/// What chat keeps in the database, so that every node reads the same and a restart loses nothing: the chat
/// switch, block lists, bans, chat operators and each channel's recent history.
/// </summary>
public sealed class ChatStore(Database db, ChatSettings settings, TimeProvider time) : IDisposable
{
    private const string StatusKey = "chat_status";
    /// <summary>
    /// Lines committed per channel since its last trim. Only the writer task touches it, so it
    /// needs no lock; it starts empty again with each new store.
    /// </summary>
    private readonly Dictionary<string, int> _sinceTrim = new(StringComparer.Ordinal);

    public sealed record Account(long Id, string Nickname);

    /// <summary>
    /// A null ExpiresAtMs means the ban has no end.
    /// </summary>
    public sealed record Ban(string Reason, long? ExpiresAtMs);

    public async Task<bool> GetOnAsync(CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        var text = (string?)await Database.ScalarAsync(c, "SELECT value FROM server_settings WHERE name = @n", null, ct, ("@n", StatusKey));
        // No stored row means no operator has set the switch, so the configured default applies.
        // Once a row exists, only "y" counts as on.
        return text == null ? settings.OnByDefault : text == "y";
    }

    public async Task SetOnAsync(bool on, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await Database.ExecuteAsync(c,
            "INSERT INTO server_settings (name, value) VALUES (@n, @v) ON CONFLICT (name) DO UPDATE SET value = excluded.value",
            null, ct, ("@n", StatusKey), ("@v", on ? "y" : "n"));
    }

    /// <summary>The account of a session token's holder, with its nickname (null when it has none yet).</summary>
    public async Task<(string? Nickname, bool IsOperator)> ReadMemberAsync(long accountId, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        var nickname = (string?)await Database.ScalarAsync(c, "SELECT nickname FROM accounts WHERE id = @a", null, ct, ("@a", accountId));
        // Having a row in chat_operators is the whole of the right; the id is selected only to see
        // whether one exists.
        object? op = await Database.ScalarAsync(c, "SELECT account_id FROM chat_operators WHERE account_id = @a", null, ct, ("@a", accountId));
        return (nickname, op != null);
    }

    /// <summary>The account with that nickname (compared as sign-up compares them), or null.</summary>
    public async Task<Account?> FindByNicknameAsync(string nickname, CancellationToken ct)
    {
        // An empty or overlong name is answered without a database call.
        if (nickname.Length is 0 or > 32) return null;
        await using var c = await db.OpenAsync(ct);
        // The lookup finds a row only if nickname_key was stored with the same lowercasing: "Foo"
        // is searched as "foo". The account returned carries the nickname as stored, not as typed.
        await using var q = Database.Command(c, "SELECT id, nickname FROM accounts WHERE nickname_key = @k", null, ("@k", nickname.ToLowerInvariant()));
        await using var r = await q.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? new Account(r.GetInt64(0), r.GetString(1)) : null;
    }

    public async Task<long?> FindByGamerIdAsync(string gamerId, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        object? id = await Database.ScalarAsync(c, "SELECT id FROM accounts WHERE gamer_id = @g", null, ct, ("@g", gamerId));
        // The null test must come first, because Convert.ToInt64 turns a null object into 0, which
        // would pass for an account id.
        return id == null ? null : Convert.ToInt64(id);
    }

    /// <summary>
    /// Returns the ids this account has blocked, as a snapshot: later BlockAsync or UnblockAsync
    /// calls do not change a set already handed out.
    /// </summary>
    public async Task<HashSet<long>> ReadBlocksAsync(long accountId, CancellationToken ct)
    {
        var set = new HashSet<long>();
        await using var c = await db.OpenAsync(ct);
        await using var q = Database.Command(c, "SELECT blocked_id FROM chat_blocks WHERE account_id = @a", null, ("@a", accountId));
        await using var r = await q.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct)) set.Add(r.GetInt64(0));
        return set;
    }

    /// <summary>
    /// The direction matters: this looks in the receiver's list for the sender. If 7 has blocked 9,
    /// then receiver 7 with sender 9 gives true, and receiver 9 with sender 7 gives false unless 9
    /// has blocked 7 too.
    /// </summary>
    public async Task<bool> IsBlockedByAsync(long receiver, long sender, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        return await Database.ScalarAsync(c, "SELECT 1 FROM chat_blocks WHERE account_id = @r AND blocked_id = @s", null, ct,
            ("@r", receiver), ("@s", sender)) != null;
    }

    public async Task BlockAsync(long accountId, long blockedId, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        // Blocking the same user again changes nothing, and the first created_at stays.
        await Database.ExecuteAsync(c,
            "INSERT INTO chat_blocks (account_id, blocked_id, created_at) VALUES (@a, @b, @t) ON CONFLICT (account_id, blocked_id) DO NOTHING",
            null, ct, ("@a", accountId), ("@b", blockedId), ("@t", Clock.NowMs(time)));
    }

    /// <summary>True when the user was on the block list.</summary>
    public async Task<bool> UnblockAsync(long accountId, long blockedId, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        return await Database.ExecuteAsync(c, "DELETE FROM chat_blocks WHERE account_id = @a AND blocked_id = @b", null, ct,
            ("@a", accountId), ("@b", blockedId)) > 0;
    }

    /// <summary>The account's ban in force now, or null.</summary>
    public async Task<Ban?> ReadBanAsync(long accountId, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await using var q = Database.Command(c, "SELECT reason, expires_at FROM chat_bans WHERE account_id = @a", null, ("@a", accountId));
        await using var r = await q.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        long? expires = r.IsDBNull(1) ? null : r.GetInt64(1);
        // A null expiry compares as false here, so a ban without end stays in force. A ban ending
        // exactly now is already over: 1000 <= 1000 returns null. The expired row is left in the
        // table.
        if (expires <= Clock.NowMs(time)) return null;
        return new Ban(r.GetString(0), expires);
    }

    /// <summary>
    /// An account has at most one ban row, so a new ban replaces the old one's reason, start and
    /// end, even when the new one ends sooner.
    /// </summary>
    public async Task SetBanAsync(long accountId, string reason, long? expiresAtMs, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await Database.ExecuteAsync(c,
            """
            INSERT INTO chat_bans (account_id, reason, created_at, expires_at) VALUES (@a, @r, @t, @e)
            ON CONFLICT (account_id) DO UPDATE SET reason = excluded.reason, created_at = excluded.created_at, expires_at = excluded.expires_at
            """, null, ct, ("@a", accountId), ("@r", reason), ("@t", Clock.NowMs(time)), ("@e", expiresAtMs));
    }

    /// <summary>
    /// True when a row was deleted, which includes a ban that had already expired, since expired
    /// rows are not removed on reading.
    /// </summary>
    public async Task<bool> LiftBanAsync(long accountId, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        return await Database.ExecuteAsync(c, "DELETE FROM chat_bans WHERE account_id = @a", null, ct, ("@a", accountId)) > 0;
    }

    public sealed record BanRow(string GamerId, string? Nickname, string Reason, long CreatedAtMs, long? ExpiresAtMs);

    public async Task<List<BanRow>> ListBansAsync(int limit, CancellationToken ct)
    {
        var list = new List<BanRow>();
        await using var c = await db.OpenAsync(ct);
        // The expiry condition mirrors ReadBanAsync, so the list shows just the bans that method
        // would report. Keep the two in step.
        await using var q = Database.Command(c,
            """
            SELECT a.gamer_id, a.nickname, b.reason, b.created_at, b.expires_at
            FROM chat_bans b JOIN accounts a ON a.id = b.account_id
            WHERE b.expires_at IS NULL OR b.expires_at > @now
            ORDER BY b.created_at DESC LIMIT @l
            """, null, ("@now", Clock.NowMs(time)), ("@l", limit));
        await using var r = await q.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
            list.Add(new BanRow(r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1), r.GetString(2), r.GetInt64(3), r.IsDBNull(4) ? null : r.GetInt64(4)));
        return list;
    }

    /// <summary>
    /// Safe to repeat: granting twice keeps one row, and revoking a right the account lacks deletes
    /// nothing.
    /// </summary>
    public async Task SetOperatorAsync(long accountId, bool on, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        if (on)
            await Database.ExecuteAsync(c, "INSERT INTO chat_operators (account_id) VALUES (@a) ON CONFLICT (account_id) DO NOTHING", null, ct, ("@a", accountId));
        else
            await Database.ExecuteAsync(c, "DELETE FROM chat_operators WHERE account_id = @a", null, ct, ("@a", accountId));
    }

    /// <summary>
    /// Unbounded, so queuing a line never waits for the database. SingleReader is a promise to the
    /// channel that only one task reads, which _writer keeps. Done carries the outcome back to the
    /// waiting caller.
    /// </summary>
    private readonly System.Threading.Channels.Channel<(string Channel, string Nickname, string Message, long SentAtMs, TaskCompletionSource Done)> _pending =
        System.Threading.Channels.Channel.CreateUnbounded<(string, string, string, long, TaskCompletionSource)>(new() { SingleReader = true });
    private Task? _writer;
    private readonly object _writerGate = new();

    /// <summary>
    /// Stores a line; completes once it is committed. Lines waiting together are written by one writer in one
    /// transaction, so a busy channel costs one commit per batch rather than one lock wait per line.
    /// </summary>
    public Task AppendHistoryAsync(string channel, string nickname, string message, long sentAtMs, CancellationToken ct)
    {
        if (settings.HistoryLines == 0) return Task.CompletedTask;
        // The writer starts with the first line. Without the lock, two first calls at once could
        // start two writers, breaking the single-reader promise and sharing _sinceTrim between
        // threads.
        lock (_writerGate) _writer ??= Task.Run(WriteHistoryAsync);
        // Without this option a caller's continuation could run inside the writer's TrySetResult
        // and hold up the lines behind it.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _pending.Writer.TryWrite((channel, nickname, message, sentAtMs, done));
        // Cancelling ends only the wait: the line is already queued and may still be stored.
        return done.Task.WaitAsync(ct);
    }

    /// <summary>
    /// Loops until Dispose completes the queue and the lines left in it are handled;
    /// WaitToReadAsync then returns false.
    /// </summary>
    private async Task WriteHistoryAsync()
    {
        var batch = new List<(string Channel, string Nickname, string Message, long SentAtMs, TaskCompletionSource Done)>();
        while (await _pending.Reader.WaitToReadAsync())
        {
            // Takes what is waiting now, up to 500 lines, which bounds the transaction: 1200
            // waiting lines become batches of 500, 500 and 200.
            batch.Clear();
            while (batch.Count < 500 && _pending.Reader.TryRead(out var line)) batch.Add(line);
            try
            {
                await using var c = await db.OpenAsync();
                // The inner block ends the transaction before trimming, whose commands run without
                // one. If an insert fails, the commit is not reached and the whole batch is rolled
                // back.
                await using (var tx = await Database.BeginAsync(c))
                {
                    foreach (var line in batch)
                        await Database.ExecuteAsync(c, "INSERT INTO chat_history (channel, nickname, message, sent_at) VALUES (@c, @n, @m, @t)", tx,
                            CancellationToken.None, ("@c", line.Channel), ("@n", line.Nickname), ("@m", line.Message), ("@t", line.SentAtMs));
                    await tx.CommitAsync();
                }
                foreach (var group in batch.GroupBy(l => l.Channel))
                {
                    int since = _sinceTrim.GetValueOrDefault(group.Key) + group.Count();
                    // Trimming every 32 lines or more spares a delete per batch: a count of 30
                    // plus 5 new lines gives 35, so the channel is trimmed and restarts at 0.
                    // Between trims a channel may hold more than HistoryLines rows.
                    if (since >= 32) { since = 0; await TrimAsync(c, group.Key, CancellationToken.None); }
                    _sinceTrim[group.Key] = since;
                }
                foreach (var line in batch) line.Done.TrySetResult();
            }
            catch (Exception e)
            {
                // The senders hear of it (their call fails and is logged); the writer carries on with the next lines.
                foreach (var line in batch) line.Done.TrySetException(e);
            }
        }
    }

    private async Task TrimAsync(DbConnection c, string channel, CancellationToken ct)
    {
        // Finds the oldest line to keep. With 30 lines kept and ids 1 to 35, offset 29 lands on id
        // 6, and ids 1 to 5 are deleted. Null means the channel has fewer lines than the limit, so
        // nothing goes.
        object? oldestKept = await Database.ScalarAsync(c,
            "SELECT id FROM chat_history WHERE channel = @c ORDER BY id DESC LIMIT 1 OFFSET @n", null, ct,
            ("@c", channel), ("@n", settings.HistoryLines - 1));
        if (oldestKept != null)
            await Database.ExecuteAsync(c, "DELETE FROM chat_history WHERE channel = @c AND id < @id", null, ct,
                ("@c", channel), ("@id", Convert.ToInt64(oldestKept)));
    }

    /// <summary>The channel's last lines, newest first.</summary>
    public async Task<List<ChatHistoryEntry>> ReadHistoryAsync(string channel, CancellationToken ct)
    {
        var list = new List<ChatHistoryEntry>();
        if (settings.HistoryLines == 0) return list;
        await using var c = await db.OpenAsync(ct);
        // The limit hides rows not yet trimmed. Ordering by id follows the order of storing, not
        // sent_at, and matches the order TrimAsync cuts by.
        await using var q = Database.Command(c,
            "SELECT nickname, message, sent_at FROM chat_history WHERE channel = @c ORDER BY id DESC LIMIT @n", null,
            ("@c", channel), ("@n", settings.HistoryLines));
        await using var r = await q.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct)) list.Add(new ChatHistoryEntry(r.GetString(0), r.GetString(1), r.GetInt64(2)));
        return list;
    }

    /// <summary>Lets the history writer finish the lines it has and stop.</summary>
    public void Dispose() => _pending.Writer.TryComplete();

    /// <summary>
    /// The accounts table must be there first, as these tables refer to it, and the plain CREATE
    /// statements fail if run twice. History ids must keep growing, since reading and trimming take
    /// a higher id as newer; the index on channel and id serves both.
    /// </summary>
    public static readonly string SqliteSchema =
        """
        CREATE TABLE chat_blocks (
            account_id BIGINT NOT NULL REFERENCES accounts(id),
            blocked_id BIGINT NOT NULL REFERENCES accounts(id),
            created_at BIGINT NOT NULL,
            PRIMARY KEY (account_id, blocked_id));
        CREATE TABLE chat_bans (
            account_id BIGINT PRIMARY KEY REFERENCES accounts(id),
            reason TEXT NOT NULL,
            created_at BIGINT NOT NULL,
            expires_at BIGINT NULL);
        CREATE TABLE chat_operators (account_id BIGINT PRIMARY KEY REFERENCES accounts(id));
        CREATE TABLE chat_history (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            channel TEXT NOT NULL,
            nickname TEXT NOT NULL,
            message TEXT NOT NULL,
            sent_at BIGINT NOT NULL);
        CREATE INDEX chat_history_channel ON chat_history(channel, id);
        """;

    /// <summary>
    /// Must stay below SqliteSchema, because static fields are initialised in textual order. The
    /// searched text must match the id column's definition there exactly, or Replace changes
    /// nothing and SQLite syntax remains.
    /// </summary>
    public static readonly string PostgresSchema = SqliteSchema.Replace("id INTEGER PRIMARY KEY AUTOINCREMENT", "id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY", StringComparison.Ordinal);
}
