using IdleParty.Engine;
using IdleParty.Engine.UI;
using IdleParty.Game;
using IdleParty.Game.Content.Ui;

namespace IdleParty.Game.Tests;

/// <summary>
/// Two games in one process: each engine host carries its own game context, so two guests with their own
/// save folders play side by side, interleaved on one thread or each on its own, and neither sees the
/// other's gold, stage loop, screens or save file.
/// </summary>
public sealed class SideBySideGamesTests
{
    private const long RichGold = 5_000_000_000L;
    private const long PoorGold = 7;

    private static BattleWorld Start(long gold)
    {
        var w = new BattleWorld();
        w.Seed(() => w.Player.SetGold(new BigInteger(gold)));
        w.Boot();
        return w;
    }

    private static (BigInteger Gold, GameManager Gm, UiManager Ui, string Save) Look(BattleWorld w)
    {
        using var scope = w.Run.Host.Enter();
        return (w.Player.GetGold(), GameManager.Instance.Must(), UiManager.Instance.Must(), LocalDataManager.Current.Store.FilePath);
    }

    private static void AssertApart(BattleWorld rich, BattleWorld poor)
    {
        var a = Look(rich);
        var b = Look(poor);
        // Battles pay gold as they go, so the poor guest gains some, but never the rich guest's billions.
        Assert.True(a.Gold >= RichGold, $"rich guest has {a.Gold}");
        Assert.True(b.Gold >= PoorGold && b.Gold < RichGold / 2L, $"poor guest has {b.Gold}");
        Assert.NotNull(a.Gm);
        Assert.NotNull(b.Gm);
        Assert.NotSame(a.Gm, b.Gm);
        Assert.NotSame(a.Ui, b.Ui);
        Assert.NotEqual(a.Save, b.Save);
        Assert.True(a.Gm.IsStarted && b.Gm.IsStarted);
    }

    [Fact]
    public void Two_games_stepped_in_turn_on_one_thread_keep_their_own_gold()
    {
        using var rich = Start(RichGold);
        using var poor = Start(PoorGold);
        for (var i = 0; i < 300; i++)
        {
            rich.Run.Step();
            poor.Run.Step();
        }
        AssertApart(rich, poor);

        // Gold added to one game reaches only its own listeners and its own save.
        var heard = new List<BigInteger>();
        using (rich.Run.Host.Enter()) GameManager._updateGoldDel.Listen(heard.Add);
        using (poor.Run.Host.Enter()) poor.Player.AddGold(new BigInteger(1));
        Assert.Empty(heard);
        using (rich.Run.Host.Enter()) rich.Player.AddGold(new BigInteger(1));
        Assert.Single(heard);
    }

    [Fact]
    public void Two_games_on_their_own_threads_keep_their_own_gold()
    {
        BattleWorld? rich = null, poor = null;
        Exception? failure = null;
        using var bothBooted = new Barrier(2);
        void Play(long gold, Action<BattleWorld> keep)
        {
            try
            {
                var w = Start(gold);
                keep(w);
                bothBooted.SignalAndWait(TimeSpan.FromSeconds(60));
                w.Run.Step(300);
            }
            catch (Exception e)
            {
                failure = e;
                bothBooted.RemoveParticipant();
            }
        }
        var t1 = new Thread(() => Play(RichGold, w => rich = w));
        var t2 = new Thread(() => Play(PoorGold, w => poor = w));
        t1.Start();
        t2.Start();
        Assert.True(t1.Join(TimeSpan.FromMinutes(2)) && t2.Join(TimeSpan.FromMinutes(2)), "the games did not finish");
        try
        {
            Assert.Null(failure);
            AssertApart(rich.Must(), poor.Must());
        }
        finally
        {
            rich?.Dispose();
            poor?.Dispose();
        }
    }

    /// <summary>Counts what a host's labels ask it to measure.</summary>
    private sealed class CountingMeasurer : ITextMeasurer
    {
        public int Calls;
        public float MeasureWidth(string fontKey, string text, float size) { Calls++; return HeadlessTextMeasurer.Instance.MeasureWidth(fontKey, text, size); }
        public float LineHeight(string fontKey, float size) { Calls++; return HeadlessTextMeasurer.Instance.LineHeight(fontKey, size); }
    }

    [Fact]
    public void Two_games_keep_their_own_default_font_measurer_model_view_log_options_and_fixed_texts()
    {
        using var korean = TestRun.Game(new EngineHost(1));
        using var english = TestRun.Game(new EngineHost(2));
        var koreanLog = LogSink.On(korean);
        var englishLog = LogSink.On(english);
        Action<RenderTexture> koreanView = _ => { }, englishView = _ => { };

        // Each gallery build sets its own game's default font, the second must not change the first's.
        using (korean.Enter()) WidgetGallery.Build(korean, "Korean", koreanView);
        using (english.Enter()) WidgetGallery.Build(english, "English", englishView);
        korean.RunFrames(2, 1 / 60f);
        english.RunFrames(2, 1 / 60f);
        string DefaultFontOf(EngineHost host)
        {
            using var _ = host.Enter();
            return host.CreateObject<RectTransform>("Probe").AddComponent<UiText>().FontKey;
        }
        Assert.Equal("fonts/IdleParty-Korean.ttf", TextSettings.Of(korean).DefaultFontKey);
        Assert.Equal(TextSettings.Of(korean).DefaultFontKey, DefaultFontOf(korean));
        Assert.NotEqual(DefaultFontOf(korean), DefaultFontOf(english));

        // Each gallery's 3-D view draws what its own build was given.
        RenderTexture ViewOf(EngineHost host) => (host.AllObjects().Where(o => o.Name == "Model")
            .Select(o => o.GetComponent<RawImage>()).OfType<RawImage>().Single().Texture as RenderTexture).Must();
        Assert.Same(koreanView, ViewOf(korean).Content);
        Assert.Same(englishView, ViewOf(english).Content);

        // A measurer given to one game measures that game's labels only.
        var measurer = new CountingMeasurer();
        TextSettings.Of(korean).Measurer = measurer;
        korean.RunFrames(1, 1 / 60f);
        _ = UiSystem.Of(korean).DrawList;
        Assert.True(measurer.Calls > 0, "the game's own labels did not use its measurer");
        var before = measurer.Calls;
        using (english.Enter())
            foreach (var label in english.AllObjects().SelectMany(o => o.GetComponents<UiText>()).ToList()) label.Text += " ";
        english.RunFrames(1, 1 / 60f);
        _ = UiSystem.Of(english).DrawList;
        Assert.Equal(before, measurer.Calls);
        Assert.Same(FontFileMeasurer.Instance, TextSettings.Of(english).Measurer);

        // The table store and the day-change check log to the game that asked.
        using (english.Enter()) DataManager.Instance.FindData("NoSuchTable", 1);
        Assert.Contains(englishLog.Lines, l => l.Text.Contains("NoSuchTable"));
        Assert.DoesNotContain(koreanLog.Lines, l => l.Text.Contains("NoSuchTable"));
        // Errors throw only in the game whose log is set so; another game's error is only written.
        using (var quiet = new EngineHost(3))
        using (quiet.Enter()) Debug.LogError("an error of a game that does not throw");
        using (var strict = TestRun.Game(new EngineHost(4)))
        using (strict.Enter()) Assert.Throws<GameErrorException>(() => Debug.LogError("an error of a test's game"));

        // The fixed texts of the data folder follow each game's own language.
        const string grades = """[ { "_nId": "Epic", "English": "Epic", "Korean": "에픽" } ]""";
        using (korean.Enter()) { LocalizeText.Table = StringTableFile.Parse(grades); LocalizeText.SetCinfigLang(SystemLanguage.Korean); }
        using (english.Enter()) { LocalizeText.Table = StringTableFile.Parse(grades); LocalizeText.SetCinfigLang(SystemLanguage.English); }
        using (korean.Enter()) Assert.Equal("에픽", CommonStaticDatas.GetGradeString(3));
        using (english.Enter()) Assert.Equal("Epic", CommonStaticDatas.GetGradeString(3));
    }
}
