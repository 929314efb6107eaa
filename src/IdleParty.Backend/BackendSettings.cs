namespace IdleParty.Backend;

/// <summary>Which database engine holds the server's tables.</summary>
public enum DatabaseKind { Sqlite, Postgres }

/// <summary>
/// The server's settings, bound from the "Backend" section (appsettings.json, environment variables such as
/// <c>Backend__OperatorKey</c>, or the command line).
/// </summary>
public sealed class BackendSettings
{
    public DatabaseKind Database { get; set; } = DatabaseKind.Sqlite;

    /// <summary>The SQLite file (created with its folder when absent).</summary>
    public string SqlitePath { get; set; } = "idleparty-backend.db";

    /// <summary>An Npgsql connection string; used when <see cref="Database"/> is Postgres.</summary>
    public string PostgresConnection { get; set; } = "";

    /// <summary>The key the operator API asks for in the X-Operator-Key header; empty turns that API off.</summary>
    public string OperatorKey { get; set; } = "";

    /// <summary>How long a sign-in token stays valid.</summary>
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>The largest request body the server reads at all.</summary>
    public long MaxRequestBytes { get; set; } = 256 * 1024;

    /// <summary>The largest row (its column set as sent) the server stores.</summary>
    public int MaxRowBytes { get; set; } = 64 * 1024;

    /// <summary>Requests per minute for one signed-in token (or one address without a token).</summary>
    public int RequestsPerMinute { get; set; } = 600;

    /// <summary>
    /// Requests per minute from one address whatever their tokens (many players may share an address behind one
    /// router, so it is well above the per-token figure); without it random tokens would each get a fresh allowance.
    /// </summary>
    public int RequestsPerAddressPerMinute { get; set; } = 12_000;

    /// <summary>Sign-ins and sign-ups per minute from one address.</summary>
    public int SignInsPerMinute { get; set; } = 60;

    /// <summary>
    /// Operators of the web console by name, each with its own key (Backend__Operators__alice=...). The
    /// <see cref="OperatorKey"/>, when set, signs in as the operator named "operator". None set: the console refuses everyone.
    /// </summary>
    public Dictionary<string, string> Operators { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Console sign-in attempts per minute from one address (counted on each node).</summary>
    public int OperatorSignInsPerMinute { get; set; } = 10;

    /// <summary>How long a console sign-in lasts.</summary>
    public TimeSpan OperatorSessionLifetime { get; set; } = TimeSpan.FromHours(8);

    /// <summary>
    /// A StackExchange.Redis configuration (e.g. "127.0.0.1:6379") for the chat backplane shared by several nodes;
    /// empty on a single node, which needs none.
    /// </summary>
    public string Redis { get; set; } = "";

    /// <summary>The chat service ("Backend:Chat").</summary>
    public global::IdleParty.Backend.Chat.ChatSettings Chat { get; set; } = new();

    internal void Validate()
    {
        if (Database == DatabaseKind.Postgres && string.IsNullOrWhiteSpace(PostgresConnection))
            throw new InvalidOperationException("Backend:Database is Postgres but Backend:PostgresConnection is empty.");
        if (Database == DatabaseKind.Sqlite && string.IsNullOrWhiteSpace(SqlitePath))
            throw new InvalidOperationException("Backend:SqlitePath is empty.");
        if (TokenLifetime <= TimeSpan.Zero) throw new InvalidOperationException("Backend:TokenLifetime must be positive.");
        if (MaxRowBytes <= 0 || MaxRequestBytes < MaxRowBytes)
            throw new InvalidOperationException("Backend:MaxRowBytes must be positive and at most Backend:MaxRequestBytes.");
        if (RequestsPerMinute <= 0 || SignInsPerMinute <= 0 || RequestsPerAddressPerMinute <= 0)
            throw new InvalidOperationException(
                "Backend:RequestsPerMinute, Backend:RequestsPerAddressPerMinute and Backend:SignInsPerMinute must be positive.");
        Chat.Validate();
        if (OperatorSignInsPerMinute <= 0) throw new InvalidOperationException("Backend:OperatorSignInsPerMinute must be positive.");
        if (OperatorSessionLifetime <= TimeSpan.Zero) throw new InvalidOperationException("Backend:OperatorSessionLifetime must be positive.");
        foreach (var (name, key) in Operators)
            if (!Operator.OperatorSessions.IsValidName(name) || string.IsNullOrEmpty(key))
                throw new InvalidOperationException(
                    $"Backend:Operators: \"{(name.Length > 32 ? name[..32] : name)}\" needs a name of 1 to 32 letters, digits, _ . - and a non-empty key.");
    }
}
