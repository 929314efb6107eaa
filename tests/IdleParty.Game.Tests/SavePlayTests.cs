using IdleParty.Engine;
using IdleParty.Engine.UI;

namespace IdleParty.Game.Tests;

/// <summary>The save as a player meets it across restarts of the live game: the clock, and what the shop writes.</summary>
public sealed class SavePlayTests : IDisposable
{
    private readonly BattleWorld _w = new();

    public void Dispose() => _w.Dispose();

    private long StoredExitTime() => SaveStore.Open(LocalDataManager.GuestProfile, _w.Folder).GetLong(LocalDataManager.KEY_FINISH_TIME);

    [Fact]
    public void Moving_the_clock_forward_back_and_forward_again_pays_one_absence_once()
    {
        var start = _w.Now;
        _w.Seed(() => LocalDataManager.Current._lastStage = 2000, stage: 20);
        _w.Boot();
        Assert.Empty(_w.OfflinePopups);
        _w.Restart();

        // An hour later: the party advanced while away.
        _w.Now = start.AddHours(1);
        _w.Boot();
        var away = Assert.Single(_w.OfflinePopups);
        Assert.True(away.offlineClearStageCount > 0, "an hour away should count stages");
        Assert.True(away.curStage > 20);
        _w.Restart();
        var exitAfterHour = StoredExitTime();
        Assert.True(exitAfterHour >= start.AddHours(1).Ticks);

        // The clock is put back an hour: nothing is paid, and leaving does not move the stored exit back.
        _w.Now = start;
        _w.Boot();
        Assert.Empty(_w.OfflinePopups);
        Assert.Equal(0, _w.Gm.m_offlineClearStageCount);
        _w.Seconds(3);
        _w.Restart();
        Assert.Equal(exitAfterHour, StoredExitTime());

        // And forward again to the same hour: that hour was paid already.
        _w.Now = start.AddHours(1);
        _w.Boot();
        Assert.Empty(_w.OfflinePopups);
        Assert.Equal(0, _w.Gm.m_offlineClearStageCount);
        Assert.True(_w.Gm.m_stage < away.curStage + 5, $"stage {_w.Gm.m_stage} after the second hour, {away.curStage} after the first");
    }

    /// <summary>Into the weapon dungeon from the battle page and out again through its rebirth, by taps.</summary>
    private void DungeonTrip(Action? inside = null)
    {
        var battle = Screens.Battle;
        Screens.Tap(_w.Run, battle, "DungeonBtn");
        Screens.Tap(_w.Run, Screens.Top<DungeonPopup>().Must(), "Button_WeaponDungeon");
        Screens.Tap(_w.Run, Screens.Top<ConfirmPopup>().Must(), "Button_Yes");
        Assert.True(_w.StepUntil(() => _w.Player.GetInGameMode() == InGameMode.WeaponDungeon && _w.Gm.IsBattleState(), 5), "not in the dungeon");
        _w.Seconds(20);
        inside?.Invoke();
        Screens.Tap(_w.Run, battle, "Button_Rebirth");
        Screens.Tap(_w.Run, Screens.Top<RebirthPopup>().Must(), "Button_Rebirth");
        Assert.True(_w.StepUntil(() => _w.Player.GetInGameMode() == InGameMode.Normal && _w.Gm.IsBattleState(), 5), "not out of the dungeon");
        _w.Seconds(2); // the offline check runs as the rebirth's stage starts
    }

    [Fact]
    public void Leaving_the_weapon_dungeon_pays_only_the_time_spent_in_it_never_the_absence_paid_at_start_again()
    {
        var start = _w.Now;
        _w.Seed(() =>
        {
            LocalDataManager.Current._lastStage = 2000;
            LocalDataManager.Current._playTime = 30;
            BattleWorld.StrongParty();
        }, stage: 20);
        _w.Now = start.AddHours(1);
        _w.Boot();
        var hour = Assert.Single(_w.OfflinePopups);
        Assert.Equal(120, hour.offlineClearStageCount);
        Screens.Tap(_w.Run, Screens.Top<OfflineRewardPopup>().Must(), "Button_Receive");
        _w.Seconds(30);
        Assert.Null(Screens.Ui.GetLastPopup());

        // Two short trips: the party comes back where it left, and the hour is not paid again.
        for (var trip = 0; trip < 2; trip++)
        {
            var before = _w.Gm.m_stage;
            DungeonTrip();
            Assert.Single(_w.OfflinePopups);
            Assert.Equal(0, _w.Gm.m_offlineClearStageCount);
            Assert.InRange(_w.Gm.m_stage, before - 2, before + 2);
        }

        // A long stay in the dungeon (the clock moves ten minutes on): those ten minutes count, not the hour.
        var atEntry = _w.Gm.m_stage;
        var stageTime = 0.0;
        DungeonTrip(() =>
        {
            _w.Now += TimeSpan.FromMinutes(10);
            stageTime = Math.Min(_w.Player.GetPlayTime(), GameManager.BattleTimeLimit);
        });
        Assert.Equal(2, _w.OfflinePopups.Count);
        // As many stages as ten minutes and a few seconds give at the time a stage took when the party left.
        var count = _w.OfflinePopups[1].offlineClearStageCount;
        Assert.InRange(count, (int)(600 / stageTime), (int)(660 / stageTime));
        Assert.InRange(_w.Gm.m_stage, atEntry + count - 2, atEntry + count + 2);
    }

    [Fact]
    public void A_chest_bought_in_the_shop_loads_back_as_it_was_written()
    {
        _w.Seed(() => LocalDataManager.Current.AddGem(100));
        _w.Boot();
        Pointer.Tap(_w.Run.Host, Screens.Battle, "ShopBtn");
        var shop = Screens.Top<ShopPage>();
        Pointer.Tap(_w.Run.Host, shop.Must().shopTabCells[(int)ShopMenu.CHEST_PACK].Object);
        var cell = Screens.Cells<ShopChestCell>(shop.shopTabScrolls[(int)ShopMenu.CHEST_PACK].GetComponentInChildren<LoopScrollRect>().Must())[0];
        Pointer.Tap(_w.Run.Host, cell, "BuyBtn");
        var bought = Assert.Single(_w.Player.GetInvenList().Must());
        _w.Restart();

        _w.Boot();
        Assert.Equal(StoreLoadStatus.Loaded, LocalDataManager.Current.LoadResult.Must().Status);
        Assert.Empty(LocalDataManager.Current.LoadResult.Adjustments);
        var loaded = Assert.Single(_w.Player.GetInvenList().Must());
        Assert.Equal((bought._id, bought._count, bought._getStage), (loaded._id, loaded._count, loaded._getStage));
        Assert.DoesNotContain(Directory.GetFiles(Path.Combine(_w.Folder, StoragePaths.ProfilesFolderName)), f => f.Contains(".adjusted-"));
    }
}
