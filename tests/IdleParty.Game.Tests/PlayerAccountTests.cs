/*
 * Exercises the player facade for an account player: calls go to a registered account store while
 * listeners still get the new total, a new record takes its starting values from the world's
 * tables, and the server clock runs on from its last reading. The store is a runtime proxy that
 * logs method names, so a test can compare the exact sequence of calls. xUnit builds a new
 * instance per test, which gives each one a fresh world in Custom mode that Dispose takes down.
 */
using System.Reflection;

namespace IdleParty.Game.Tests;

public sealed class PlayerAccountTests : IDisposable
{
    private readonly PlayerWorld _w = new(OperationalDataManager.ConnectType.Custom);

    public void Dispose() => _w.Dispose();

    /// <summary>An account store that records the operations it is asked for and answers with defaults.</summary>
    public class RecordingAccount : DispatchProxy
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Differs from the 5 that is added, so a listener hearing 70 proves that the total was
        /// read back from the store.
        /// </summary>
        public BigInteger Gold = new(70);

        protected override object? Invoke(MethodInfo? method, object?[]? args)
        {
            Calls.Add(method.Must().Name);
            if (method.Name == nameof(IAccountPlayerData.GetGold)) return Gold;
            var type = method.ReturnType;
            // The proxy unboxes the result, so a value type needs a boxed default instead of null.
            // Reflection counts void as a value type too, but it cannot be instantiated, hence the
            // exclusion.
            return type.IsValueType && type != typeof(void) ? Activator.CreateInstance(type) : null;
        }
    }

    [Fact]
    public void Account_players_are_served_by_the_account_store_and_still_notify()
    {
        var account = DispatchProxy.Create<IAccountPlayerData, RecordingAccount>();
        var recorder = (RecordingAccount)(object)account;
        OperationalDataManager.AccountStore = account;
        var gold = new List<string>();
        GameManager._updateGoldDel.Listen(v => gold.Add(v.ToString()));

        _w.Facade.AddGold(5);
        _w.Facade.SaveDatas(12);
        _w.Facade.Init(); // account data is loaded at sign-in, not here

        Assert.Equal(new[] { "AddGold", "GetGold", "SaveDatas" }, recorder.Calls);
        Assert.Equal(new[] { "70" }, gold);
        Assert.Equal(new BigInteger(0), LocalDataManager.Current.GetGold()); // the guest store is untouched
    }

    [Fact]
    public void A_new_account_starts_from_the_tables()
    {
        var record = new MyBaseData();
        Assert.Empty(record.HeroList);
        Assert.Empty(record.Deck);
        Assert.Empty(record.TimeList);
        Assert.Empty(record.AchievmentList);

        record.InitValue();

        Assert.Equal((1, 1, 1, 1, 1), (record.Stage.ToInt(), record.BestStage.ToInt(), record.WeaponStage.ToInt(), record.BestWeaponStage.ToInt(), record.UserLv.ToInt()));
        Assert.True(record.Gold == 0 && record.Gem == 0 && record.Soul == 0 && record.Wcoin == 0);
        Assert.Equal(5, record.WCoinDungeonEntranceCount);
        Assert.Equal(1, record.TutorialSequence);
        Assert.Equal(_w.Now.Ticks, record.AppFinishTime);
        // InitValue, not the constructor, fills the lists. Heroes 0 to 3 each have a row; skill
        // row 50 has _caster 2 and is left out of ActiveList.
        Assert.Equal(new[] { 0, 1, 2, 3 }, record.HeroList.Select(h => h._id));
        Assert.Equal(4, record.WeaponList.Count);
        Assert.Equal(new[] { 1 }, record.ActiveList.Select(s => s._id));
        Assert.Equal(4, record.PassiveList.Count);
        Assert.Equal(8, record.ShopPassiveList.Count);
        Assert.Equal(new[] { 0, 1, 2, 3 }, record.BestLevel.Keys);
        Assert.All(record.BestGrade.Values, v => Assert.Equal(1, v));
    }

    [Fact]
    public void The_server_clock_runs_on_from_its_last_reading()
    {
        var data = new BackEndData();
        Assert.Equal(_w.Now.Ticks, data.UtcNow()); // no reading yet: the device clock stands in
        var server = new DateTime(2024, 5, 1, 0, 0, 0, DateTimeKind.Utc);
        data.SetServerTime(server, 0f);
        // The upper bound leaves room for time that passes on top of the reading.
        Assert.InRange(new DateTime(data.UtcNow()), server, server.AddDays(1));
        Assert.Same(data, BackEndData.Instance);
    }
}
