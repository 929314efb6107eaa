using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace IdleParty.Backend.Storage;

/// <summary>
/// Opens connections to the configured database and runs parameterised commands on them. Every value reaches
/// SQL as a parameter; the SQL texts themselves are constants of this server.
/// </summary>
public sealed class Database : IDisposable
{
    private readonly string _connectionString;
    private readonly NpgsqlDataSource? _postgres;
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<SQLitePCL.sqlite3, object?> Configured = new();

    public DatabaseKind Kind { get; }

    /// <summary>
    /// SQLite lets one writer in at a time. Writers of this process queue here without holding a thread, instead of
    /// blocking one in SQLite's busy wait; another process on the same file is still waited for by busy_timeout.
    /// </summary>
    private readonly SemaphoreSlim? _writer;

    public readonly struct WriterLease(SemaphoreSlim? gate) : IDisposable
    {
        public void Dispose() => gate?.Release();
    }

    /// <summary>Taken around every write (a transaction or a single writing statement); free on PostgreSQL.</summary>
    public async ValueTask<WriterLease> WriterAsync(CancellationToken ct)
    {
        if (_writer == null) return new WriterLease(null);
        await _writer.WaitAsync(ct).ConfigureAwait(false);
        return new WriterLease(_writer);
    }

    /// <summary>One write waiting in <see cref="CommitTogetherAsync{T}"/>'s queue.</summary>
    private abstract class PendingWrite
    {
        public abstract Task RunAsync(DbConnection c, DbTransaction? tx);
        public abstract void Commit();
        public abstract void Fail(Exception e);
    }

    private sealed class PendingWrite<T>(Func<DbConnection, DbTransaction?, Task<T>> work) : PendingWrite
    {
        public readonly TaskCompletionSource<T> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;
        private Exception? _error;
        public override async Task RunAsync(DbConnection c, DbTransaction? tx)
        {
            try { _result = await work(c, tx).ConfigureAwait(false); }
            catch (Exception e) { _error = e; throw; }
        }
        public override void Commit()
        {
            if (_error != null) Done.TrySetException(_error);
            else Done.TrySetResult(_result!);
        }
        public override void Fail(Exception e) => Done.TrySetException(_error ?? e);
    }

    private readonly Lock _queueGate = new();
    private readonly Queue<PendingWrite> _queue = new();
    private bool _leading;

    /// <summary>At most this many writes share one commit.</summary>
    internal const int MaxWritesPerCommit = 64;

    /// <summary>Writes settled through the queue so far (failed ones too), and the commits they took (for tests).</summary>
    internal long GroupedWrites, GroupCommits;

    /// <summary>
    /// Runs one writing statement and answers after its commit. On SQLite, writes that arrive while
    /// another commit is under way wait and are then committed together in one transaction, each inside a savepoint
    /// of its own: a write that fails is undone alone and fails only its caller; a commit that fails fails them
    /// all. The caller whose write finds nobody committing runs the commit on its own thread, so a lone write costs
    /// no hand-off. On PostgreSQL, which takes concurrent writers, the work runs at once on the caller's connection
    /// without a transaction of its own (a single statement commits by itself).
    /// </summary>
    public async Task<T> CommitTogetherAsync<T>(DbConnection c, Func<DbConnection, DbTransaction?, Task<T>> work)
    {
        if (_writer == null) return await work(c, null).ConfigureAwait(false);
        var write = new PendingWrite<T>(work);
        bool lead;
        lock (_queueGate)
        {
            _queue.Enqueue(write);
            lead = !_leading;
            _leading = true;
        }
        if (lead) await LeadAsync(c, write.Done.Task).ConfigureAwait(false);
        return await write.Done.Task.ConfigureAwait(false);
    }

    /// <summary>
    /// Commits what is queued, a batch at a time. A request leads until its own write is done, then hands what is
    /// left to a worker with a connection of its own (<paramref name="own"/> null), so no request waits behind
    /// others' commits for its answer.
    /// </summary>
    private async Task LeadAsync(DbConnection c, Task? own)
    {
        while (true)
        {
            var batch = new List<PendingWrite>();
            lock (_queueGate)
            {
                if (_queue.Count == 0) { _leading = false; return; }
                if (own is { IsCompleted: true })
                {
                    _ = Task.Run(LeadOnAsync);
                    return;
                }
                while (_queue.Count > 0 && batch.Count < MaxWritesPerCommit) batch.Add(_queue.Dequeue());
            }
            await CommitBatchAsync(c, batch).ConfigureAwait(false);
        }
    }

    private async Task LeadOnAsync()
    {
        try
        {
            await using var c = await OpenAsync().ConfigureAwait(false);
            await LeadAsync(c, null).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // No connection for the writes left: they fail (their requests answer 500 and the log has why).
            List<PendingWrite> left;
            lock (_queueGate)
            {
                left = [.. _queue];
                _queue.Clear();
                _leading = false;
            }
            foreach (var write in left) write.Fail(e);
        }
    }

    /// <summary>
    /// A lone write runs as it is; several share one transaction, each in a savepoint of its own. Never throws: every
    /// write's caller gets its result or its failure once the batch is settled.
    /// </summary>
    private async Task CommitBatchAsync(DbConnection c, List<PendingWrite> batch)
    {
        SqliteTransaction? tx = null;
        try
        {
            using var gate = await WriterAsync(CancellationToken.None).ConfigureAwait(false);
            if (batch.Count == 1)
            {
                // Alone: as written, in its own implicit transaction (a single statement commits or fails whole).
                await TryRunAsync(batch[0], c, null).ConfigureAwait(false);
                batch[0].Commit();
                Interlocked.Increment(ref GroupedWrites);
                Interlocked.Increment(ref GroupCommits);
                return;
            }
            tx = ((SqliteConnection)c).BeginTransaction(deferred: false);
            for (int i = 0; i < batch.Count; i++)
            {
                string point = "w" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                tx.Save(point);
                if (await TryRunAsync(batch[i], c, tx).ConfigureAwait(false)) tx.Release(point);
                else tx.Rollback(point);
            }
            tx.Commit();
        }
        catch (Exception e)
        {
            // The transaction failed as a whole (its start, a savepoint's undo or the commit): nothing of it is stored.
            tx?.Dispose();
            foreach (var write in batch) write.Fail(e);
            return;
        }
        tx.Dispose();
        Interlocked.Add(ref GroupedWrites, batch.Count);
        Interlocked.Increment(ref GroupCommits);
        foreach (var write in batch) write.Commit();
    }

    /// <summary>Runs one write of a batch; false when it failed (its caller gets the failure once the batch is settled).</summary>
    private static async Task<bool> TryRunAsync(PendingWrite write, DbConnection c, DbTransaction? tx)
    {
        try
        {
            await write.RunAsync(c, tx).ConfigureAwait(false);
            return true;
        }
        catch (Exception)
        {
            // Kept by the write and handed to its caller, which answers (or logs) it.
            return false;
        }
    }

    public Database(BackendSettings settings)
    {
        Kind = settings.Database;
        if (Kind == DatabaseKind.Postgres)
        {
            _connectionString = settings.PostgresConnection;
            _postgres = NpgsqlDataSource.Create(settings.PostgresConnection);
        }
        else
        {
            _writer = new SemaphoreSlim(1, 1);
            string path = Path.GetFullPath(settings.SqlitePath);
            string? folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            _connectionString = new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Cache = SqliteCacheMode.Private,
                Pooling = true,
                DefaultTimeout = 30,
            }.ToString();
        }
    }

    public async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        if (_postgres != null) return await _postgres.OpenConnectionAsync(ct).ConfigureAwait(false);
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(ct).ConfigureAwait(false);
        // Pooled connections keep their settings: configure each native connection once. With write-ahead
        // logging NORMAL sync is safe (a power loss can lose the last commits, never corrupt the file); SQLite's
        // own busy wait (short sleeps that grow) lets writers queue far more smoothly than failing and retrying.
        if (connection.Handle is { } handle && Configured.TryAdd(handle, null))
        {
            using var pragma = connection.CreateCommand();
            pragma.CommandText = "PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=10000;";
            await pragma.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        return connection;
    }

    /// <summary>Starts a transaction that takes the write lock at once (SQLite) so two writers never deadlock.</summary>
    public static async Task<DbTransaction> BeginAsync(DbConnection connection, CancellationToken ct = default)
    {
        if (connection is SqliteConnection sqlite) return sqlite.BeginTransaction(deferred: false);
        return await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct).ConfigureAwait(false);
    }

    public static DbCommand Command(DbConnection connection, string sql, DbTransaction? tx, params (string Name, object? Value)[] args)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = command.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            command.Parameters.Add(p);
        }
        return command;
    }

    public static async Task<int> ExecuteAsync(DbConnection c, string sql, DbTransaction? tx, CancellationToken ct, params (string, object?)[] args)
    {
        await using var command = Command(c, sql, tx, args);
        return await command.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    public static async Task<object?> ScalarAsync(DbConnection c, string sql, DbTransaction? tx, CancellationToken ct, params (string, object?)[] args)
    {
        await using var command = Command(c, sql, tx, args);
        object? value = await command.ExecuteScalarAsync(ct).ConfigureAwait(false);
        return value is DBNull ? null : value;
    }

    /// <summary>True when the exception is a unique-key violation of either engine.</summary>
    public static bool IsUniqueViolation(Exception e) => e switch
    {
        SqliteException s => s.SqliteErrorCode == 19 && s.SqliteExtendedErrorCode is 2067 or 1555,
        PostgresException p => p.SqlState == PostgresErrorCodes.UniqueViolation,
        _ => false,
    };

    public void Dispose()
    {
        _postgres?.Dispose();
        _writer?.Dispose();
        if (Kind == DatabaseKind.Sqlite)
        {
            // Only this database's pooled connections: other servers may run in the same process.
            using var connection = new SqliteConnection(_connectionString);
            SqliteConnection.ClearPool(connection);
        }
    }

    internal string DescribeForLog() => Kind == DatabaseKind.Postgres
        ? "PostgreSQL " + new NpgsqlConnectionStringBuilder(_connectionString) { Password = null }.Host
        : "SQLite " + new SqliteConnectionStringBuilder(_connectionString).DataSource;
}
