using IdleParty.Engine;
using IdleParty.Engine.UI;

namespace IdleParty.Game.Tests;

/// <summary>
/// Screens leave with a motion, on the live battle scene with the pointer: the stack changes at the tap, the
/// leaving screen ignores taps, it is hidden within 0.4 s of real time even with the game paused, and
/// a screen opened again meanwhile (or the next one) is not lost to the close.
/// </summary>
public sealed class UiCloseMotionTests : IDisposable
{
    private readonly BattleWorld _w = new();

    public void Dispose() => _w.Dispose();

    // The fixture steps 1/30 s frames: 12 of them are the 0.4 s a closing motion may take at most.
    private const int CloseFrames = 12;

    private void Boot()
    {
        _w.Seed();
        _w.Boot();
        _w.Run.Step(5);
    }

    private Popup OpenStats()
    {
        ScreenLaunch.Push(nameof(EUiPopup.StatsPopup));
        var popup = Screens.Ui.GetLastPopup();
        Assert.NotNull(popup);
        _w.Run.Step(CloseFrames); // opened and settled
        return popup;
    }

    private static void AssertAtRest(UiUnit unit)
    {
        Assert.Equal(1f, unit.Transform.LocalScale.X, 3);
        Assert.Equal(0f, unit.Transform.LocalPosition.X, 1);
        var group = unit.Object.GetComponent<CanvasGroup>().Must();
        Assert.Equal(1f, group.Alpha, 3);
        Assert.True(group.BlocksRaycasts);
    }

    [Fact]
    public void A_closed_popup_fades_out_in_real_time_takes_no_second_tap_and_is_hidden_within_four_tenths_of_a_second()
    {
        Boot();
        var popup = OpenStats();
        var close = Screens.Child(popup, "Button_Close").Must().GetComponent<Button>().Must();
        var presses = 0;
        close.OnClick.AddListener(() => presses++);
        _w.Run.Host.Clock.TimeScale = 0; // a paused game still closes its menus

        Screens.Tap(_w.Run, popup, "Button_Close");
        Assert.Equal(1, presses);
        Assert.Null(Screens.Ui.GetLastPopup()); // off the stack at once: the battle page is on top
        Assert.True(popup.Object.ActiveSelf, "the popup vanished in one frame");
        var group = popup.Object.GetComponent<CanvasGroup>().Must();
        Assert.InRange(group.Alpha, 0.01f, 0.99f);
        Assert.True(popup.Transform.LocalScale.X < 1f);

        Screens.Tap(_w.Run, popup, "Button_Close", quick: true); // a second tap goes past the leaving popup
        Assert.Equal(1, presses);

        _w.Run.Step(CloseFrames - 3);
        Assert.False(popup.Object.ActiveSelf);
        AssertAtRest(popup);
    }

    [Fact]
    public void A_popup_opened_again_or_another_opened_while_one_closes_is_shown_and_stays()
    {
        Boot();
        var popup = OpenStats();
        Screens.Tap(_w.Run, popup, "Button_Close");
        ScreenLaunch.Push(nameof(EUiPopup.StatsPopup)); // at once, during the close
        Assert.Same(popup, Screens.Ui.GetLastPopup());
        _w.Run.Step(CloseFrames * 2);
        Assert.True(popup.Object.ActiveSelf, "the old close hid the reopened popup");
        AssertAtRest(popup);
        Screens.Tap(_w.Run, popup, "Button_Close"); // and it still closes by a tap
        Assert.Null(Screens.Ui.GetLastPopup());

        ScreenLaunch.Push(nameof(EUiPopup.AchievementPopup)); // the next popup, while the stats leave
        var next = Screens.Ui.GetLastPopup();
        Assert.NotNull(next);
        Assert.NotSame(popup, next);
        _w.Run.Step(CloseFrames * 2);
        Assert.True(next.Object.ActiveSelf);
        Assert.False(popup.Object.ActiveSelf);
        Assert.Single(Screens.Ui.GetLastUiHistory().Must()._listPopups);
    }

    [Fact]
    public void A_closed_page_slides_out_in_front_of_the_battle_page_and_a_page_left_for_a_moment_comes_back_whole()
    {
        Boot();
        var battle = Screens.Battle.Must();
        ScreenLaunch.Push("ShopPage:Gem");
        var shop = Screens.Ui.GetLastPage();
        Assert.IsType<ShopPage>(shop);
        Assert.True(battle.Object.ActiveSelf, "the covered battle page vanished in one frame");
        _w.Run.Step(CloseFrames);
        Assert.False(battle.Object.ActiveSelf);

        _w.Run.Host.Clock.TimeScale = 0;
        Screens.Tap(_w.Run, shop, "Button_Close");
        Assert.Same(battle, Screens.Ui.GetLastPage());
        Assert.True(shop.Object.ActiveSelf, "the shop vanished in one frame");
        Assert.True(shop.Transform.LocalPosition.X > 0, "the shop does not slide away");
        Assert.True(shop.Transform.GetSiblingIndex() > battle.Transform.GetSiblingIndex(), "the battle page covers the leaving shop");
        _w.Run.Step(CloseFrames - 2);
        Assert.False(shop.Object.ActiveSelf);
        AssertAtRest(shop);
        AssertAtRest(battle);

        // Into the shop and straight back: the battle page, still leaving, returns and stays.
        ScreenLaunch.Push("ShopPage:Gem");
        Screens.Tap(_w.Run, Screens.Ui.GetLastPage().Must(), "Button_Close", quick: true);
        Assert.Same(battle, Screens.Ui.GetLastPage());
        _w.Run.Step(CloseFrames * 2);
        Assert.True(battle.Object.ActiveSelf, "the battle page's old close hid it");
        AssertAtRest(battle);
        Assert.False(shop.Object.ActiveSelf);
    }
}
