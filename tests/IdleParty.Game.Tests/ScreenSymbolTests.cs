/*
 * Boots a seeded battle world and checks what its screens draw through the live UI tree. One test
 * opens each named screen in turn and gathers labels whose whole text is a typed symbol; the other
 * taps the music switch twice and compares its look before, between and after. Both call Boot
 * first, and Dispose releases the world.
 */
using IdleParty.Engine;
using IdleParty.Engine.UI;

namespace IdleParty.Game.Tests;

/// <summary>Symbols are drawn, not typed, on every screen; the settings switches read their state at a glance.</summary>
public sealed class ScreenSymbolTests : IDisposable
{
    private readonly BattleWorld _w = new();

    public void Dispose() => _w.Dispose();

    private void Boot()
    {
        _w.Seed();
        _w.Boot();
        LocalDataManager.Current.policyCheck = 1;
        _w.Run.Step(5);
    }

    // Letters and signs that stand in for a symbol: a close cross, arrows, a plus badge, a tick.
    private static readonly HashSet<string> TypedSymbols = new() { "X", "x", "×", ">", "<", ">>", "+", "v", "V", "√" };

    [Fact]
    public void No_screen_types_a_letter_or_sign_where_a_symbol_belongs()
    {
        Boot();
        var found = new List<string>();
        // ToList fixes the names before the loop starts opening and closing screens on the same
        // host.
        foreach (var name in IdleParty.Game.Boot.ScreensDemo.Names(_w.Run.Host).ToList())
        {
            UiManager.Instance.Must().ReturnPage(EUiPage.InGamePage);
            _w.Run.Step(3);
            ScreenLaunch.Push(name);
            _w.Run.Step(15);
            // A screen may open as a popup or as a page, so the popup is looked for first and the
            // page is the fallback.
            var top = (Component?)Screens.Ui.GetLastPopup() ?? Screens.Ui.GetLastPage();
            Assert.True(top is not null, $"{name} did not open");
            // The true argument takes in inactive children, so hidden labels count too. Only a
            // whole trimmed text matches: " > " is reported, "x3" is not, and null reads as empty.
            found.AddRange(top.Object.GetComponentsInChildren<UiText>(true)
                .Where(t => TypedSymbols.Contains((t.Text ?? "").Trim()))
                .Select(t => $"{name}: {t.Object.Transform.Parent?.Object.Name}/{t.Object.Name} \"{t.Text}\""));
            while (Screens.Ui.GetLastPopup() is not null) Screens.Ui.PopPopup(false);
        }
        Assert.Empty(found);
    }

    [Fact]
    public void A_settings_switch_moves_its_knob_shows_its_check_and_changes_colour_when_tapped()
    {
        Boot();
        ScreenLaunch.Push(nameof(EUiPage.SettingPage));
        var page = Assert.IsType<SettingPage>(Screens.Ui.GetLastPage());
        _w.Run.Step(10);
        var button = Screens.Child(page, "Button_BgMusic").Must().GetComponent<Button>().Must();
        var knob = Screens.Child(button, UiSwitch.KnobName).Must();
        var check = Screens.Child(button, UiSwitch.CheckName).Must();
        var track = (Image)button.TargetGraphic.Must();
        (float x, bool check, UiColor colour) State() => (knob.Rect().Must().CanvasRect.Center.X - button.Rect().Must().CanvasRect.Center.X, check.ActiveSelf, track.Color);

        // State measures the knob's centre from the button's centre, so the sign of x gives the
        // side wherever the button sits.
        var on = State();
        Assert.True(on.x > 0, "the knob of an on switch is not on the right");
        Assert.True(on.check);
        Screens.Tap(_w.Run, page, "Button_BgMusic");
        Assert.False(Player.IsBgMusicOn());
        var off = State();
        Assert.True(off.x < 0, "the knob of an off switch is not on the left");
        Assert.False(off.check);
        Assert.NotEqual(on.colour, off.colour);
        // The word stays clear of the knob on either side.
        var word = page._bgmBtnText.Must().Object.Rect().Must().CanvasRect;
        Assert.False(word.Overlaps(knob.Rect().Must().CanvasRect), "the state's word lies under the knob");
        Screens.Tap(_w.Run, page, "Button_BgMusic");
        // Tuples compare member by member, so the second tap must bring back the exact x, check
        // and colour.
        Assert.Equal(on, State());
    }

    private static OperationalDataManager Player => OperationalDataManager.Instance;
}
