using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;
using IdleParty.Engine;

namespace IdleParty.Desktop.Tests;

/// <summary>
/// A new player's whole first session in the real executable on an Xvfb display of the test's own, with the game's
/// embedded server, driven only by pointer and key events through XTest. The test finds what to tap in the
/// executable's --log-clicks lines (each screen's controls, each tutorial step that waits and what takes its tap,
/// each stage) and reads the labels on screen from its SIGUSR1 dump; it fails on an exception or an error in the
/// game's log, on a label in the missing-text form, and on a screen whose picture is a single colour. Every screen
/// passed is saved as a PNG under the test's output folder (playthrough/). The last tutorials, which a first run
/// meets only after some 45 minutes, are followed from a save at the stage before them (playthrough-late/).
/// </summary>
public sealed partial class PlaythroughTests
{
    private const string OperatorKey = "playthrough-operator-key";
    private const string Nickname = "hero7";
    private const string Password = "pass1234";
    private static readonly string AccountId = "p" + Guid.NewGuid().ToString("N")[..10];

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Signal(int pid, int signal);

    private const int SigUsr1 = 10, SigTerm = 15;

    /// <summary>A control as the click log listed it (window pixels).</summary>
    private sealed record Control(string Kind, string Name, int X, int Y)
    {
        public bool OnScreen => X is > 0 and < 540 && Y is > 0 and < 960;
    }

    /// <summary>One run of the executable and what its log has said so far.</summary>
    private sealed class Game : IDisposable
    {
        private readonly XvfbDisplay _x;
        private readonly string _shots;
        private readonly List<string> _passed;
        public readonly LoggedRun App;
        public (int X, int Y) Window;
        public string Screen = "";
        public List<Control> Controls = new();
        public string? Tutorial;
        public List<Control> TutorialControls = new();
        public int Stage;
        /// <summary>The sequence number of the last tutorial the log named.</summary>
        public int LastTutorial;
        public string Mode = "";
        public readonly List<string> Missing = new();
        public List<string>? Labels;
        public Uri? Server;
        private List<Control>? _filling;
        private List<string>? _labelling;
        private readonly Dictionary<string, int> _shotNames = new(StringComparer.Ordinal);

        public Game(XvfbDisplay x, string dataHome, string shots, List<string> passed, string[]? extra = null, string? language = "English")
        {
            _x = x;
            _shots = shots;
            _passed = passed;
            var args = new List<string> { "--log-clicks", "--verbose" };
            if (language is not null) args.AddRange(new[] { "--lang", language });
            args.AddRange(extra ?? Array.Empty<string>());
            Environment.SetEnvironmentVariable("Backend__OperatorKey", OperatorKey);
            try { App = LoggedRun.Start(args, x.Name, dataHome); }
            finally { Environment.SetEnvironmentVariable("Backend__OperatorKey", null); }
            Until(() => Window != default, 60, "the window was not placed");
        }

        private static readonly Regex ControlLine = new(@"^  (\w+) (\S+) at (-?\d+),(-?\d+)$");
        private static readonly Regex ScreenLine = new(@"^screen (?:again )?(\S+) \(frame");
        private static readonly Regex TutorialLine = new(@"^tutorial (\d+) step (\d+) (\w+)$");
        private static readonly Regex StageLine = new(@"^stage (\d+) (\w+)");
        private static readonly Regex WindowLine = new(@"^window \d+x\d+ at (-?\d+),(-?\d+);");

        private static int Int(Group g) => int.Parse(g.Value, CultureInfo.InvariantCulture);

        private void Take(string line)
        {
            if (_labelling is not null)
            {
                if (line == "labels end") { Labels = _labelling; _labelling = null; }
                else if (line.StartsWith("  label ", StringComparison.Ordinal)) _labelling.Add(line[8..]);
                return;
            }
            Match m;
            if ((m = ControlLine.Match(line)).Success && _filling is not null)
            {
                _filling.Add(new Control(m.Groups[1].Value, m.Groups[2].Value, Int(m.Groups[3]), Int(m.Groups[4])));
                return;
            }
            _filling = null;
            if ((m = ScreenLine.Match(line)).Success) { Screen = m.Groups[1].Value; Controls = _filling = new List<Control>(); }
            else if ((m = TutorialLine.Match(line)).Success) { Tutorial = line; LastTutorial = Int(m.Groups[1]); TutorialControls = _filling = new List<Control>(); }
            else if (line.StartsWith("tutorial step answered", StringComparison.Ordinal)) { Tutorial = null; TutorialControls = new(); }
            else if ((m = StageLine.Match(line)).Success) { Stage = Int(m.Groups[1]); Mode = m.Groups[2].Value; }
            else if (line.StartsWith("missing text ", StringComparison.Ordinal)) Missing.Add(line);
            else if (line.StartsWith("labels (", StringComparison.Ordinal)) _labelling = new List<string>();
            else if ((m = WindowLine.Match(line)).Success) Window = (Int(m.Groups[1]), Int(m.Groups[2]));
        }

        /// <summary>Reads what the log has said, waiting up to that long for the first line.</summary>
        public void Pump(int milliseconds = 50)
        {
            var wait = TimeSpan.FromMilliseconds(milliseconds);
            while (App.TryTake(out var line, wait))
            {
                Take(line);
                wait = TimeSpan.Zero;
            }
            if (Server is null && Regex.Match(App.Stderr, @"game server at (\S+)") is { Success: true } s) Server = new Uri(s.Groups[1].Value);
            CheckLog();
        }

        /// <summary>An exception or an error in the game's log ends the test at once, with the log.</summary>
        public void CheckLog()
        {
            var err = App.Stderr;
            var bad = err.Split('\n').FirstOrDefault(l => l.StartsWith("[Error]", StringComparison.Ordinal) || l.StartsWith("[Exception]", StringComparison.Ordinal)
                || l.Contains("Unhandled exception", StringComparison.Ordinal) || Regex.IsMatch(l, @"^\s+at \S+\(.*\) in "));
            if (bad is not null) throw new Xunit.Sdk.XunitException($"the game wrote: {bad}\nin {Screen}\n{Tail(err)}");
            Assert.True(Missing.Count == 0, $"labels in the missing-text form: {string.Join("; ", Missing)}");
        }

        private static string Tail(string s) => s.Length <= 6000 ? s : s[^6000..];

        public void Until(Func<bool> condition, double seconds, string what)
        {
            var deadline = DateTime.UtcNow.AddSeconds(seconds);
            while (true)
            {
                Pump();
                if (condition()) return;
                if (App.HasExited) Pump(0);
                if (App.HasExited || DateTime.UtcNow > deadline)
                    throw new TimeoutException($"{what} (screen {Screen}, stage {Stage}, tutorial {Tutorial})\nstdout:\n{Tail(App.Stdout)}\nstderr:\n{Tail(App.Stderr)}");
            }
        }

        /// <summary>Waits that long, reading the log all the while.</summary>
        public void Settle(int milliseconds = 600)
        {
            var until = DateTime.UtcNow.AddMilliseconds(milliseconds);
            while (DateTime.UtcNow < until) Pump(20);
        }

        public void Tap(int px, int py)
        {
            _x.MoveTo(Window.X + px, Window.Y + py);
            Thread.Sleep(60);
            _x.Click(holdMilliseconds: 60);
            Thread.Sleep(120);
        }

        public void Key(string keysym) { _x.Key(keysym); Thread.Sleep(150); }

        public void Type(string text) => _x.Type(text);

        /// <summary>Waits for a screen to be on top and settled (its controls listed where they stay).</summary>
        public void WaitScreen(string screen, double seconds = 30)
        {
            Until(() => Screen == screen, seconds, $"{screen} did not open");
            Settle();
        }

        /// <summary>Taps a control of the top screen by name, where its latest listing puts it.</summary>
        public void Click(string name, int index = 0)
        {
            Until(() => Controls.Where(c => c.Name == name && c.OnScreen).Skip(index).Any(), 20, $"no {name} on {Screen}");
            var c = Controls.Where(c => c.Name == name && c.OnScreen).ElementAt(index);
            Tap(c.X, c.Y);
        }

        /// <summary>Taps a control and waits for the screen it opens.</summary>
        public void Open(string name, string screen, int index = 0)
        {
            Click(name, index);
            WaitScreen(screen);
        }

        public bool Has(string name) => Controls.Any(c => c.Name == name && c.OnScreen);

        /// <summary>The labels on screen now (asked of the game by SIGUSR1).</summary>
        public List<string> LabelsNow()
        {
            Labels = null;
            Assert.Equal(0, Signal(App.Id, SigUsr1));
            Until(() => Labels is not null, 20, "the labels were not printed");
            return Labels!;
        }

        /// <summary>Saves the window's picture as NAME.png and fails when it is one colour.</summary>
        public void Shot(string name)
        {
            Settle(300);
            var n = _shotNames[name] = _shotNames.GetValueOrDefault(name) + 1;
            var file = Path.Combine(_shots, $"{_passed.Count + 1:D3}-{name}{(n > 1 ? "-" + n : "")}.png");
            var pixels = _x.Capture(Window.X, Window.Y, 540, 960);
            PngImage.Write(file, 540, 960, pixels);
            _passed.Add(file);
            Assert.True(pixels.Any(p => p != pixels[0]), $"{file}: the screen is a single colour ({pixels[0]:X8})");
        }

        /// <summary>
        /// Plays on until the battle reaches a stage, answering each tutorial step that waits as a player does
        /// (the highlighted target's tap catcher, else the step's own button).
        /// </summary>
        public void PlayTo(int stage, double seconds)
        {
            var deadline = DateTime.UtcNow.AddSeconds(seconds);
            while (Stage < stage || Tutorial is not null)
            {
                Pump();
                if (DateTime.UtcNow > deadline) Until(() => false, 0, $"stage {stage} was not reached in {seconds} s");
                if (Tutorial is null) continue;
                Settle(500);
                if (Tutorial is not { } step) continue;
                var target = TutorialControls.FirstOrDefault(c => c.Name == "tutobtn" && c.OnScreen) ?? TutorialControls.FirstOrDefault(c => c.OnScreen);
                if (target is null) { Settle(300); continue; }
                Shot("tutorial-" + Regex.Match(step, @"^tutorial (\d+) step (\d+)").Result("$1-$2"));
                Tap(target.X, target.Y);
                Until(() => Tutorial != step, 15, $"the tap on {target.Name} did not answer {step}");
            }
        }

        /// <summary>
        /// Plays on, answering each tutorial step that waits, until the tutorial of that sequence number has been
        /// answered to its end.
        /// </summary>
        public void Follow(int last, double seconds)
        {
            var deadline = DateTime.UtcNow.AddSeconds(seconds);
            while (!(LastTutorial >= last && Tutorial is null))
            {
                if (DateTime.UtcNow > deadline) Until(() => false, 0, $"tutorial {last} was not followed to its end in {seconds} s");
                PlayTo(0, (deadline - DateTime.UtcNow).TotalSeconds);
                Pump();
            }
            // A step that ends its tutorial may be followed by one more of the same tutorial: wait a moment for it.
            Settle(1500);
            if (Tutorial is not null) Follow(last, (deadline - DateTime.UtcNow).TotalSeconds);
        }

        public void Dispose() => App.Dispose();
    }

    [XTestFact]
    public void A_new_player_plays_the_first_session_through_every_screen_and_finds_the_progress_after_a_restart()
    {
        using var x = XvfbDisplay.Start();
        var data = Directory.CreateTempSubdirectory("idleparty-playthrough-");
        var shots = Path.Combine(AppContext.BaseDirectory, "playthrough");
        if (Directory.Exists(shots)) Directory.Delete(shots, recursive: true);
        Directory.CreateDirectory(shots);
        var passed = new List<string>();
        try
        {
            int stageAtQuit;
            using (var game = new Game(x, data.FullName, shots, passed))
            {
                try
                {
                    SignIn(game);
                    var started = DateTime.UtcNow;
                    game.PlayTo(30, 420);
                    Console.WriteLine($"stage 30 after {(DateTime.UtcNow - started).TotalSeconds:F0} s");
                    game.Shot("stage-30");
                    Tour(game);
                    CollectMail(game);
                    BuyWithGems(game);
                    Bag(game);
                    Chat(game);
                    WeaponDungeon(game);
                    Rebirth(game);
                    game.PlayTo(3, 120);
                    ChangeLanguage(game);
                    stageAtQuit = game.Stage;
                    Quit(game);
                }
                finally { File.WriteAllText(Path.Combine(shots, "run-1.log"), game.App.Stdout + "\n---- standard error\n" + game.App.Stderr); }
            }

            // The next start signs in with the kept token and plays on from where the first run quit, in the language chosen.
            using (var game = new Game(x, data.FullName, shots, passed, language: null))
            {
                try
                {
                    game.WaitScreen("LoginPage");
                    game.Shot("restart");
                    game.Click("TapToStart");
                    game.WaitScreen("InGamePage", 60);
                    game.Until(() => game.Stage > 0, 30, "no stage after the restart");
                    game.Shot("restart-battle");
                    Assert.True(game.Stage >= stageAtQuit, $"stage {game.Stage} after the restart, {stageAtQuit} at the quit");
                    var labels = game.LabelsNow();
                    Assert.Contains(labels, l => l.Contains("스테이지", StringComparison.Ordinal));
                    Quit(game);
                }
                finally { File.WriteAllText(Path.Combine(shots, "run-2.log"), game.App.Stdout + "\n---- standard error\n" + game.App.Stderr); }
            }
            foreach (var file in passed) Assert.True(File.Exists(file));
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    /// <summary>The stage before the rebirth tutorial and the hero level a party has there when it plays to it.</summary>
    private const int LateStage = 159, LateLevel = 600;

    /// <summary>
    /// The late tutorials, which a first run meets after some 45 minutes: a guest save at the stage before the rebirth
    /// tutorial (tutorials 1 to 11 done, the party they grant) plays on to it, and the rebirth, the hero grade and the
    /// slime's skills are taught by taps to their end.
    /// </summary>
    [XTestFact]
    public void A_player_at_the_rebirth_tutorials_stage_follows_the_last_tutorials_by_taps()
    {
        using var x = XvfbDisplay.Start();
        var data = Directory.CreateTempSubdirectory("idleparty-playthrough-late-");
        var shots = Path.Combine(AppContext.BaseDirectory, "playthrough-late");
        if (Directory.Exists(shots)) Directory.Delete(shots, recursive: true);
        Directory.CreateDirectory(shots);
        var passed = new List<string>();
        try
        {
            SeedBeforeTheRebirthTutorial(data.FullName, "late");
            using var game = new Game(x, data.FullName, shots, passed, new[] { "--guest", "--profile", "late" });
            try
            {
                game.WaitScreen("InGamePage", 60);
                game.Until(() => game.Stage >= LateStage, 60, "the seeded stage did not begin");
                game.Shot("seeded");
                var last = DataManager.Instance.GetList<TutorialData>(DataManager.KEY_TUTORIAL).Count;
                game.Follow(last, 240);
                Assert.Equal(last + 1, Sequence(game));
                game.Settle(2000);
                game.Shot("tutorials-done");
                Quit(game);
                // The sequence reached its end in the save too: the next start shows no tutorial.
                Assert.Equal(last + 1, GuestSave.Open("late", Path.Combine(data.FullName, StoragePaths.AppFolderName)).GetInt(LocalDataManager.KEY_TUTORIAL_SEQUENCE, 0));
            }
            finally { File.WriteAllText(Path.Combine(shots, "run.log"), game.App.Stdout + "\n---- standard error\n" + game.App.Stderr); }
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    /// <summary>The tutorial the log last named as waiting (its sequence number), or one past it once it was answered.</summary>
    private static int Sequence(Game game) => game.LastTutorial + (game.Tutorial is null && game.LastTutorial > 0 ? 1 : 0);

    /// <summary>
    /// A guest who has followed tutorials 1 to 11 and played on to the stage before the rebirth tutorial: the heroes the
    /// tutorials grant in the party, levelled as a party that got there is.
    /// </summary>
    private static void SeedBeforeTheRebirthTutorial(string dataHome, string profile)
    {
        var folder = Path.Combine(dataHome, StoragePaths.AppFolderName);
        using var run = new HeadlessHost(1f / 60f);
        using var current = run.Host.Enter();
        GameContext.ConnectPorts(run.Host);
        LocalDataManager.Current.Preferences = PreferenceStore.Open(folder);
        LocalDataManager.Current.Store = GuestSave.Open(profile, folder);
        var player = OperationalDataManager.Instance;
        player.SetConnectType(OperationalDataManager.ConnectType.Guest);
        player.Init();
        var tutorials = DataManager.Instance.GetList<TutorialData>(DataManager.KEY_TUTORIAL);
        var rebirth = tutorials.First(t => t._stage == LateStage + 1);
        player.UpdateTutorialSequence(rebirth._nId);
        StageScene.GrantStarterPartyIfEmpty();
        foreach (var hero in tutorials.Where(t => t._nId < rebirth._nId && t.m_createHero > 0).Select(t => t.m_createHero))
        {
            if (player.GetHeroInfo(hero) is not { _isHave: 1 })
            {
                player.AddHeroInfoUpdatePassive(hero, 1, true);
                StageScene.CompleteGrantedHero(hero);
            }
            if (!player.IsIncludedDeck(hero)) LocalDataManager.Current.AddDeck(hero);
        }
        foreach (var hero in player.GetDeck()!) LocalDataManager.Current.LevelUpHero(hero, LateLevel - 1);
        LocalDataManager.Current.SaveDatas(LateStage);
        Assert.True(LocalDataManager.Current.Store.Save().Ok, "the seeded save was not written");
    }

    /// <summary>Every page and popup the battle page opens, each tab of each, each closed again.</summary>
    private static void Tour(Game game)
    {
        foreach (var (button, screen) in new[]
        {
            ("ButtonHero", "UpgradePage"), ("ButtonWeapon", "UpgradePage"), ("ShopBtn", "ShopPage"),
            ("SpeedUpBtn", "SpeedUpPopup"), ("AutoLevelUpBtn", "AutoLevelUpPopup"), ("DungeonBtn", "DungeonPopup"),
        })
            Visit(game, button, screen);
        // The top bar's gold and gem buttons open the shop on its gold and gem tabs.
        Visit(game, "GoldShopBtn", "ShopPage", tabs: false);
        Visit(game, "GemShopBtn", "ShopPage", tabs: false);
        foreach (var (button, screen) in new[] { ("AchievementBtn", "AchievementPopup"), ("StatsBtn", "StatsPopup"), ("SettingBtn", "SettingPage") })
        {
            OpenMenu(game, button);
            Visit(game, button, screen);
        }
    }

    /// <summary>Opens a screen from the battle page, takes its picture and each tab's, and closes it.</summary>
    private static void Visit(Game game, string button, string screen, Action<Game>? inside = null, bool tabs = true)
    {
        game.Open(button, screen);
        game.Shot(screen);
        foreach (var tab in game.Controls.Where(c => tabs && Regex.IsMatch(c.Name, @"^Tab\d+$") && c.OnScreen).Select(c => c.Name).Distinct().ToList())
        {
            game.Click(tab);
            game.Settle();
            game.Shot(screen + "-" + tab);
        }
        inside?.Invoke(game);
        Close(game, screen);
    }

    /// <summary>An operator's mail to every account through the server's operator API, collected in the post box.</summary>
    private static void CollectMail(Game game)
    {
        Assert.NotNull(game.Server);
        using (var http = new HttpClient())
        using (var request = new HttpRequestMessage(HttpMethod.Post, new Uri(game.Server!, "/v1/operator/post")))
        {
            request.Content = new StringContent("""{"toAll":true,"title":"Gift","content":"For the road","author":"GM","items":[{"itemId":2,"count":3000}]}""", Encoding.UTF8, "application/json");
            request.Headers.Add("X-Operator-Key", OperatorKey);
            using var response = http.Send(request);
            Assert.True(response.IsSuccessStatusCode, response.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        }
        OpenMenu(game, "PostBtn");
        game.Open("PostBtn", "PostPopup");
        game.Until(() => game.Has("PostCell"), 30, "the mail did not arrive in the post box");
        game.Settle();
        game.Shot("PostPopup");
        game.Open("PostCell", "PostContentPopup");
        game.Shot("PostContentPopup");
        game.Click("Button_Receive");
        game.Until(() => game.Screen != "PostContentPopup", 30, "the mail was not collected");
        game.Settle(1000);
        game.Shot("mail-collected");
        while (game.Screen != "InGamePage") Close(game, game.Screen, under: null);
    }

    /// <summary>A chest from the shop's chest tab, paid with gems.</summary>
    private static void BuyWithGems(Game game)
    {
        game.Open("ShopBtn", "ShopPage");
        game.Click("Tab1");
        game.Settle();
        game.Shot("shop-chests");
        // The first row (the cheapest chest); the chest goes to the bag and a toast says so.
        var first = game.Controls.Where(c => c.Name == "BuyBtn" && c.OnScreen).MinBy(c => c.Y)!;
        game.Tap(first.X, first.Y);
        game.Until(() => game.LabelsNow().Any(l => l.Contains("added to your bag", StringComparison.Ordinal)), 20, "buying a chest said nothing");
        game.Shot("chest-bought");
        Close(game, "ShopPage");
    }

    /// <summary>The bag, its items and its "receive all".</summary>
    private static void Bag(Game game)
    {
        game.Click("ButtonBag");
        game.Until(() => game.Has("CloseInvenBtn"), 20, "the bag did not open");
        game.Settle();
        game.Shot("bag");
        game.Click("CloseInvenBtn");
        game.Until(() => !game.Has("CloseInvenBtn"), 20, "the bag did not close");
        game.Settle();
    }

    /// <summary>A chat line typed and sent, seen in the chat panel.</summary>
    private static void Chat(Game game)
    {
        game.Click("ButtonChat");
        game.Until(() => game.Has("Input_Chat"), 20, "the chat panel did not open");
        game.Settle();
        game.Click("Input_Chat");
        game.Type("hello7");
        game.Click("Button_Send");
        game.Shot("chat-sent");
        // The line under the sender's name (the field itself is empty again once the line is sent).
        game.Until(() => game.LabelsNow() is var labels && labels.Contains($"[{Nickname}]") && labels.Contains("hello7"), 30,
            "the line sent does not show in the chat");
        game.Shot("chat");
        game.Click("Button_ChatClose");
        game.Until(() => !game.Has("Input_Chat"), 20, "the chat panel did not close");
    }

    /// <summary>Into the weapon dungeon and out again by its return button.</summary>
    private static void WeaponDungeon(Game game)
    {
        game.Open("DungeonBtn", "DungeonPopup");
        game.Open("Button_WeaponDungeon", "ConfirmPopup");
        game.Shot("dungeon-enter");
        game.Click("Button_Yes");
        game.Until(() => game.Mode == "WeaponDungeon", 30, "the weapon dungeon did not begin");
        game.WaitScreen("InGamePage");
        game.Settle(2000);
        game.Shot("weapon-dungeon");
        game.Open("Button_Rebirth", "RebirthPopup");
        game.Shot("dungeon-leave");
        game.Click("Button_Rebirth");
        game.Until(() => game.Mode == "Normal", 30, "the weapon dungeon was not left");
        game.WaitScreen("InGamePage");
        game.Shot("dungeon-left");
    }

    /// <summary>A rebirth from the battle page's rebirth button: back to stage 1 with souls.</summary>
    private static void Rebirth(Game game)
    {
        game.Until(() => game.Has("Button_Rebirth"), 30, "no rebirth button at stage 30");
        game.Open("Button_Rebirth", "RebirthPopup");
        game.Shot("RebirthPopup");
        game.Click("Button_Rebirth");
        game.Until(() => game.Stage == 1, 30, "the rebirth did not go back to stage 1");
        game.WaitScreen("InGamePage");
        game.Shot("reborn");
    }

    /// <summary>The settings page's language list: Korean chosen, and the battle page's labels follow.</summary>
    private static void ChangeLanguage(Game game)
    {
        OpenMenu(game, "SettingBtn");
        game.Open("SettingBtn", "SettingPage");
        game.Click("LanguageDropdown");
        game.Settle();
        game.Shot("languages");
        game.Until(() => game.Has("한국어"), 10, "the language list did not open");
        var korean = game.Controls.FirstOrDefault(c => c.OnScreen && c.Name == "한국어")
            ?? throw new Xunit.Sdk.XunitException("no Korean in the language list: " + string.Join(", ", game.Controls.Select(c => c.Name)));
        game.Tap(korean.X, korean.Y);
        game.Until(() => game.LabelsNow().Any(l => l.Contains("설정", StringComparison.Ordinal)), 20, "the settings did not turn Korean");
        game.Shot("settings-korean");
        Close(game, "SettingPage");
        game.Shot("battle-korean");
    }

    /// <summary>The back key asks whether to quit; yes ends the run, saved.</summary>
    private static void Quit(Game game)
    {
        game.Key("Escape");
        game.WaitScreen("ConfirmPopup");
        game.Shot("quit");
        game.Click("Button_Yes");
        var done = game.App.WaitForExit(60);
        Assert.True(done.ExitCode == 0, $"exit {done.ExitCode}\n{done.Stderr}");
        game.Pump(0);
    }

    /// <summary>Folds the battle page's menu out when its entry is not showing.</summary>
    private static void OpenMenu(Game game, string entry)
    {
        game.Settle();
        if (!game.Has(entry)) game.Click("MainBtn");
        game.Until(() => game.Has(entry), 10, $"the menu shows no {entry}");
        game.Settle();
    }

    /// <summary>The buttons that close a screen (the upgrade page's is its "Close" button in the costume button's place).</summary>
    private static readonly string[] CloseButtons = { "Button_Close", "CostumeBtn", "Button_Cancel", "Button_No", "Button_OK", "Button_Confirm" };

    /// <summary>Closes the top screen by its close button, back to the screen under it (the back key only ever asks to quit).</summary>
    private static void Close(Game game, string screen, string? under = "InGamePage")
    {
        // A listing may be half read: wait for it to show a close button.
        game.Until(() => CloseButtons.Any(game.Has), 20, $"{screen} shows no close button");
        var close = CloseButtons.First(game.Has);
        game.Click(close);
        if (under is not null) game.WaitScreen(under);
        else
        {
            game.Until(() => game.Screen != screen, 20, $"{screen} did not close");
            game.Settle();
        }
    }

    /// <summary>A first start: the two policies read and agreed, the guest sign-in, a nickname, up to the battle.</summary>
    private static void SignIn(Game game)
    {
        game.WaitScreen("PolicyPopup");
        game.Shot("policies");
        foreach (var policy in new[] { "Button_PersonalPolicy", "Button_UsePolicy" })
        {
            game.Open(policy, "PolicyDetailPopup");
            game.Shot("policy-detail");
            game.Open("Button_Confirm", "PolicyPopup");
        }
        game.Open("Button_Confirm", "LoginPage");
        game.Click("TapToStart");
        game.Until(() => game.Has("Button_Account"), 30, "no account button after the tap");
        game.Shot("login-buttons");
        game.Open("Button_Account", "LoginPopup");
        game.Shot("login");
        game.Open("Button_Signin", "SigninPopup");
        foreach (var (field, text) in new[] { ("Input_Id", AccountId), ("Input_Password1", Password), ("Input_Password2", Password) })
        {
            game.Click(field);
            game.Type(text);
        }
        game.Shot("sign-up");
        // The new account's id comes back filled in; the password is typed again.
        game.Open("Button_Confirm", "LoginPopup");
        game.Click("Input_Password");
        game.Type(Password);
        game.Open("Button_Login", "ChangeNickNamePopup");
        game.Click("Input_NickName");
        game.Type(Nickname);
        game.Shot("nickname");
        game.Open("Button_Confirm", "InGamePage");
        game.Shot("battle-first");
    }
}
