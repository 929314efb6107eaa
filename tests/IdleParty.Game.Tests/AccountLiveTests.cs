using IdleParty.Backend.Client;
using IdleParty.Backend.Tests;
using IdleParty.Engine;

namespace IdleParty.Game.Tests;

public sealed class AccountLiveTestsSqlite() : AccountLiveTests(Store.Sqlite);
public sealed class AccountLiveTestsPostgres() : AccountLiveTests(Store.Postgres);

/// <summary>The real game, headless, signed in to the real server by pointer input on its login page (SQLite and PostgreSQL).</summary>
public abstract class AccountLiveTests(Store store) : IAsyncLifetime
{
    private TestBackend _server = null!;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "idleparty-account-live-" + Guid.NewGuid().ToString("N"));

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_folder);
        _server = await TestBackend.StartAsync(store);
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        TestFolders.Delete(_folder);
    }

    /// <summary>Steps frames until the condition holds, giving the server real time to answer.</summary>
    private static bool StepUntil(HeadlessHost run, Func<bool> condition, double seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            run.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    private static ServiceResult Wait(BackendClient client, Action<Action<ServiceResult>> start)
    {
        ServiceResult? result = null;
        start(r => result = r);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (result == null && DateTime.UtcNow < deadline)
        {
            client.Poll();
            Thread.Sleep(1);
        }
        return result.Must();
    }

    /// <summary>
    /// Boots the real game headless with the account's client, past the tutorials with a party of two, signs in
    /// with the stored token and waits for the battle.
    /// </summary>
    private (LogSink Log, BackEndManager BackEnd) BootSignedIn(HeadlessHost run, BackendClient client)
    {
        run.Host.MakeCurrent();
        LocalDataManager.Current.Preferences = PreferenceStore.Open(_folder);
        LocalDataManager.Current.Store = GuestSave.Open("acct", _folder);
        LocalDataManager.Current.SetPolicyCheck();
        // A player past the tutorials, with a party of two: the account's row as an earlier session left it.
        var record = new MyBaseData();
        record.InitValue();
        record.TutorialSequence = 99;
        foreach (var hero in record.HeroList.Where(h => h._id is 0 or 1)) hero._isHave = 1;
        record.Deck.AddRange(new[] { 0, 1 });
        Assert.Equal("201", Wait(client, cb => client.InsertRow(BackEndManager.STR_PLAYERBASE_TABLE, record.ToParam(), cb)).StatusCode);

        // The login and loading pages' own screens come with the sign-in screens; until then tap-to-start is
        // called as the page calls it, and the only errors of the run are those missing screens.
        LogOptions.Of(run.Host).ErrorsThrow = false;
        var log = LogSink.On(run.Host);
        GameBoot.Configure(run.Host, new BootOptions { Headless = true, DataFolder = _folder, Profile = "acct", Backend = client });
        Assert.True(StepUntil(run, () => BackEndManager.Instance is { IsDestroyed: false } m && m.Host == run.Host), "the managers did not start");
        run.Step(5);
        var backEnd = BackEndManager.Instance.Must();
        backEnd.Init(() => { });
        backEnd.BackendTokenLogin((ok, code) => Assert.Fail("tap to start failed: " + code));
        // The loading page comes with the sign-in screens too: once the rows are read, the stage loads at once.
        Assert.True(StepUntil(run, () => backEnd.AccountLoaded && run.Host.Scenes.ActiveScene?.Index == GameBoot.LoadingSceneIndex), "the rows were not read");
        run.Host.Scenes.LoadScene(GameBoot.StageSceneIndex);
        Assert.True(StepUntil(run, () => GameManager.Instance is { IsStarted: true } gm && gm.Host == run.Host && Screens.Battle is not null),
            "the account did not reach the battle: " + string.Join(" | ", log.Lines.Select(l => l.Level + " " + l.Text)) + " scene " + run.Host.Scenes.ActiveScene?.Index
            + " loaded " + backEnd.AccountLoaded + " " + backEnd.LastReadProblem);

        return (log, backEnd);
    }

    [SkippableFact]
    public async Task An_account_taps_to_start_opens_its_post_box_from_the_battle_page_and_collects_a_mail_with_its_goods_shown()
    {
        var (client, id) = await _server.NewAccountAsync();
        Assert.True(client.UpdateNickname("p" + id[1..9]).IsSuccess);
        var (status, body) = await _server.OperatorAsync(HttpMethod.Post, "/v1/operator/post",
            """{"toAll":true,"title":"Welcome","content":"A gift","author":"GM","items":[{"itemId":1,"count":700},{"itemId":20001,"count":1}]}""");
        Assert.True(status is 200 or 201, body);

        using var run = TestRun.Game(new HeadlessHost(1f / 30f));
        var (log, _) = BootSignedIn(run, client);
        var chest = DataManager.Instance.GetList<ItemData>(DataManager.KEY_ITEM).First(i => i._category == (int)ItemKind.Chest).nId;

        var player = OperationalDataManager.Instance;
        Assert.Equal(OperationalDataManager.ConnectType.Custom, player.connectType);
        Assert.IsType<BackEndManager>(player.Store);
        // The battle is held, so that no kill adds its gold between here and the mail's payout (the menus run on real time).
        run.Host.Clock.TimeScale = 0;
        var gold = player.GetGold();
        // The post button's mark comes on once the background look has found the mail (the button sits in the
        // fold-out menu, which the player opens to see it).
        Assert.True(StepUntil(run, () => player.GetHavePost()), "no mail was found waiting");
        var mark = Screens.Battle.Must().Object.GetComponentsInChildren<AlarmBean>(true).First(b => b.m_type == AlarmBean.Type.Post);
        if (Screens.ClosedMenuAbove(mark.Object) is { } menu)
        {
            Screens.Tap(run, menu, "MainBtn");
            run.Step(20);
        }
        Assert.True(StepUntil(run, () => mark.m_bean.Must().ActiveSelf, 5), "the post mark did not come on");

        Screens.Tap(run, Screens.Battle, "PostBtn");
        var post = Screens.Top<PostPopup>();
        Assert.NotNull(post);
        var cell = Assert.Single(Screens.Cells<PostCell>(post._postScroller.Must()._scroll.Must()));
        Assert.Equal("Welcome", cell._titleLable.Must().Text);
        Screens.Tap(run, cell, cell.Object.Name);
        var mail = Screens.Top<PostContentPopup>();
        Assert.NotNull(mail);
        Assert.Equal(new[] { "700", "1" }, Screens.Cells<PostItemCell>(mail._postItemScroller.Must()._scroll.Must()).Select(c => c._itemCountLable.Must().Text));

        Screens.Tap(run, mail, "Button_Receive");
        var shown = Screens.Top<RecevieItemPopup>();
        Assert.NotNull(shown);
        Assert.Equal(new[] { (1, 700), (chest, 1) }.OrderBy(x => x.Item1), shown._items.Select(i => (i.id, i.count)).OrderBy(x => x.Item1));
        Assert.Equal(gold + new BigInteger(700), player.GetGold());
        Assert.Contains(player.GetInvenList().Must(), i => i._id == chest && i._getStage == 0);
        run.Step(5);
        Screens.Tap(run, shown, "Button_Confirm");
        Assert.Empty(Screens.Top<PostPopup>().Must()._postScroller.Must()._itemList);
        Assert.True(StepUntil(run, () => !mark.m_bean.Must().ActiveSelf), "the post mark stayed on");
        Assert.All(log.Errors, e => Assert.Matches("no widget template 01_Prefab/UI/Page/(LoginPage|LoadingPage)", e));
    }

    [SkippableFact]
    public async Task A_copy_whose_sign_in_another_device_ended_goes_back_to_the_login_scene_and_writes_nothing_over_the_newer_progress()
    {
        var (client, id) = await _server.NewAccountAsync();
        Assert.True(client.UpdateNickname("q" + id[1..9]).IsSuccess);
        var newer = _server.NewClient();

        using var run = TestRun.Game(new HeadlessHost(1f / 30f));
        var (_, backEnd) = BootSignedIn(run, client);
        var player = OperationalDataManager.Instance;

        // Progress is written as a guest's is: a change is on the server within the coalescing interval.
        int writes = backEnd.RowWrites;
        player.AddGold(10);
        Assert.True(StepUntil(run, () => backEnd.RowWrites > writes), "the change was not written");

        Assert.True(Wait(newer, cb => newer.CustomLogin(id, "pass1234", cb)).IsSuccess);
        var row = Wait(newer, cb => newer.GetRows(BackEndManager.STR_PLAYERBASE_TABLE, cb)).Json.GetProperty("rows")[0].GetRawText();
        var gold = System.Text.Json.JsonDocument.Parse(row).RootElement.GetProperty("gold").GetProperty("S").GetString();
        Assert.True(newer.UpdateRow(BackEndManager.STR_PLAYERBASE_TABLE, row.Replace("\"gold\":{\"S\":\"" + gold + "\"}", "\"gold\":{\"S\":\"999999\"}")).IsSuccess);

        player.AddGold(1);
        player.SaveDatas(GameManager.Instance.Must().m_stage);

        Assert.True(StepUntil(run, () => run.Host.Scenes.ActiveScene?.Index == GameBoot.LoginSceneIndex
                                        && UiManager.Instance?.GetLastPopup() is OneConfirmPopup), "the old copy did not go back to the login scene");
        Assert.Equal(BackEndManager.STR_SIGNED_IN_ELSEWHERE, (((OneConfirmPopup)UiManager.Instance.Must().GetLastPopup().Must()).m_p).Must().m_content);
        Assert.Equal(OperationalDataManager.ConnectType.None, player.connectType);
        var kept = Wait(newer, cb => newer.GetRows(BackEndManager.STR_PLAYERBASE_TABLE, cb)).Json.GetProperty("rows")[0];
        Assert.Equal("999999", kept.GetProperty("gold").GetProperty("S").GetString());
    }

    [SkippableFact]
    public void A_guest_tapping_the_post_box_button_is_told_why_there_is_none()
    {
        using var w = new BattleWorld();
        w.Seed();
        w.Boot(language: SystemLanguage.English);

        Screens.Tap(w.Run, Screens.Battle.Must(), "PostBtn");
        w.Run.Step(2);

        Assert.Null(Screens.Ui.GetLastPopup() as PostPopup);
        Assert.Contains(LocalizeText.Get(InGamePage.STR_POST_GUEST), Screens.Toasts(w.Run.Host));
        Assert.StartsWith("Guests have no mailbox", LocalizeText.Get(InGamePage.STR_POST_GUEST));
    }
}
