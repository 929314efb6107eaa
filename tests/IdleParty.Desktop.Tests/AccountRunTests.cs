using System.Globalization;
using System.Net.Http.Headers;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using IdleParty.Backend;
using IdleParty.Backend.Client;
using IdleParty.Engine;

namespace IdleParty.Desktop.Tests;

/// <summary>
/// Account play in the real executable against a game server of the test's own on 127.0.0.1 (an ephemeral
/// port, a fresh SQLite file): the account logs in on the login page by pointer and keyboard, plays, and the
/// executable is killed and started again; a mail is collected by pointer and the run killed right after
/// the collect; another device (a fresh data folder) logs in to the same account and finds its progress.
/// The test reads the account's rows with the token the device keeps (a read, not a sign-in of its own).
/// </summary>
public sealed partial class AccountRunTests
{
    private const string OperatorKey = "account-run-operator-key";
    private const string Password = "pass1234";
    private const int ChestId = 20001;

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Signal(int pid, int signal);

    private sealed class Device(string folder)
    {
        public readonly string Folder = folder;
        public string StatePath => Path.Combine(Folder, StoragePaths.AppFolderName, "profiles", "guest.signin.json");
        public string Token => JsonDocument.Parse(File.ReadAllText(StatePath)).RootElement.GetProperty("Token").GetString()!;
    }

    private static readonly HttpClient Http = new();

    private static JsonElement Get(Uri server, string path, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(server, path));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = Http.Send(request);
        var body = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        Assert.True(response.IsSuccessStatusCode, $"{path}: {(int)response.StatusCode} {body}");
        return JsonDocument.Parse(body).RootElement.Clone();
    }

    /// <summary>The account's "PlayerBase" row as the server holds it.</summary>
    private static JsonElement PlayerBase(Uri server, Device device) => Get(server, "/v1/rows/PlayerBase", device.Token).GetProperty("rows")[0];

    private static long Ticks(JsonElement row) => row.GetProperty(MyBaseData.STR_APPFINISHTIME).GetProperty("N").GetInt64();

    private static BigInteger Gold(JsonElement row) => new(row.GetProperty(MyBaseData.STR_GOLD).GetProperty("S").GetString()!);

    private static int Stage(JsonElement row) => int.Parse(row.GetProperty(MyBaseData.STR_STAGE).GetProperty("S").GetString()!, CultureInfo.InvariantCulture);

    private static int Chests(JsonElement row) =>
        row.GetProperty(MyBaseData.STR_INVEN).GetProperty("M").TryGetProperty(ChestId.ToString(CultureInfo.InvariantCulture), out var item)
            ? item.GetProperty("M").GetProperty("_count").GetProperty("N").GetInt32() : 0;

    private static int MaxHeroLevel(JsonElement row) =>
        row.GetProperty(MyBaseData.STR_HEROS).GetProperty("L").EnumerateArray().Max(h => h.GetProperty("M").GetProperty("_level").GetProperty("N").GetInt32());

    private static void WaitFor(Func<bool> condition, double seconds, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException(what);
            Thread.Sleep(100);
        }
    }

    private static ServiceResult Await(BackendClient client, Action<Action<ServiceResult>> call)
    {
        ServiceResult? result = null;
        call(r => result = r);
        WaitFor(() => { client.Poll(); return result is not null; }, 20, "the server did not answer");
        return result!;
    }

    /// <summary>A new account with a nickname, past the tutorials with a party of two, as an earlier session left it.</summary>
    private static void CreateAccount(Uri server, string folder, string id)
    {
        using var client = new BackendClient(server, new BackendClientOptions { StatePath = Path.Combine(folder, "setup.signin.json") });
        Assert.Equal("201", Await(client, cb => client.CustomSignUp(id, Password, id, cb)).StatusCode);
        Assert.True(Await(client, cb => client.CustomLogin(id, Password, cb)).IsSuccess);
        Assert.True(client.UpdateNickname("Runner").IsSuccess);
        using var host = new EngineHost();
        host.MakeCurrent();
        var record = new MyBaseData();
        record.InitValue();
        record.TutorialSequence = 99;
        foreach (var hero in record.HeroList.Where(h => h._id is 0 or 1)) hero._isHave = 1;
        record.Deck.AddRange(new[] { 0, 1 });
        Assert.Equal("201", Await(client, cb => client.InsertRow(BackEndManager.STR_PLAYERBASE_TABLE, record.ToParam(), cb)).StatusCode);
        client.Logout();
    }

    /// <summary>A device's data folder that has given the policy consent (and holds nothing else).</summary>
    private static Device NewDevice(string name)
    {
        var folder = Directory.CreateTempSubdirectory("idleparty-account-" + name + "-").FullName;
        var store = GuestSave.Open("guest", Path.Combine(folder, StoragePaths.AppFolderName));
        store.SetInt(LocalDataManager.KEY_POLICY_CHECK, 1);
        Assert.True(store.Save().Ok, "the consent was not written");
        return new Device(folder);
    }

    private static (int X, int Y) At(Match m) =>
        (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));

    /// <summary>A run of the executable on a display, with the taps a player makes on its screens.</summary>
    private sealed class Play(XvfbDisplay x, LoggedRun app) : IDisposable
    {
        public readonly LoggedRun App = app;
        private (int X, int Y) _window;

        public static Play Start(XvfbDisplay x, Device device, Uri server, params string[] extra)
        {
            var args = new List<string> { "--server", server.ToString(), "--lang", "English", "--log-clicks" };
            args.AddRange(extra);
            var play = new Play(x, LoggedRun.Start(args, x.Name, device.Folder));
            play._window = At(play.App.WaitFor(@"^window \d+x\d+ at (-?\d+),(-?\d+);"));
            return play;
        }

        /// <summary>Clicks a point of the window (in its pixels) once the screen has settled.</summary>
        public void Click(int px, int py, int settle = 500)
        {
            Thread.Sleep(settle);
            x.MoveTo(_window.X + px, _window.Y + py);
            Thread.Sleep(80);
            x.Click(holdMilliseconds: 80);
            Thread.Sleep(200);
        }

        /// <summary>Clicks a button the click log listed for a screen.</summary>
        public void Click(string screen, string button)
        {
            App.WaitFor($"^screen {screen} ");
            Click(button);
        }

        /// <summary>Clicks the next button of that name the click log lists.</summary>
        public void Click(string button)
        {
            var at = At(App.WaitFor($@"^  button {Regex.Escape(button)} at (-?\d+),(-?\d+)$"));
            Click(at.X, at.Y);
        }

        /// <summary>
        /// Clicks a battle page button where it stands (in the window's pixels) and waits for the click log to name
        /// it. The page's first listing after the loading page can show it where the page stood before it settled.
        /// </summary>
        public void ClickBattle(int px, int py, string button, int settle = 800)
        {
            Click(px, py, settle);
            App.WaitFor($"^click {Regex.Escape(button)} ");
        }

        /// <summary>The stored token signs in at the tap on the login page, up to the battle.</summary>
        public void TapToStart()
        {
            Click("LoginPage", "TapToStart");
            App.WaitFor("^screen InGamePage ");
        }

        /// <summary>
        /// No token: the tap shows the login buttons; the account button opens the login popup, where the id
        /// and password are typed (the fields' centres: 423 and 520 of the window's 960 pixels down).
        /// </summary>
        public void LogIn(string id)
        {
            Click("LoginPage", "TapToStart");
            Click(270, 856, settle: 800); // the account button, under the guest button
            App.WaitFor("^screen LoginPopup ");
            Click(270, 423);
            x.Type(id);
            Click(270, 520, settle: 200);
            x.Type(Password);
            Click("Button_Login");
            App.WaitFor("^screen InGamePage ");
        }

        public void Dispose() => App.Dispose();
    }

    [XTestFact]
    public void An_account_survives_kills_collects_a_mail_once_across_a_kill_and_another_device_finds_its_progress()
    {
        using var x = XvfbDisplay.Start();
        var serverFolder = Directory.CreateTempSubdirectory("idleparty-account-server-").FullName;
        var devices = new List<Device>();
        var server = BackendServer.StartAsync(new BackendServerOptions
        {
            SqlitePath = Path.Combine(serverFolder, "backend.db"),
            Configure = s => { s.OperatorKey = OperatorKey; s.RequestsPerMinute = 100_000; s.SignInsPerMinute = 100_000; s.RequestsPerAddressPerMinute = 1_000_000; },
        }).GetAwaiter().GetResult();
        try
        {
            var address = server.Address!;
            var id = "r" + Guid.NewGuid().ToString("N")[..10];
            CreateAccount(address, serverFolder, id);
            var phone = NewDevice("phone");
            devices.Add(phone);

            // 1. Logged in by pointer and keyboard, played until the battle paid for a hero's level, which is
            // bought by pointer; killed a few seconds later, the level bought is on the server.
            JsonElement killedRow;
            using (var play = Play.Start(x, phone, address))
            {
                play.LogIn(id);
                WaitFor(() => Gold(PlayerBase(address, phone)) >= new BigInteger(10), 90, "the battle paid no gold for a level");
                Assert.Equal(1, MaxHeroLevel(PlayerBase(address, phone)));
                play.ClickBattle(62, 832, "LevelUpBtn");
                Thread.Sleep(TimeSpan.FromSeconds(AutoSave.MinInterval + 2));
                play.App.Kill();
                killedRow = PlayerBase(address, phone);
                Assert.Equal(2, MaxHeroLevel(killedRow));
            }

            // 2. The next start taps into the same account with the stored token and plays on from the row.
            var mail = SendMail(address, """[{"itemId":1,"count":500},{"itemId":20001,"count":2}]""");
            using (var play = Play.Start(x, phone, address))
            {
                var restarted = DateTime.UtcNow.Ticks;
                play.TapToStart();
                WaitFor(() => Ticks(PlayerBase(address, phone)) > restarted, 30, "the restarted run wrote no row");
                var row = PlayerBase(address, phone);
                Assert.True(Gold(row) >= Gold(killedRow), $"gold {Gold(row)} after the restart, {Gold(killedRow)} before");
                Assert.True(Stage(row) >= Stage(killedRow));
                var chestsBefore = Chests(row);

                // 3. The post box from the battle page's fold-out menu; the mail opened and collected, and the
                // run killed as soon as the server has handed the mail out (before or after the row write).
                play.ClickBattle(489, 164, "MainBtn");
                // The post box is the third entry of the opened menu under its button (108 canvas units a step).
                play.ClickBattle(427, 407, "PostBtn");
                play.Click("PostPopup", "PostCell");
                play.Click("PostContentPopup", "Button_Receive");
                WaitFor(() => Get(address, "/v1/post", phone.Token).GetProperty("postList").GetArrayLength() == 0, 30, "the mail was not collected");
                play.App.Kill();
                Assert.Equal(0, Get(address, "/v1/post", phone.Token).GetProperty("postList").GetArrayLength());

                // Paid exactly once after the restart, whichever side of the row write the kill fell.
                using var again = Play.Start(x, phone, address);
                var third = DateTime.UtcNow.Ticks;
                again.TapToStart();
                WaitFor(() => Ticks(PlayerBase(address, phone)) > third, 30, "the run after the collect wrote no row");
                Assert.Equal(chestsBefore + 2, Chests(PlayerBase(address, phone)));
                Assert.False(PlayerBase(address, phone).TryGetProperty(MyBaseData.STR_POSTPENDING, out _));
                again.App.Kill();
            }
            Assert.False(string.IsNullOrEmpty(mail));

            // 4. Another device: a fresh data folder, logged in with the id and password, finds the same progress.
            var tablet = NewDevice("tablet");
            devices.Add(tablet);
            var last = PlayerBase(address, phone);
            using (var play = Play.Start(x, tablet, address))
            {
                var started = DateTime.UtcNow.Ticks;
                play.LogIn(id);
                WaitFor(() => Ticks(PlayerBase(address, tablet)) > started, 30, "the other device wrote no row");
                var row = PlayerBase(address, tablet);
                Assert.True(Gold(row) >= Gold(last));
                Assert.True(Stage(row) >= Stage(last));
                Assert.Equal(Chests(last), Chests(row));

                // A termination signal writes the rows once more, and the exit says the progress is saved.
                Thread.Sleep(3000);
                Assert.Equal(0, Signal(play.App.Id, 15));
                var done = play.App.WaitForExit();
                Assert.True(done.ExitCode == 0, $"exit {done.ExitCode}\n{done.Stderr}");
                Assert.Contains("stopped by SIGTERM; progress saved", done.Stderr);
            }

            // 5. With the server gone, the last write cannot reach it: the exit says so (code 4) instead of
            // reading the device's own save file, which an account does not play from.
            using (var play = Play.Start(x, tablet, address))
            {
                play.TapToStart();
                Thread.Sleep(3000);
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
                Thread.Sleep(1000);
                Assert.Equal(0, Signal(play.App.Id, 15));
                var done = play.App.WaitForExit(180);
                Assert.True(done.ExitCode == DesktopProgram.ExitNotSaved, $"exit {done.ExitCode}\n{done.Stderr}");
                Assert.Contains("stopped by SIGTERM; progress NOT saved: the server did not take the account's progress", done.Stderr);
            }
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            foreach (var d in devices) Directory.Delete(d.Folder, recursive: true);
            Directory.Delete(serverFolder, recursive: true);
        }
    }

    /// <summary>An operator's mail to every account; returns the server's answer.</summary>
    private static string SendMail(Uri server, string items)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(server, "/v1/operator/post"))
        {
            Content = new StringContent($$"""{"toAll":true,"title":"Gift","content":"For the road","author":"GM","items":{{items}}}""", Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("X-Operator-Key", OperatorKey);
        using var response = Http.Send(request);
        var body = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        Assert.True(response.IsSuccessStatusCode, body);
        return body;
    }
}
