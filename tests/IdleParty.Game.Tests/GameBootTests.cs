/*
 * Starts the game on a headless host and checks what is in place afterwards, first the login page
 * and then the ports that link game code to its screens. The boot test gives GameBoot a throwaway
 * data folder and steps a few frames before it reads the page. The port test enters a bare
 * EngineHost to see an unconnected port throw, then enters the host of a booted BattleWorld and
 * finds its ports connected. Port<T> and CombatContext.Current are statics that answer for the
 * entered host, so the scope decides what they return.
 */
using IdleParty.Engine;
using IdleParty.Engine.UI;

namespace IdleParty.Game.Tests;

public class GameBootTests
{
    [Fact]
    public void A_run_without_guest_boots_into_the_login_page_with_its_prompt_in_the_players_language_and_every_sign_in_hook_connected()
    {
        // The GUID gives each run a folder of its own, so no save from an earlier run can change
        // what the boot finds.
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
            var prompt = page.m_tap.Transform.FindDeep(TitleScreen.PromptName).Must().Object.GetComponent<UiText>();
            Assert.Equal(LocalizeText.Get(GameBoot.TapToStartKey), prompt.Must().Text);
            Assert.NotEqual(GameBoot.TapToStartKey, prompt.Text);
            Assert.True(page.m_tap.ActiveInHierarchy);
            Assert.False(page.m_loginBtnObjs.ActiveSelf);
            Assert.True(Port<IServerScreens>.IsConnected && Port<IPlayerScreens>.IsConnected);
            Assert.NotNull(GameAnalytics.Instance);
            Assert.Equal(60, run.Host.App.TargetFrameRate);
            Assert.False(run.Host.App.ScreenSleep);
        }
        finally
        {
            // The run is declared inside the try, so its host is disposed before this deletes the
            // folder it was given.
            TestFolders.Delete(folder);
        }
    }
}

public sealed class PortWiringTests
{
    [Fact]
    public void A_port_nobody_connected_is_a_wiring_fault_and_the_game_context_connects_every_port()
    {
        // Both usings end with this block, so the bare host is left and disposed before the world
        // below is built.
        using (var bare = new EngineHost())
        using (bare.Enter())
        {
            var fault = Assert.Throws<InvalidOperationException>(() => Port<IStageScreens>.Current);
            Assert.Contains(nameof(IStageScreens), fault.Message);
            Assert.Throws<ArgumentNullException>(() => new CombatContext(null!, new CombatStandIns(), new CombatStandIns())); // null on purpose: the refusal is what is tested
        }

        using var w = new BattleWorld();
        w.Seed();
        w.Boot();
        // Declared after the world and so disposed before it: the host is left first, then torn
        // down.
        using var scope = w.Run.Host.Enter();
        Assert.True(Port<IStageScreens>.IsConnected && Port<IStageTutorial>.IsConnected && Port<IStageEffects>.IsConnected);
        Assert.True(Port<IPartyInBattle>.IsConnected && Port<IPlayerScreens>.IsConnected && Port<IPlayerDevice>.IsConnected);
        Assert.True(Port<IServerScreens>.IsConnected && Port<IUiUnitWatcher>.IsConnected && Port<ICellWatcher>.IsConnected);
        Assert.Same(GameContext.Of(w.Run.Host).Combat, CombatContext.Current);
    }
}
