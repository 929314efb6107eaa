using System.Globalization;
using IdleParty.Backend.Chat;
using IdleParty.Backend.Http;
using IdleParty.Backend.Storage;

namespace IdleParty.Backend.Scale;

/// <summary>
/// Whether an account is in chat on any node. One node knows it from its own connections; with several nodes (Redis
/// set) each also lists its connections in chat_online and marks them alive every <see cref="Heartbeat"/>, so a
/// whisper finds a user on another node, a channel message skips the blockers of its sender there, and the rows of
/// a node that died unannounced stop counting after
/// <see cref="Stale"/>.
/// </summary>
public sealed class ChatReach(ChatPresence presence, Database db, TimeProvider time, BackendSettings settings, ILogger<ChatReach> log)
    : BackgroundService
{
    public static readonly TimeSpan Heartbeat = TimeSpan.FromSeconds(10);
    public static readonly TimeSpan Stale = TimeSpan.FromSeconds(35);

    /// <summary>This process's name among the nodes, new at every start.</summary>
    public string Node { get; } = Guid.NewGuid().ToString("N");

    private bool Shared => !string.IsNullOrWhiteSpace(settings.Redis);

    public async Task JoinedAsync(string connectionId, long accountId, CancellationToken ct)
    {
        if (!Shared) return;
        await using var c = await db.OpenAsync(ct);
        using var writer = await db.WriterAsync(ct);
        await Database.ExecuteAsync(c,
            "INSERT INTO chat_online (connection_id, account_id, node, seen_at) VALUES (@c, @a, @n, @t) ON CONFLICT (connection_id) DO NOTHING",
            null, ct, ("@c", connectionId), ("@a", accountId), ("@n", Node), ("@t", Clock.NowMs(time)));
    }

    public async Task LeftAsync(string connectionId)
    {
        if (!Shared) return;
        await using var c = await db.OpenAsync();
        using var writer = await db.WriterAsync(CancellationToken.None);
        await Database.ExecuteAsync(c, "DELETE FROM chat_online WHERE connection_id = @c", null, CancellationToken.None, ("@c", connectionId));
    }

    public async Task<bool> IsOnlineAsync(long accountId, CancellationToken ct)
    {
        if (presence.IsOnline(accountId)) return true;
        if (!Shared) return false;
        await using var c = await db.OpenAsync(ct);
        object? found = await Database.ScalarAsync(c, "SELECT 1 FROM chat_online WHERE account_id = @a AND seen_at > @t LIMIT 1", null, ct,
            ("@a", accountId), ("@t", Clock.NowMs(time) - (long)Stale.TotalMilliseconds));
        return found != null;
    }

    /// <summary>The connections on other nodes whose user blocks the sender: a channel message skips them too.</summary>
    public async Task<List<string>> BlockersElsewhereAsync(long senderId, CancellationToken ct)
    {
        var found = new List<string>();
        if (!Shared) return found;
        await using var c = await db.OpenAsync(ct);
        await using var q = Database.Command(c,
            """
            SELECT o.connection_id FROM chat_online o JOIN chat_blocks b ON b.account_id = o.account_id
            WHERE b.blocked_id = @s AND o.node <> @n
            """, null, ("@s", senderId), ("@n", Node));
        await using var r = await q.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct)) found.Add(r.GetString(0));
        return found;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (!Shared) return;
        using var timer = new PeriodicTimer(Heartbeat, time);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try
                {
                    await using var c = await db.OpenAsync(stoppingToken);
                    using var writer = await db.WriterAsync(stoppingToken);
                    long now = Clock.NowMs(time);
                    await Database.ExecuteAsync(c, "UPDATE chat_online SET seen_at = @t WHERE node = @n", null, stoppingToken, ("@t", now), ("@n", Node));
                    await Database.ExecuteAsync(c, "DELETE FROM chat_online WHERE seen_at < @old", null, stoppingToken,
                        ("@old", now - 10 * (long)Stale.TotalMilliseconds));
                }
                catch (Exception e) when (e is System.Data.Common.DbException or TimeoutException or InvalidOperationException)
                {
                    log.LogWarning("Could not mark this node's chat users alive ({Error}); whispers from other nodes may miss them until it can",
                        e.GetType().Name + ": " + e.Message);
                }
            }
        }
        finally
        {
            await ForgetNodeAsync();
        }
    }

    /// <summary>A node that stops takes its users out of the list at once.</summary>
    private async Task ForgetNodeAsync()
    {
        try
        {
            await using var c = await db.OpenAsync();
            using var writer = await db.WriterAsync(CancellationToken.None);
            await Database.ExecuteAsync(c, "DELETE FROM chat_online WHERE node = @n", null, CancellationToken.None, ("@n", Node));
        }
        catch (Exception e) when (e is System.Data.Common.DbException or TimeoutException or InvalidOperationException)
        {
            log.LogWarning("Could not take this node's chat users off the list at stop ({Error}); they stop counting after {Seconds} s",
                e.GetType().Name + ": " + e.Message, ((int)Stale.TotalSeconds).ToString(CultureInfo.InvariantCulture));
        }
    }
}
