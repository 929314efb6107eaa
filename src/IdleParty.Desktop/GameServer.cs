using System.Diagnostics;
using IdleParty.Backend;
using IdleParty.Backend.Client;
using IdleParty.Engine;
using IdleParty.Game;

namespace IdleParty.Desktop;

/// <summary>
/// The game server a run signs in with: the one given (<c>--server</c> or the setting), or one started inside
/// this process on 127.0.0.1 with a SQLite file in the user's data folder. The in-process one starts on the
/// thread pool, so the window's first frame does not wait for it. The client keeps its sign-in state (token,
/// device id, guest id) in the data folder, one file per profile.
/// </summary>
public sealed class GameServer : IDisposable
{
    public BackendClient Client { get; }
    public Task Ready { get; }
    private readonly BackendServer? _server;

    /// <summary>The address of the server started inside this process, once it answers; null for one given.</summary>
    public Task<Uri>? LocalAddress => _server?.Ready;

    private GameServer(BackendClient client, Task ready, BackendServer? server)
    {
        Client = client; Ready = ready; _server = server;
    }

    public static GameServer Start(Uri? remote, string profile, string? dataFolder = null)
    {
        var folder = dataFolder ?? StoragePaths.DefaultDataFolder;
        var state = Path.Combine(folder, "profiles", GuestSave.FileProfileOf(profile) + ".signin.json");
        if (remote is not null)
        {
            var client = new BackendClient(remote, new BackendClientOptions { StatePath = state });
            return new GameServer(client, Task.CompletedTask, null);
        }
        // The operator API (mail to players, say) stays shut unless the operator names a key, as the standalone
        // server reads it: Backend__OperatorKey in the environment.
        var operatorKey = Environment.GetEnvironmentVariable("Backend__OperatorKey");
        var server = BackendServer.Start(new BackendServerOptions
        {
            SqlitePath = Path.Combine(folder, "server", "backend.db"),
            Configure = string.IsNullOrEmpty(operatorKey) ? null : s => s.OperatorKey = operatorKey,
        });
        var local = new BackendClient(server.Ready, new BackendClientOptions { StatePath = state, InProcess = true });
        return new GameServer(local, server.Ready, server);
    }

    /// <summary>Opens a web address with the desktop's handler (the address is passed as one argument, never through a shell).</summary>
    public static void OpenUrl(string url)
    {
        try
        {
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(url);
            using var _ = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Console.Error.WriteLine($"warning: could not open {url}: {e.Message}");
        }
    }

    public void Dispose()
    {
        Client.Dispose();
        if (_server is null) return;
        try { _server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10)); }
        catch (AggregateException e) { Console.Error.WriteLine("warning: the game server did not stop cleanly: " + e.GetBaseException().Message); }
    }
}
