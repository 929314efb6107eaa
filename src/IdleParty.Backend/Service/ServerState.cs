/*
 * Reads and writes three named text rows of server_settings through GetAsync and SetAsync, on a
 * connection the caller opens and keeps. Numbers are stored as invariant text and parsed on
 * reading, with a default when the row is missing or unreadable. Nothing is cached, so a change
 * shows at the next read.
 */
using System.Data.Common;
using System.Globalization;
using IdleParty.Backend.Storage;

namespace IdleParty.Backend.Service;

/// <summary>The server status and the latest app version, kept in server_settings so every node reads the same.</summary>
public static class ServerState
{
    public const int Online = 0, Offline = 1, Maintenance = 2;
    private const string StatusKey = "server_status", VersionKey = "latest_version", UpdateTypeKey = "latest_version_type";

    /// <summary>
    /// A missing row or text that is no integer gives Online, so a new database counts as online.
    /// Any other integer comes back as stored: "2" gives Maintenance, and "7" gives 7.
    /// </summary>
    public static async Task<int> GetStatusAsync(DbConnection c, CancellationToken ct)
    {
        string? text = await GetAsync(c, StatusKey, ct);
        return text != null && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : Online;
    }

    public static Task SetStatusAsync(DbConnection c, int status, CancellationToken ct) =>
        SetAsync(c, null, StatusKey, status.ToString(CultureInfo.InvariantCulture), ct);

    /// <summary>The published version text as the operator wrote it (e.g. "1.10") and its update type, or null.</summary>
    public static async Task<(string Version, int Type)?> GetVersionAsync(DbConnection c, CancellationToken ct)
    {
        string? version = await GetAsync(c, VersionKey, ct);
        // The version row decides whether anything is published; a type without a version is
        // ignored.
        if (version == null) return null;
        string? type = await GetAsync(c, UpdateTypeKey, ct);
        // A missing or unreadable type becomes 0, and the version is still returned.
        return (version, type != null && int.TryParse(type, NumberStyles.Integer, CultureInfo.InvariantCulture, out int t) ? t : 0);
    }

    public static async Task SetVersionAsync(DbConnection c, string version, int type, CancellationToken ct)
    {
        // Both rows are written in one transaction, so a failure at the second does not leave the
        // new version with the old type.
        await using var tx = await Database.BeginAsync(c, ct);
        await SetAsync(c, tx, VersionKey, version, ct);
        await SetAsync(c, tx, UpdateTypeKey, type.ToString(CultureInfo.InvariantCulture), ct);
        await tx.CommitAsync(ct);
    }

    private static async Task<string?> GetAsync(DbConnection c, string name, CancellationToken ct) =>
        (string?)await Database.ScalarAsync(c, "SELECT value FROM server_settings WHERE name = @n", null, ct, ("@n", name));

    /// <summary>
    /// Inserts the row or overwrites its value in one statement, so callers need not check whether
    /// the name exists. A null tx runs it outside an explicit transaction.
    /// </summary>
    private static Task<int> SetAsync(DbConnection c, DbTransaction? tx, string name, string value, CancellationToken ct) =>
        Database.ExecuteAsync(c,
            "INSERT INTO server_settings (name, value) VALUES (@n, @v) ON CONFLICT (name) DO UPDATE SET value = excluded.value",
            tx, ct, ("@n", name), ("@v", value));
}
