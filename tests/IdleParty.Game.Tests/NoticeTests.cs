/*
 * Checks that a listener stops hearing changes once its subscription or its screen is gone. One
 * test opens the battle and shop pages, destroys both and then changes purse, mode and stage. The
 * other uses a bare Notice<int> and compares the order of what was heard.
 */
using IdleParty.Engine;

namespace IdleParty.Game.Tests;

/// <summary>Change notifications: listeners belong to their subscriber and leave with it.</summary>
public sealed class NoticeTests
{
    [Fact]
    public void Destroyed_screens_are_not_notified_and_not_held_by_the_lists()
    {
        using var w = new BattleWorld();
        w.Seed();
        w.Boot();
        var battle = Screens.Battle;
        Assert.NotNull(battle);
        Pointer.Tap(w.Run.Host, battle, "ShopBtn");
        var shop = Screens.Top<ShopPage>();
        Assert.NotNull(shop);
        var listeners = PlayerListeners.Current;
        var gm = w.Gm;
        // Shows that the pages were listening at first; otherwise the checks after their
        // destruction would prove nothing.
        Assert.True(listeners.Holds(battle) && listeners.Holds(shop) && gm._updateStageDel.Holds(battle), "the open screens listen");

        w.Run.Host.DestroyImmediate(shop.Object);
        w.Run.Host.DestroyImmediate(battle.Object);

        Assert.False(listeners.Holds(battle), "the destroyed battle page is still on a player list");
        Assert.False(listeners.Holds(shop), "the destroyed shop page is still on a player list");
        Assert.False(gm._updateStageDel.Holds(battle), "the destroyed battle page still hears the stage");
        // The purse, the mode and the stage change on: nothing reaches the destroyed pages.
        w.Player.AddGold(new BigInteger(5));
        w.Player.AddGem(new BigInteger(1));
        listeners.InGameModeChanged.Raise(w.Player.GetInGameMode());
        w.Run.Step(30);
    }

    [Fact]
    public void A_subscription_ends_once_and_changes_during_a_raise_count_from_the_next()
    {
        var notice = new Notice<int>();
        var heard = new List<string>();
        Subscription? late = null;
        Subscription? first = null;
        first = notice.Listen(v =>
        {
            heard.Add("first " + v);
            // Added while 1 is being raised, so it hears only 2 and 3. The first listener removes
            // itself in the same raise, yet the second still hears 1.
            late ??= notice.Listen(x => heard.Add("late " + x));
            first?.Dispose();
        });
        var second = notice.Listen(v => heard.Add("second " + v));

        notice.Raise(1);
        notice.Raise(2);
        second.Dispose();
        // Disposing twice must not disturb the late listener, the one still counted at the end.
        second.Dispose();
        notice.Raise(3);

        Assert.Equal(new[] { "first 1", "second 1", "second 2", "late 2", "late 3" }, heard);
        Assert.Equal(1, notice.Count);
    }
}
