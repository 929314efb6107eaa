using IdleParty.Engine;
using IdleParty.Engine.UI;

namespace IdleParty.Game.Tests;

/// <summary>
/// The style gallery shows the kit by the kit's own rules: tapping its language switch steps through all
/// nine languages, and in each one every label is filled, fits and reads, and every button is large enough.
/// </summary>
public sealed class StyleGalleryTests
{
    [Fact]
    public void The_language_switch_steps_through_nine_languages_each_passing_the_audit()
    {
        using var host = TestRun.Game(new EngineHost());
        host.DrawsWidgets = true; // audited as a window shows it: labels keep themselves readable there
        var content = StyleGallery.Build(host, "Korean");
        host.RunFrames(3, 1 / 60f);
        var seen = new List<SystemLanguage>();
        foreach (var _ in StyleGallery.Languages)
        {
            seen.Add(LocalizeText.CurrentLanguage);
            host.RunFrames(3, 1 / 60f);
            var labels = content.GetComponentsInChildren<UiText>();
            Assert.All(labels, l => Assert.False(string.IsNullOrWhiteSpace(l.Text), $"{l.Object.Name} is empty in {LocalizeText.CurrentLanguage}"));
            var problems = UiAudit.Check(content);
            Assert.True(problems.Count == 0, $"{LocalizeText.CurrentLanguage}:\n" + string.Join("\n", problems));
            Pointer.Tap(host, content.Transform.FindDeep("LanguageBtn").Must().Object);
        }
        Assert.Equal(StyleGallery.Languages, seen);
        Assert.Equal(SystemLanguage.Korean, LocalizeText.CurrentLanguage); // round again
    }
}
