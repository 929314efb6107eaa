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
