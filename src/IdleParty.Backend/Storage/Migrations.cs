using Microsoft.Data.Sqlite;

namespace IdleParty.Backend.Storage;

/// <summary>
/// The schema as numbered steps, one SQL text for both engines. At start the server applies the steps the
/// database has not seen yet, in order, each in its own transaction, and records them in schema_migrations.
/// On PostgreSQL an advisory lock held for the whole run keeps two nodes starting together from applying a step twice.
/// </summary>
public static class Migrations
{
    /// <summary>
    /// One step's SQL, the same for both engines but for the self-numbering key, written <c>{id}</c>.
    /// </summary>
    public sealed record Step(int Version, string Name, string Sql, string? PostgresSql = null)
    {
        /// <summary>A step written once for both engines ("{id}" marks the identity column), or once for each.</summary>
        public string For(DatabaseKind kind) => kind == DatabaseKind.Postgres && PostgresSql is not null
            ? PostgresSql
            : Sql.Replace("{id}",
                kind == DatabaseKind.Postgres ? "id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY" : "id INTEGER PRIMARY KEY AUTOINCREMENT",
                StringComparison.Ordinal);
    }

    /// <summary>Times are whole milliseconds since 1970 (UTC) in 64-bit integers, the same on both engines.</summary>
    public static readonly IReadOnlyList<Step> Steps =
    [
        new(1, "accounts and sessions",
            """
            CREATE TABLE accounts (
                {id},
                gamer_id TEXT NOT NULL UNIQUE,
                login_id TEXT NULL,
                login_key TEXT NULL UNIQUE,
                password_hash TEXT NULL,
                note TEXT NULL,
                device_hash TEXT NULL UNIQUE,
                is_guest INTEGER NOT NULL,
                nickname TEXT NULL,
                nickname_key TEXT NULL UNIQUE,
                in_date TEXT NOT NULL,
                created_at BIGINT NOT NULL);
            CREATE TABLE sessions (
                token_hash TEXT PRIMARY KEY,
                account_id BIGINT NOT NULL REFERENCES accounts(id),
                created_at BIGINT NOT NULL,
                expires_at BIGINT NOT NULL);
            CREATE INDEX sessions_account ON sessions(account_id);
            CREATE TABLE server_settings (name TEXT PRIMARY KEY, value TEXT NOT NULL);
            CREATE TABLE analytics_counts (
                day TEXT NOT NULL, name TEXT NOT NULL, count BIGINT NOT NULL, PRIMARY KEY (day, name));
            """),
        new(2, "game rows and post",
            """
            CREATE TABLE game_rows (
                account_id BIGINT NOT NULL REFERENCES accounts(id),
                table_name TEXT NOT NULL,
                data TEXT NOT NULL,
                in_date TEXT NOT NULL,
                updated_at BIGINT NOT NULL,
                PRIMARY KEY (account_id, table_name));
            CREATE TABLE posts (
                {id},
                recipient_id BIGINT NULL REFERENCES accounts(id),
                title TEXT NOT NULL,
                content TEXT NOT NULL,
                author TEXT NOT NULL,
                items TEXT NOT NULL,
                in_date TEXT NOT NULL UNIQUE,
                created_at BIGINT NOT NULL);
            CREATE INDEX posts_recipient ON posts(recipient_id, id);
            CREATE TABLE post_receipts (
                post_id BIGINT NOT NULL REFERENCES posts(id),
                account_id BIGINT NOT NULL REFERENCES accounts(id),
                received_at BIGINT NOT NULL,
                PRIMARY KEY (post_id, account_id));
            """),
        new(3, "chat: blocks, bans, operators, history", Chat.ChatStore.SqliteSchema, Chat.ChatStore.PostgresSchema),
        new(4, "operator console sessions and audit",
            """
            CREATE TABLE operator_sessions (
                token_hash TEXT PRIMARY KEY,
                operator TEXT NOT NULL,
                csrf TEXT NOT NULL,
                created_at BIGINT NOT NULL,
                expires_at BIGINT NOT NULL);
            CREATE TABLE operator_audit (
                {id},
                at BIGINT NOT NULL,
                operator TEXT NOT NULL,
                action TEXT NOT NULL,
                detail TEXT NOT NULL);
            """),
        new(5, "chat users online on any node",
            """
            CREATE TABLE chat_online (
                connection_id TEXT PRIMARY KEY,
                account_id BIGINT NOT NULL,
                node TEXT NOT NULL,
                seen_at BIGINT NOT NULL);
            CREATE INDEX chat_online_account ON chat_online(account_id);
            CREATE INDEX chat_online_node ON chat_online(node);
            """),
    ];

    /// <summary>Applies every step the database lacks; returns the versions applied now.</summary>
    public static async Task<IReadOnlyList<int>> ApplyAsync(Database db, CancellationToken ct)
    {
        await using var connection = await db.OpenAsync(ct).ConfigureAwait(false);
        if (connection is SqliteConnection)
            await Database.ExecuteAsync(connection, "PRAGMA journal_mode=WAL;", null, ct).ConfigureAwait(false);
        else
            await Database.ExecuteAsync(connection, "SELECT pg_advisory_lock(7246013)", null, ct).ConfigureAwait(false);
        await Database.ExecuteAsync(connection,
            "CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, name TEXT NOT NULL, applied_at BIGINT NOT NULL)",
            null, ct).ConfigureAwait(false);
        var applied = new List<int>();
        foreach (var step in Steps)
        {
            await using var tx = await Database.BeginAsync(connection, ct).ConfigureAwait(false);
            object? seen = await Database.ScalarAsync(connection,
                "SELECT version FROM schema_migrations WHERE version = @v", tx, ct, ("@v", step.Version)).ConfigureAwait(false);
            if (seen != null) { await tx.RollbackAsync(ct).ConfigureAwait(false); continue; }
            await Database.ExecuteAsync(connection, step.For(db.Kind), tx, ct)
                .ConfigureAwait(false);
            await Database.ExecuteAsync(connection,
                "INSERT INTO schema_migrations (version, name, applied_at) VALUES (@v, @n, @t)", tx, ct,
                ("@v", step.Version), ("@n", step.Name), ("@t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds())).ConfigureAwait(false);
            await tx.CommitAsync(ct).ConfigureAwait(false);
            applied.Add(step.Version);
        }
        // The lock belongs to the session: a pooled connection must not keep it.
        if (db.Kind == DatabaseKind.Postgres)
            await Database.ExecuteAsync(connection, "SELECT pg_advisory_unlock(7246013)", null, ct).ConfigureAwait(false);
        return applied;
    }

}
