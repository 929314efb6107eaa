using IdleParty.Engine;
using IdleParty.Game;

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
        return (w.Player.GetGold(), GameManager.Instance, UiManager.Instance, LocalDataManager.Current.Store.FilePath);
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
        using (rich.Run.Host.Enter()) GameManager._updateGoldDel += heard.Add;
        using (poor.Run.Host.Enter()) poor.Player.AddGold(new BigInteger(1));
        Assert.Empty(heard);
        using (rich.Run.Host.Enter()) rich.Player.AddGold(new BigInteger(1));
        Assert.Single(heard);
    }

    [Fact]
    public void Two_games_on_their_own_threads_keep_their_own_gold()
    {
        BattleWorld rich = null, poor = null;
        Exception failure = null;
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
            AssertApart(rich, poor);
        }
        finally
        {
            rich?.Dispose();
            poor?.Dispose();
        }
    }
}
