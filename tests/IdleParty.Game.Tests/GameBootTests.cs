using IdleParty.Engine;
using IdleParty.Engine.UI;

namespace IdleParty.Game.Tests;

public class GameBootTests
{
    [Fact]
    public void The_title_shows_the_logo_and_the_prompt_in_the_players_language_and_a_tap_starts_guest_play()
    {
        var folder = Path.Combine(Path.GetTempPath(), "idleparty-boot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            using var run = TestRun.Game(new HeadlessHost(1f / 60f));
            GameBoot.Configure(run.Host, new BootOptions { Headless = true, Profile = "boot1", DataFolder = folder });
            run.Step(5);
            Assert.Equal(GameBoot.LoginSceneIndex, run.Host.Scenes.ActiveScene.Index);
            var title = run.Host.AllObjects().Single(o => o.Name == TitleScreen.CanvasName);
            Assert.True(title.Transform.FindDeep(TitleScreen.LogoName)?.Object.ActiveInHierarchy);
            var prompt = title.Transform.FindDeep(TitleScreen.PromptName).Object.GetComponent<UiText>();
            Assert.Equal(LocalizeText.Get(GameBoot.TapToStartKey), prompt.Text);
            Assert.NotEqual(GameBoot.TapToStartKey, prompt.Text);
            Assert.Empty(UiAudit.Check(title));

            run.Host.Input.SetPointer(new System.Numerics.Vector2(360, 640));
            run.Host.Input.SetPointerButton(true);
            Assert.True(run.StepUntil(() => GameManager.Instance is { IsStarted: true } gm && gm.Host == run.Host, 600));
            Assert.Equal(GameBoot.StageSceneIndex, run.Host.Scenes.ActiveScene.Index);
            // A new guest's party comes with the first tutorial, which starts with the first stage.
            Assert.True(TutorialManager.Instance.isOn);
            Assert.True(run.StepUntil(() => GameManager.Instance._heroList.Count == 2, 120));
            Assert.True(GameBoot.Options.Guest);
            Assert.Equal("boot1", GameBoot.Options.Profile);
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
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
