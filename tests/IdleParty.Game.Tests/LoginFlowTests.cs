/*
 * Plays the login scene of a headless game against a real local server, from the tap prompt
 * through sign-up, guest and account sign-in to the battle stage. A test constructs LoginWorld,
 * which starts the server, may then prepare the server or the device's state file, and calls Boot
 * before it uses the page, the popups, taps or typing. Waits go through Until, which steps the
 * game on the test's thread while the server answers in real time. The state file stays in the
 * world's folder between Boot calls, so a second Boot plays a restart on the same device.
 */
using System.Net.Http.Headers;
using System.Text;
using IdleParty.Backend;
using IdleParty.Backend.Client;
using IdleParty.Engine;
using IdleParty.Engine.UI;

namespace IdleParty.Game.Tests;

/// <summary>
/// A game booted into the login scene against a real server on 127.0.0.1 (an ephemeral port) with a fresh
/// SQLite file; the login page and its popups are driven by taps and typing, as a player does.
/// </summary>
internal sealed class LoginWorld : IDisposable
{
    /// <summary>
    /// StartServer puts this key in the server's settings and Operator sends it as a header; the
    /// two must match for operator calls to succeed.
    /// </summary>
    public const string OperatorKey = "login-test-operator-key";

    /// <summary>
    /// The random suffix keeps worlds apart. The SQLite file, the device's state file and the
    /// game's data folder all live here, and Dispose deletes the folder last.
    /// </summary>
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "idleparty-login-" + Guid.NewGuid().ToString("N"));
    public BackendServer Server { get; }
    /// <summary>
    /// Null until Boot, and replaced by each further Boot, which disposes the earlier host; don't
    /// keep a reference across a restart.
    /// </summary>
    public HeadlessHost? Run { get; private set; }
    public BackendClient? Client { get; private set; }
    private readonly List<IDisposable> _owned = new();
    private readonly HttpClient _http = new();

    public LoginWorld()
    {
        // The server's database file goes into this folder, so the folder is made first.
        Directory.CreateDirectory(Folder);
        Server = StartServer(Folder);
    }

    /// <summary>A real server on 127.0.0.1 (an ephemeral port) with a fresh SQLite file in the folder.</summary>
    public static BackendServer StartServer(string folder) =>
        BackendServer.StartAsync(new BackendServerOptions
        {
            SqlitePath = Path.Combine(folder, "backend-" + Guid.NewGuid().ToString("N") + ".db"),
            Configure = s => { s.OperatorKey = OperatorKey; s.RequestsPerMinute = 100_000; s.SignInsPerMinute = 100_000; },
        }).GetAwaiter().GetResult();

    /// <summary>Steps a game (letting the server answer in real time) until the condition holds.</summary>
    public static void Until(HeadlessHost run, Func<bool> condition, string what, int seconds = 20)
    {
        // The limit is wall-clock time, not game time, because the server answers on its own
        // threads. The condition is tested before the first step, so one that already holds
        // returns without moving the game; the short sleep leaves the server time to answer.
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
            run.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Taps a widget once no opening popup or network wait holds the input, as a player waits for it.</summary>
    public static void Tap(HeadlessHost run, Component root, string name)
    {
        // Both patterns also hold when Current is null, so a missing dimmer counts as free input.
        // Without this wait a tap could land on the dimmer instead of the widget.
        Until(run, () => UiDimmer.Current is not { IsBlocking: true } && NetProgressDimmer.Current is not { Object.ActiveInHierarchy: true },
            "the popup tween and the network wait");
        Screens.Tap(run, root, name);
    }

    /// <summary>A new player on the login page signs in as a guest by taps and typing, up to the loading page.</summary>
    public static void SignInNewGuest(HeadlessHost run, string nickname)
    {
        // Needs a booted game on a device without a stored token: with one, the tap signs in at
        // once, the login buttons stay hidden and the wait for them times out.
        var login = (LoginPage)UiManager.Instance.Must().FindPage(EUiPage.LoginPage).Must();
        Tap(run, login.Must(), LoginPage.TapName);
        Until(run, () => login.m_loginBtnObjs.ActiveSelf, "the login buttons");
        Tap(run, login, LoginPage.GuestButtonName);
        Tap(run, UiManager.Instance.GetLastPopup().Must(), "Button_Yes");
        Until(run, () => UiManager.Instance.GetLastPopup() is ChangeNickNamePopup, "the nickname popup");
        var nick = UiManager.Instance.GetLastPopup();
        // The tap puts the focus in the field, the text goes to the host's input, and the step
        // lets the field take it before Confirm is tapped.
        Tap(run, nick.Must(), "Input_NickName");
        run.Host.Input.Type(nickname);
        run.Step();
        Tap(run, nick, "Button_Confirm");
        Until(run, () => UiManager.Instance.GetLastPage() is LoadingPage, "the loading page");
    }

    /// <summary>
    /// The same path for each Boot. Tests also write it beforehand to give the device a past, such
    /// as a known guest.
    /// </summary>
    public string StatePath => Path.Combine(Folder, "device.signin.json");

    /// <summary>Boots a game (a new host: a new start of the executable) on the device's state file.</summary>
    public LoginWorld Boot(bool consented = true, string appVersion = "1.0", HttpMessageHandler? handler = null, bool inProcess = true)
    {
        // The old game and its client go before the new ones are made, because both generations
        // use the same folder and state file.
        if (Run is not null) { Run.Dispose(); Client.Must().Dispose(); }
        Run = TestRun.Game(new HeadlessHost(1f / 60f));
        // Set ahead of Configure, since the start-up that follows compares it with the version the
        // server asks for.
        Run.Host.App.Version = appVersion;
        Client = new BackendClient(Server.Address!, new BackendClientOptions
        {
            StatePath = StatePath, InProcess = inProcess, Handler = handler, Timeout = TimeSpan.FromSeconds(20),
            ProbeInterval = TimeSpan.FromMilliseconds(50),
        });
        GameBoot.Configure(Run.Host, new BootOptions { Headless = true, Profile = "login", DataFolder = Folder, Backend = Client, BackendReady = Server.Ready });
        // Set before the wait below takes its first step, so the player has already agreed when
        // the login page's start-up runs.
        if (consented) LocalDataManager.Current.policyCheck = 1;
        // Start-up counts as done only when the page is active, its version label is written and
        // no server call is pending. The last part matters to callers: a popup raised by a
        // start-up answer, such as maintenance or a forced update, is on top by the time Boot
        // returns.
        Until(() => Login is { IsActiveAndEnabled: true } && Login.m_version.Text.StartsWith(LocalizeText.Get(LoginPage.STR_VER), StringComparison.Ordinal)
                    && BackEndManager.Instance.Must().PendingCalls == 0, "the login page's start-up");
        return this;
    }

    /// <summary>
    /// Looked up afresh on each read, so after a second Boot it gives the new game's page; null
    /// while there is no UiManager or no such page.
    /// </summary>
    public LoginPage? Login => UiManager.Instance?.FindPage(EUiPage.LoginPage) as LoginPage;
    public Popup? TopPopup => UiManager.Instance?.GetLastPopup();

    public void Until(Func<bool> condition, string what, int seconds = 20) => Until(Run.Must(), condition, what, seconds);

    public void Tap(Component root, string name) => Tap(Run.Must(), root, name);

    /// <summary>Taps a text field and types into it.</summary>
    public void Type(Component root, string field, string text)
    {
        // Nothing is cleared here: a caller that retypes a field first sets its Text to "".
        Tap(root, field);
        Run.Must().Host.Input.Type(text);
        Run.Step();
    }

    public List<string> Toasts => Screens.Toasts(Run.Must().Host);

    /// <summary>
    /// Goes straight to the server with its own HttpClient, past the game's client, so it also
    /// works before Boot. The call is synchronous: the setting is in force on return, and a
    /// non-success status fails the test.
    /// </summary>
    public void Operator(string path, string json)
    {
        using var request = new HttpRequestMessage(HttpMethod.Put, new Uri(Server.Address!, path)) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        request.Headers.Add("X-Operator-Key", OperatorKey);
        using var response = _http.Send(request);
        Assert.True(response.IsSuccessStatusCode, $"operator {path}: {(int)response.StatusCode}");
    }

    /// <summary>Signs up through the login popup's sign-up popup.</summary>
    public void SignUp(LoginPopup login, string id, string p1, string p2)
    {
        // A refused try leaves the sign-up popup on top, so the next call carries on in it; the
        // login popup's button is tapped only when the sign-up popup is not open.
        if (TopPopup is not SigninPopup) Tap(login, "Button_Signin");
        var signin = Assert.IsType<SigninPopup>(TopPopup);
        // Texts from a refused try would otherwise remain. For example, after a try with "pw1234"
        // twice, typing "" as the second password changes nothing, and the field would still hold
        // "pw1234" instead of being empty.
        foreach (var field in new[] { signin._id, signin._password1, signin._password2 }) field.Text = "";
        Type(signin, "Input_Id", id);
        Type(signin, "Input_Password1", p1);
        Type(signin, "Input_Password2", p2);
        Tap(signin, "Button_Confirm");
    }

    /// <summary>From the tap prompt to the login popup (a device without a token).</summary>
    public LoginPopup OpenLoginPopup()
    {
        Tap(Login.Must(), LoginPage.TapName);
        Until(() => Login.m_loginBtnObjs.ActiveSelf, "the login buttons");
        Tap(Login, LoginPage.AccountButtonName);
        // The account button opens the popup without a server answer, so no Until is needed before
        // this check.
        return Assert.IsType<LoginPopup>(TopPopup);
    }

    public void Dispose()
    {
        // The game and client stop before the server they talk to, and the folder goes last, once
        // the server has let go of its SQLite file. Run and Client are null if Boot was never
        // called.
        Run?.Dispose();
        Client?.Dispose();
        _http.Dispose();
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        TestFolders.Delete(Folder);
    }
}

/// <summary>
/// Each test except the clock one builds its own LoginWorld, with its own server, database and
/// folder, so ids and nicknames such as "alice01" can be reused between tests.
/// </summary>
public sealed class LoginFlowTests
{
    [Fact]
    public void Sign_up_refuses_empty_fields_differing_passwords_and_a_taken_id_and_login_refuses_a_wrong_password()
    {
        using var w = new LoginWorld().Boot();
        var login = w.OpenLoginPopup();
        string empty = LocalizeText.Get(LoginPage.STR_ID_OR_PASSWORD_EMPTY), differ = LocalizeText.Get(SigninPopup.STR_PASSWORD_MISMATCH);

        Tap(w, login, "Button_Login");
        Assert.Contains(empty, w.Toasts);

        // The second row is both incomplete and mismatched and expects the empty-field toast, so
        // that check comes first. The last row differs only in the case of one letter, so
        // passwords are compared case-sensitively. The toast is expected as soon as SignUp
        // returns, without waiting for the server.
        foreach (var (id, p1, p2, toast) in new[] { ("", "pw1234", "pw1234", empty), ("alice01", "pw1234", "", empty), ("alice01", "pw1234", "pw9999", differ), ("alice01", "Secret12", "secret12", differ) })
        {
            w.SignUp(login, id, p1, p2);
            Assert.Contains(toast, w.Toasts);
            Assert.IsType<SigninPopup>(w.TopPopup);
            // Neighbouring rows expect the same text, so a toast left from one row would let the
            // next pass without showing its own.
            ClearToasts(w);
        }

        w.SignUp(login, "alice01", "Secret12", "Secret12");
        w.Until(() => w.TopPopup is LoginPopup, "the sign-up popup to close");
        // A successful sign-up closes its popup and hands the new id to the login popup.
        Assert.Equal("alice01", login._id.Text);

        // The fields are valid this time, so the refusal has to come from the server; hence the
        // wait, and the popup stays open for another id.
        w.SignUp(login, "alice01", "Other123", "Other123");
        w.Until(() => w.Toasts.Contains(LocalizeText.Get(BackEndManager.STR_ID_TAKEN)), "the 409 toast");
        Assert.IsType<SigninPopup>(w.TopPopup);
        w.TopPopup.OnBtnBack();
        w.Run.Must().Step();

        // The id field was filled by the successful sign-up, so only the password is typed; it
        // differs from the right one in its last character.
        w.Type(login, "Input_Password", "Secret13");
        Tap(w, login, "Button_Login");
        w.Until(() => w.Toasts.Contains(LocalizeText.Get(BackEndManager.STR_AUTH_FAILED)), "the 401 toast");
        Assert.IsType<LoginPopup>(w.TopPopup);
        Assert.Equal(OperationalDataManager.ConnectType.None, OperationalDataManager.Instance.connectType);
    }

    private static void Tap(LoginWorld w, Component root, string name) => w.Tap(root, name);

    private static void ClearToasts(LoginWorld w)
    {
        // ToList completes the search before any object is switched off, so the enumeration does
        // not run over objects while they change.
        foreach (var t in w.Run.Must().Host.AllObjects().Select(o => o.GetComponent<Toast>()).Where(t => t is not null && t.Object.ActiveSelf).ToList())
            t.Must().Object.SetActive(false);
    }

    [Fact]
    public void A_new_guest_reaches_the_stage_through_the_nickname_popup_and_the_next_start_signs_in_with_the_stored_token()
    {
        // Boot comes later than the constructor here, because the nickname must be taken before
        // the game starts. The other client is not given this world's state path, so the device
        // stays new.
        using var w = new LoginWorld();
        // Another player holds "Taken1" already.
        using (var other = new BackendClient(w.Server.Address!, new BackendClientOptions { InProcess = true }))
        {
            Assert.True(other.GuestLogin().IsSuccess);
            Assert.True(other.UpdateNickname("Taken1").IsSuccess);
        }
        w.Boot();
        Assert.False(w.Login.Must().m_loginBtnObjs.ActiveSelf);
        Assert.True(w.Login.m_tap.ActiveSelf);
        w.Tap(w.Login, LoginPage.TapName);
        w.Until(() => w.Login.m_loginBtnObjs.ActiveSelf, "the login buttons after a start without a token");
        Assert.False(w.Login.m_tap.ActiveSelf);

        w.Tap(w.Login, LoginPage.GuestButtonName);
        var confirm = Assert.IsType<ConfirmPopup>(w.TopPopup);
        Assert.Equal(LocalizeText.Get(LoginPage.STR_NOTICE_GUESTLOGIN), confirm._contentLabel.Text);
        w.Tap(confirm, "Button_Yes");
        w.Until(() => w.TopPopup is ChangeNickNamePopup, "the nickname popup");
        var nick = (ChangeNickNamePopup)w.TopPopup;

        w.Type(nick, "Input_NickName", "Taken1");
        w.Tap(nick, "Button_Confirm");
        // A taken nickname shows the same text as a taken account id, keeps the same popup open
        // and starts no scene change.
        Assert.Contains(LocalizeText.Get(BackEndManager.STR_ID_TAKEN), w.Toasts);
        Assert.Same(nick, w.TopPopup);
        Assert.Equal(SceneMngCtrl.eScenes.None, SceneMngCtrl._eScenes);

        nick._idInputText.Text = "";
        w.Type(nick, "Input_NickName", "Newbie7");
        w.Tap(nick, "Button_Confirm");
        w.Until(() => UiManager.Instance.Must().GetLastPage() is LoadingPage, "the loading page");
        // Held now because the battle page takes its place as last page; the progress it showed is
        // read at the end.
        var loading = (LoadingPage)UiManager.Instance.Must().GetLastPage().Must();
        // Comparing hosts makes sure that the started GameManager belongs to this run and not to
        // an earlier one in the same process.
        w.Until(() => GameManager.Instance is { IsStarted: true } gm && gm.Host == w.Run.Must().Host, "the stage");
        Assert.Equal(GameBoot.StageSceneIndex, w.Run.Must().Host.Scenes.ActiveScene.Index);
        w.Until(() => UiManager.Instance.GetLastPage() is InGamePage, "the battle page");
        Assert.Equal(OperationalDataManager.ConnectType.Guest, OperationalDataManager.Instance.connectType);
        Assert.Equal("Newbie7", BackEndManager.Instance.Must().GetNickName());
        Assert.False(NetProgressDimmer.Current.Must().Object.ActiveSelf);

        // The bar eased up (each step smaller than the gap left), never past 90 % before the jump to full.
        var shown = loading.Must().ShownProgress;
        Assert.Equal(1f, shown[^1]);
        // Takes the values before the first one at or above 0.9. A run of 0.3, 0.6, 0.9, 1 gives
        // 0.3 and 0.6 and passes; 0.95 before the 1 would fail the last check. Equal neighbours
        // are accepted.
        var eased = shown.TakeWhile(v => v < 0.9f).ToList();
        Assert.True(eased.Count >= 2, string.Join(", ", shown));
        for (int i = 1; i < eased.Count; i++) Assert.True(eased[i] >= eased[i - 1]);
        Assert.DoesNotContain(shown, v => v > 0.9f && v < 1f);

        // Back to the login page from the battle (what the network popup's button does) and in again.
        CommonFunc.Quit();
        w.Run.Step();
        Assert.Same(w.Login, UiManager.Instance.GetLastPage());
        // The page is still in its buttons state from this run's first start.
        w.Tap(w.Login, LoginPage.GuestButtonName);
        w.Tap(w.TopPopup, "Button_Yes");
        // No nickname popup is expected this time, since the guest already has a name.
        w.Until(() => UiManager.Instance.GetLastPage() is InGamePage && GameManager.Instance is { IsStarted: true }, "the stage a second time");
        // Entering the stage again must not leave the first stage's manager beside the new one.
        Assert.Single(w.Run.Host.AllObjects(), o => o.GetComponent<GameManager>() is not null);
        w.Run.Step(60);

        // Quit and start again: the tap signs in with the stored token, straight to the stage.
        w.Boot();
        w.Tap(w.Login, LoginPage.TapName);
        w.Until(() => GameManager.Instance is { IsStarted: true } gm && gm.Host == w.Run.Host, "the stage by the stored token");
        Assert.False(w.Login.m_loginBtnObjs.ActiveSelf);
        Assert.Equal("Newbie7", BackEndManager.Instance.GetNickName());
    }

    [Fact]
    public void Account_login_on_a_guest_device_forgets_the_guest_and_the_next_tap_uses_the_account_token()
    {
        using var w = new LoginWorld();
        // Gives the device a guest past in the state file that Boot will read. Logout ends the
        // session, so the game's tap leads to the login buttons instead of signing in by token.
        using (var setup = new BackendClient(w.Server.Address!, new BackendClientOptions { InProcess = true, StatePath = w.StatePath }))
        {
            Assert.True(setup.GuestLogin().IsSuccess);
            Assert.NotEqual("", setup.GetGuestId());
            setup.Logout();
        }
        using (var other = new BackendClient(w.Server.Address!, new BackendClientOptions { InProcess = true }))
        {
            ServiceResult? up = null;
            other.CustomSignUp("bob2024", "Hunter22", "bob2024", r => up = r);
            // The sign-up answer is handed over through Poll, so this loop keeps polling until the
            // callback has set the result.
            while (up is null) { Thread.Sleep(2); other.Poll(); }
            Assert.True(up.IsSuccess, up.ToString());
        }
        w.Boot();
        var login = w.OpenLoginPopup();
        w.Type(login, "Input_Id", "bob2024");
        w.Type(login, "Input_Password", "Hunter22");
        w.Tap(login, "Button_Login");
        // An account without a nickname goes through the nickname popup too.
        w.Until(() => w.TopPopup is ChangeNickNamePopup, "the nickname popup");
        // The guest id is gone as soon as the account is signed in, before the nickname is chosen.
        Assert.Equal("", BackEndManager.Instance.Must().GetGuestId());
        var nick = (ChangeNickNamePopup)w.TopPopup.Must();
        w.Type(nick.Must(), "Input_NickName", "Bobby");
        w.Tap(nick, "Button_Confirm");
        // The account's rows are read and it plays on the stage.
        w.Until(() => GameManager.Instance is { IsStarted: true } gm && gm.Host == w.Run.Must().Host, "the stage of the account");
        Assert.Equal(OperationalDataManager.ConnectType.Custom, OperationalDataManager.Instance.connectType);

        w.Boot();
        w.Tap(w.Login.Must(), LoginPage.TapName);
        w.Until(() => GameManager.Instance is { IsStarted: true } gm && gm.Host == w.Run.Must().Host, "the account signed in by its token");
        // Same state file, new game: the token now belongs to the account, so the tap leads to
        // Bobby and not to the guest.
        Assert.False(BackEndManager.Instance.isGuest);
        Assert.Equal("Bobby", BackEndManager.Instance.GetNickName());
    }

    /// <summary>
    /// The second and third rows differ only in type: with 1 the newer version is let pass, with 2
    /// it asks. The last row shows that 1.1 does not count as newer than 1.1.0.
    /// </summary>
    [Theory]
    [InlineData("1.10", 2, "1.9", false)]
    [InlineData("1.2", 1, "1.1", false)]
    [InlineData("1.2", 2, "1.1", true)]
    [InlineData("1.1", 2, "1.1.0", false)]
    public void Only_a_newer_forced_version_asks_for_the_update(string server, int type, string app, bool asks)
    {
        using var w = new LoginWorld();
        // In this raw string double braces are the holes and single braces are JSON. The version
        // is set before Boot because the check is part of start-up.
        w.Operator("/v1/operator/version", $$"""{"version":"{{server}}","type":{{type}}}""");
        w.Boot(appVersion: app);
        var popup = w.TopPopup as OneConfirmPopup;
        // Boot has waited for the pending calls, so a missing popup means none was raised, not
        // that it is late.
        Assert.Equal(asks, popup is not null);
        if (!asks) return;
        Assert.Equal(LocalizeText.Get(BackEndManager.STR_FORCED_UPDATE), popup.Must().m_contentText.Text);
        w.Tap(popup, "Button_Confirm");
        Assert.Same(w.Login, UiManager.Instance.Must().GetLastPage());
    }

    [Fact]
    public void Maintenance_shows_its_popup_and_its_button_returns_to_the_login_page()
    {
        using var w = new LoginWorld();
        w.Operator("/v1/operator/status", """{"serverStatus":2}""");
        w.Boot();
        var popup = Assert.IsType<OneConfirmPopup>(w.TopPopup);
        Assert.Equal(LocalizeText.Get(BackEndManager.STR_SERVER_MAINTENANCE), popup.m_contentText.Text);
        // The server goes back online before the button is tapped, because the button runs
        // start-up again and would meet the maintenance status a second time.
        w.Operator("/v1/operator/status", """{"serverStatus":0}""");
        w.Tap(popup, "Button_Confirm");
        // Back on the login page, which runs its start-up anew: the server is online now.
        Assert.Same(w.Login, UiManager.Instance.Must().GetLastPage());
        w.Until(() => BackEndManager.Instance.Must().PendingCalls == 0 && w.Login.Must().m_version.Text.StartsWith(LocalizeText.Get(LoginPage.STR_VER)), "the start-up");
        Assert.Null(w.TopPopup);

        // The network-wait dimmer is up from the request until its answer is handed over.
        int? status = null;
        BackEndManager.Instance.Must().AGetServerStatus((ok, s) => status = s);
        // The callback runs during later steps, not inside the call, so the dimmer can be seen
        // here while the status is still null.
        Assert.True(NetProgressDimmer.Current.Must().Object.ActiveSelf);
        w.Until(() => status is not null, "the status");
        Assert.Equal(0, status);
        Assert.False(NetProgressDimmer.Current.Object.ActiveSelf);

        // A loading page pushed without a scene shows and does nothing.
        UiManager.Instance.Push(EUiPage.LoadingPage, new LoadingPage.Param());
        // Gives the page 120 steps in which it could wrongly start loading; no progress is
        // recorded and the login scene stays active.
        w.Run.Must().Step(120);
        var loading = Assert.IsType<LoadingPage>(UiManager.Instance.GetLastPage());
        Assert.Empty(loading.ShownProgress);
        Assert.Equal(GameBoot.LoginSceneIndex, w.Run.Host.Scenes.ActiveScene.Index);
    }

    [Fact]
    public void The_network_popup_shows_once_while_the_server_is_unreachable_and_play_goes_on_after_its_button()
    {
        using var w = new LoginWorld();
        var cut = new CuttableHandler();
        // Requests must go through the handler for the cut to reach them, so the in-process route
        // is off. The cut comes after Boot, so start-up still gets its answers.
        w.Boot(handler: cut, inProcess: false);
        cut.Cut = true;
        w.Until(() => w.TopPopup is OneConfirmPopup, "the network popup");
        var popup = (OneConfirmPopup)w.TopPopup.Must();
        Assert.Equal(LocalizeText.Get(BackEndManager.STR_NETWORK_LOST), popup.Must().m_contentText.Text);
        // Game time stands still while the popup is up and runs again after its button.
        Assert.Equal(0f, w.Run.Must().Host.Clock.TimeScale);
        int popups = UiManager.Instance.Must().GetLastUiHistory().Must()._listPopups.Count;
        // 30 steps with 2 ms of sleep take at least 60 ms, longer than the 50 ms probe interval,
        // so a further failed probe has time to raise a second popup if the game allowed it.
        for (int i = 0; i < 30; i++) { w.Run.Step(); Thread.Sleep(2); }
        Assert.Equal(popups, UiManager.Instance.GetLastUiHistory().Must()._listPopups.Count);

        cut.Cut = false;
        // Waits for the client itself to notice the server before the button resumes play; a tap
        // while it still counted as unreachable could meet the popup again.
        w.Until(() => w.Client.Must().Reachability == IdleParty.Backend.Client.Reachability.Reachable, "the server to answer again");
        w.Tap(popup, "Button_Confirm");
        Assert.Equal(1f, w.Run.Host.Clock.TimeScale);
        Assert.Same(w.Login, UiManager.Instance.GetLastPage());
        w.Tap(w.Login.Must(), LoginPage.TapName);
        w.Until(() => w.Login.m_loginBtnObjs.ActiveSelf, "the login buttons");
        Assert.False(BackEndManager.Instance.Must().NetworkPopupShown);
    }

    [Fact]
    public void A_guest_the_server_refuses_keeps_the_save_aside_and_is_told()
    {
        using var w = new LoginWorld();
        // There is no token, so the tap leads to the login buttons, and the guest id is unknown to
        // the fresh server, which therefore refuses the guest sign-in.
        File.WriteAllText(w.StatePath, """{"Token":null,"DeviceId":"0123456789abcdef0123456789abcdef0123456789abcdef","GuestId":"no-such-guest"}""");
        w.Boot();
        var save = LocalDataManager.Current.Store.FilePath;
        LocalDataManager.Current.SaveString("probe", "my progress");
        Assert.True(File.Exists(save));
        var before = File.ReadAllText(save);

        w.Tap(w.Login.Must(), LoginPage.TapName);
        w.Until(() => w.Login.m_loginBtnObjs.ActiveSelf, "the login buttons");
        w.Tap(w.Login, LoginPage.GuestButtonName);
        w.Tap(w.TopPopup.Must(), "Button_Yes");
        var told = Assert.IsType<OneConfirmPopup>(w.TopPopup);
        Assert.Equal(LocalizeText.Get(BackEndManager.STR_GUEST_REFUSED_SAVE_KEPT), told.m_contentText.Text);
        Assert.NotEqual(BackEndManager.STR_GUEST_REFUSED_SAVE_KEPT + "!", told.m_contentText.Text);

        // The file in its place holds a new player's data; the progress is in the copy kept aside.
        Assert.DoesNotContain("my progress", File.Exists(save) ? File.ReadAllText(save) : "");
        // The copy lies beside the save and is named after it, with the tag and a suffix added.
        // Exactly one may exist, and its text must equal the save read before the refusal.
        var kept = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(save).Must(), Path.GetFileName(save) + "." + BackEndManager.RefusedSaveTag + "-*"));
        Assert.Equal(before, File.ReadAllText(kept));
        // The refused guest id is dropped as well, and the store now in use no longer knows the
        // old value.
        Assert.Equal("", BackEndManager.Instance.Must().GetGuestId());
        Assert.Null(LocalDataManager.Current.Store.GetString("probe"));
    }

    [Fact]
    public void A_server_clock_text_with_a_zone_is_that_instant_and_one_without_is_korean_time()
    {
        using var host = new EngineHost();
        // Disposal runs in reverse order, so the scope is left before its host is disposed.
        using var scope = host.Enter();
        var data = new BackEndData();
        Assert.True(data.LoadServerTime("2027-01-03T12:00:00.000Z", 5f));
        Assert.Equal(new DateTime(2027, 1, 3, 12, 0, 0, DateTimeKind.Utc), data.m_ServerTime);
        // Without a zone the text is read as UTC+9: 21:00 minus 9 hours is 12:00 UTC, the same
        // instant as the text with Z above.
        Assert.True(data.LoadServerTime("2027-01-03T21:00:00", 5f));
        Assert.Equal(new DateTime(2027, 1, 3, 12, 0, 0, DateTimeKind.Utc), data.m_ServerTime);
        Assert.False(data.LoadServerTime("not a time", 6f));
        // The failed read was given 6 but the stored second stays 5, so a bad text does not
        // disturb the last good reading.
        Assert.Equal(5f, data.m_fServerTimeSystemSec);
    }

    /// <summary>The network between the game and its server: a cut makes every request fail as an unplugged cable does.</summary>
    private sealed class CuttableHandler : DelegatingHandler
    {
        /// <summary>
        /// Volatile because the test's thread sets it while requests may read it on other threads.
        /// </summary>
        public volatile bool Cut;

        /// <summary>
        /// A DelegatingHandler needs an inner handler to pass requests on to; this one does the
        /// real socket traffic.
        /// </summary>
        public CuttableHandler() : base(new SocketsHttpHandler()) { }

        /// <summary>
        /// The flag is read once, as a request starts, so a request already passed on finishes
        /// normally. The exception is the type HttpClient raises when a connection fails.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct) =>
            Cut ? throw new HttpRequestException("network unreachable") : base.SendAsync(request, ct);
    }
}
