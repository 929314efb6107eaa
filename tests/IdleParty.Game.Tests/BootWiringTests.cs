using IdleParty.Engine;
using IdleParty.Engine.UI;

namespace IdleParty.Game.Tests;

/// <summary>
/// The live stage scene as a new guest starts it: every hook between the stage loop, combat, the player data,
/// the screens and the platform is connected, so no call silently does nothing.
/// </summary>
public sealed class BootWiringTests : IDisposable
{
    private readonly BattleWorld _w = new();

    public void Dispose() => _w.Dispose();

    private EngineHost Host => _w.Run.Host;

    private void Boot()
    {
        _w.Seed();
        _w.Boot();
    }

    [Fact]
    public void The_daily_reset_runs_and_player_toasts_reach_the_screen()
    {
        Boot();
        Assert.True(MidnightResetManager.Instance is { IsActiveAndEnabled: true }, "no daily reset in the stage scene");
        Assert.True(OperationalDataManager.Instance.Object is { ActiveInHierarchy: true }, "the facade is not updated, so the back key is never read");

        // A refusal of the player data (the last two heroes cannot leave the party) is a toast on the screen.
        OperationalDataManager.Instance.SetDeck(StageScene.FirstFighterId);
        _w.Seconds(0.2f);
        Assert.Contains(LocalizeText.Get(CommonStaticDatas.STR_KEY_NEEDONEHERO), Screens.Toasts(Host));

        Host.Input.SetKey(Key.Back, true);
        Host.RunFrame(1 / 30f);
        Host.Input.SetKey(Key.Back, false);
        Assert.Equal(LocalizeText.Get(CommonStaticDatas.STR_QUIT), Screens.Top<ConfirmPopup>()?._titleLabel.Text);
    }

    [Fact]
    public void Every_button_of_the_battle_page_opens_its_screen_or_says_it_is_not_there()
    {
        Boot();
        var page = Screens.Battle;
        Screens.Tap(_w.Run, page.m_popMenu, "MainBtn"); // the menu starts folded: open it to reach its entries
        _w.Seconds(0.3f);
        // The fold-out menu and the bottom tabs change which buttons show, so they are tapped last.
        string[] switches = { "MainBtn", "ButtonHero", "ButtonWeapon", "ButtonBag" };
        var buttons = page.Object.GetComponentsInChildren<Button>(false).Where(b => b.Interactable)
            .OrderBy(b => Array.IndexOf(switches, b.Object.Name)).ToList();
        Assert.True(buttons.Count >= 15, $"only {buttons.Count} buttons on the battle page");
        var refused = new List<string>();
        foreach (var button in buttons)
        {
            BackToBattle();
            Assert.True(button.Object.ActiveInHierarchy, $"{button.Object.Name} was hidden by an earlier tap");
            var log = LogSink.On(Host);
            var before = (Screens.Ui._listUiHistory.Count, Screens.Ui.GetLastPopup());
            Screens.Tap(_w.Run, button, button.Object.Name);
            _w.Seconds(0.3f);
            var missing = log.Errors.Where(e => e.StartsWith("no widget template")).ToList();
            Assert.True(missing.Count == log.Errors.Count(), $"{button.Object.Name}: {string.Join("; ", log.Errors)}");
            if (missing.Count > 0)
            {
                Assert.Contains(LocalizeText.Get(UiManager.STR_NOT_READY), Screens.Toasts(Host));
                Assert.Equal(before, (Screens.Ui._listUiHistory.Count, Screens.Ui.GetLastPopup()));
                refused.Add(button.Object.Name);
            }
            Assert.True(page.Object.ActiveInHierarchy || Screens.Ui.GetLastPage() != page, $"{button.Object.Name} blanked the battle screen");
            Host.SetService<LogSink>(null);
        }
        // Every button has its screen (a guest's post button says why there is no post box).
        Assert.Empty(refused);
    }

    // Closes whatever a tap opened, as the back buttons would, until the battle page is on top again.
    private void BackToBattle()
    {
        var ui = Screens.Ui;
        for (var i = 0; i < 10 && (ui.GetLastPopup() is not null || ui.GetLastPage() != Screens.Battle); i++)
        {
            if (ui.GetLastPopup() is not null) ui.PopPopupAll();
            else ui.PopPage();
            _w.Seconds(0.2f);
        }
        Assert.Same(Screens.Battle, ui.GetLastPage());
    }

    [Fact]
    public void The_saved_sound_switches_apply_from_the_start_and_the_stage_plays_its_music()
    {
        _w.Seed(() => LocalDataManager.Current.BgMusicOn = 0);
        _w.Boot();
        var audio = Host.GetSystem<AudioService>();
        Assert.Equal((0f, 1f), (audio.Must().GetVolume(AudioService.CategoryMusic), audio.GetVolume(AudioService.CategoryEffect)));
        Assert.Equal(GameManager.Instance.Must()._curStageData.Must().bgm, audio.Music?.Name);
        Assert.True(audio.Has(audio.Music.Must().Name), "the stage's track is not one of the game's own");
    }

    [Fact]
    public void A_language_given_at_start_is_kept_for_the_next_start()
    {
        _w.Seed();
        _w.Boot(language: SystemLanguage.German);
        Assert.Equal(SystemLanguage.German, LocalizeText.CurrentLanguage);
        _w.Restart();
        _w.Boot();
        Assert.Equal(SystemLanguage.German, LocalizeText.CurrentLanguage);
        Assert.Equal(LocalizeText.Get("상점", SystemLanguage.German), Screens.Child(Screens.Battle, "ShopBtn").Must().GetComponentInChildren<UiText>(true).Must().Text);
    }

    [Fact]
    public void A_save_from_before_the_tutorials_is_not_led_through_them_and_a_new_one_is()
    {
        // A party and progress as an older build saved them: no tutorial step stored.
        _w.Player.SetConnectType(OperationalDataManager.ConnectType.Guest);
        foreach (var id in new[] { StarterParty.SlimeId, StarterParty.FirstFighterId })
        {
            _w.Player.AddHeroInfoUpdatePassive(id, 1, true);
            StarterParty.CompleteGrantedHero(id);
        }
        LocalDataManager.Current.SaveDatas(30);
        Assert.False(LocalDataManager.Current.HasTutorialStep);
        _w.Boot();
        Assert.Equal(BattleWorld.TutorialsDone, _w.Player.GetTutorialSequence());
        Assert.False(Port<IStageTutorial>.Current.IsOn);

        using var fresh = new BattleWorld();
        fresh.Run.Host.MakeCurrent();
        GameBoot.Configure(fresh.Run.Host, new BootOptions { Guest = true, Headless = true, DataFolder = fresh.Folder });
        Assert.True(fresh.StepUntil(() => Port<IStageTutorial>.Current.IsOn, 20), "a new guest gets no tutorial");
        Assert.True(LocalDataManager.Current.HasTutorialStep, "the running tutorial's step is not stored");
    }
}
