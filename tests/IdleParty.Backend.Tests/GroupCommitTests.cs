/*
 * Checks how Database.CommitTogetherAsync gathers SQLite writes into shared commits. One write,
 * the leader, is held open inside its transaction while seven more queue behind it; once released
 * it commits alone and the seven share the next commit. Duplicate keys make two of them fail,
 * which must not undo their neighbours. The order of steps matters: the leader has to be inside
 * its write before the others are started.
 */
using System.Data.Common;
using IdleParty.Backend.Storage;

namespace IdleParty.Backend.Tests;

/// <summary>SQLite's writes committed together: each caller answered after its own commit, a failing write failing alone.</summary>
public sealed class GroupCommitTests : IDisposable
{
    /// <summary>
    /// A folder with a random name keeps parallel or repeated runs from sharing a database file.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "backend-tests", "group-" + Guid.NewGuid().ToString("N"));
    private readonly Database _db;

    public GroupCommitTests()
    {
        Directory.CreateDirectory(_folder);
        _db = new Database(new BackendSettings { Database = DatabaseKind.Sqlite, SqlitePath = Path.Combine(_folder, "g.db") });
    }

    public void Dispose()
    {
        // The database goes first, since a file still held open can keep the folder from being
        // deleted.
        _db.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Writes on the connection and transaction handed over by the batch; any other connection
    /// would put the row outside the shared commit. A success returns 1, the number of rows.
    /// </summary>
    private static Task<int> Insert(DbConnection w, DbTransaction? tx, string key) =>
        Database.ExecuteAsync(w, "INSERT INTO t (k) VALUES (@k)", tx, CancellationToken.None, ("@k", key));

    /// <summary>
    /// Opens its own connection and so sees committed rows only. Without a key it counts the whole
    /// table.
    /// </summary>
    private async Task<long> CountAsync(string? key = null)
    {
        await using var c = await _db.OpenAsync();
        return Convert.ToInt64(await Database.ScalarAsync(c, key == null ? "SELECT COUNT(*) FROM t" : "SELECT COUNT(*) FROM t WHERE k = @k",
            null, CancellationToken.None, ("@k", key)));
    }

    [Fact]
    public async Task Writes_arriving_during_a_commit_share_the_next_and_a_failing_one_fails_alone()
    {
        // WAL lets the counts below read while a write transaction is open, and the primary key
        // gives the duplicates something to violate.
        await using (var c = await _db.OpenAsync())
            await Database.ExecuteAsync(c, "PRAGMA journal_mode=WAL; CREATE TABLE t (k TEXT PRIMARY KEY)", null, CancellationToken.None);

        // The first write holds its commit open until every other write has queued behind it.
        var entered = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Completing this source must not run the leader's remaining work inside the test's own
        // SetResult call.
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var leaderConnection = await _db.OpenAsync();
        var leader = _db.CommitTogetherAsync(leaderConnection, async (w, tx) =>
        {
            entered.SetResult();
            await release.Task;
            return await Insert(w, tx, "lead");
        });
        // Once this completes the leader's batch is closed to others, so the writes started next
        // have to wait for the following one.
        await entered.Task;

        var connections = new List<DbConnection>();
        var followers = new List<(string Key, Task<int> Write, Task<long> SeenWhenAnswered)>();
        // "lead" repeats the leader's key and "c" occurs twice, one clash with an earlier commit
        // and one within the batch.
        foreach (string key in new[] { "a", "b", "c", "lead", "d", "c", "e" })
        {
            var c = await _db.OpenAsync();
            connections.Add(c);
            var write = _db.CommitTogetherAsync(c, (w, tx) => Insert(w, tx, key));
            // What another connection sees the moment the caller is answered.
            var seen = write.ContinueWith(async t => t.IsCompletedSuccessfully ? await CountAsync(key) : -1L, TaskScheduler.Default).Unwrap();
            followers.Add((key, write, seen));
        }
        // Nobody may be answered while the first commit is pending. The count is 0 because even
        // the leader inserts only after its release.
        Assert.All(followers, f => Assert.False(f.Write.IsCompleted));
        long before = await CountAsync();
        Assert.Equal(0, before);

        release.SetResult();
        Assert.Equal(1, await leader);
        var outcomes = new List<string>();
        foreach (var (key, write, seen) in followers)
        {
            try
            {
                Assert.Equal(1, await write);
                // A 1 means the row was already visible to another connection when the caller was
                // answered. For a failed write this value is -1, but awaiting the write throws
                // first.
                Assert.Equal(1, await seen);
                outcomes.Add(key);
            }
            catch (DbException e) when (Database.IsUniqueViolation(e))
            {
                outcomes.Add("dup " + key);
            }
        }
        // The second "lead" met the committed first; the second "c" the first one in its own batch, undone alone.
        Assert.Equal(["a", "b", "c", "dup lead", "d", "dup c", "e"], outcomes);
        // Six rows remain: lead, a, b, c, d and e.
        Assert.Equal(6, await CountAsync());
        // The two failed writes are counted too: 1 leader + 7 followers = 8 writes, in 2 commits.
        Assert.Equal(8, Interlocked.Read(ref _db.GroupedWrites));
        Assert.Equal(2, Interlocked.Read(ref _db.GroupCommits));

        // Nothing left queued: the next lone write commits by itself at once.
        await using (var c = await _db.OpenAsync()) Assert.Equal(1, await _db.CommitTogetherAsync(c, (w, tx) => Insert(w, tx, "f")));
        Assert.Equal(3, Interlocked.Read(ref _db.GroupCommits));
        await leaderConnection.DisposeAsync();
        foreach (var c in connections) await c.DisposeAsync();
    }
}
