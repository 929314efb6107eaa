using IdleParty.Engine;
using IdleParty.Engine.UI;

namespace IdleParty.Game.Tests;

public class GameBootTests
{
    [Fact]
    public void A_run_without_guest_boots_into_the_login_page_with_its_prompt_in_the_players_language_and_every_sign_in_hook_connected()
    {
        var folder = Path.Combine(Path.GetTempPath(), "idleparty-boot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            using var run = TestRun.Game(new HeadlessHost(1f / 60f));
            GameBoot.Configure(run.Host, new BootOptions { Headless = true, Profile = "boot1", DataFolder = folder });
            LocalDataManager.Current.policyCheck = 1;
            // No server is configured here: the start-up says so in the log and the page stays usable.
            LogOptions.Of(run.Host).ErrorsThrow = false;
            run.Step(5);
            Assert.Equal(GameBoot.LoginSceneIndex, run.Host.Scenes.ActiveScene.Index);
            var page = Assert.IsType<LoginPage>(UiManager.Instance.Must().GetLastPage());
            var prompt = page.m_tap.Must().Transform.FindDeep(TitleScreen.PromptName).Must().Object.GetComponent<UiText>();
            Assert.Equal(LocalizeText.Get(GameBoot.TapToStartKey), prompt.Must().Text);
            Assert.NotEqual(GameBoot.TapToStartKey, prompt.Text);
            Assert.True(page.m_tap.ActiveInHierarchy);
            Assert.False(page.m_loginBtnObjs.Must().ActiveSelf);
            Assert.Empty(ServerLinks.Current.MissingHooks());
            Assert.NotNull(PlayerHooks.Current.PushLoginPage);
            Assert.NotNull(GameAnalytics.Instance);
            Assert.Equal(60, run.Host.App.TargetFrameRate);
            Assert.False(run.Host.App.ScreenSleep);
        }
        finally
        {
            TestFolders.Delete(folder);
        }
    }
}

public sealed class HookWiringTests
{
    [Fact]
    public void Unconnected_hooks_are_listed_and_the_stage_scene_connects_every_combat_hook()
    {
        using (var bare = TestRun.Game(new EngineHost()))
        {
            var missing = GameContext.Of(bare).MissingHooks();
            Assert.Contains("CombatContext.IsBattleState", missing);
            Assert.Contains("StageLinks.PushBattlePage", missing);
            Assert.Contains("PlayerHooks.HeroJoinedDeck", missing);
            Assert.Contains("PlayerToasts.ShowKey", missing);
            Assert.DoesNotContain("CombatContext.TutorialMonsterShown", missing);
        }

        using var w = new BattleWorld();
        w.Seed();
        w.Boot();
        var context = GameContext.Of(w.Run.Host);
        Assert.Empty(context.Combat.MissingHooks());
        Assert.DoesNotContain("StageLinks.PushBattlePage", context.MissingHooks());
        Assert.DoesNotContain("PlayerHooks.HeroJoinedDeck", context.MissingHooks());
    }
}
