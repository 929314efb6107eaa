using IdleParty.Engine;
using System.Reflection;

namespace IdleParty.Game.Tests;

/// <summary>
/// Per-host state has one way in: a static accessor on its own type that reads the host's slot. Nobody
/// outside a type can store its singleton, and two games in one process each find their own services and
/// save notices.
/// </summary>
public sealed class HostAccessorTests
{
    private static readonly string[] SlotNames = ["_instance", "_intance", "instance"];

    // The table store is shared read-only data that a test or tool replaces for its host; the two blockers
    // start inactive, so the widget root announces them.
    private static readonly Type[] StoredByOthers = [typeof(DataManager), typeof(UiDimmer), typeof(NetProgressDimmer)];

    [Fact]
    public void No_singleton_can_be_stored_from_outside_its_type()
    {
        var offenders = new List<string>();
        const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var type in typeof(GameManager).Assembly.GetTypes())
        {
            foreach (var field in type.GetFields(Statics))
                if (SlotNames.Contains(field.Name) && !field.IsPrivate) offenders.Add($"{type.FullName}.{field.Name} (field)");
            foreach (var property in type.GetProperties(Statics))
            {
                var getter = property.GetMethod;
                var setter = property.SetMethod;
                if (SlotNames.Contains(property.Name) && (getter is { IsPrivate: false } || setter is { IsPrivate: false }))
                    offenders.Add($"{type.FullName}.{property.Name}");
                if (property.Name is "Instance" or "Current" && setter is { IsPrivate: false } && !StoredByOthers.Contains(type))
                    offenders.Add($"{type.FullName}.{property.Name} has a setter others can call");
            }
        }
        Assert.True(offenders.Count == 0, "reachable past the accessor: " + string.Join(", ", offenders));
    }

    [Fact]
    public void Two_games_each_find_their_own_services_and_save_notices()
    {
        using var a = new BattleWorld();
        a.Boot();
        using var b = new BattleWorld();
        b.Boot();

        object[] Parts(BattleWorld w)
        {
            using var scope = w.Run.Host.Enter();
            return
            [
                RewardedAds.Instance.Must(), IAPManager.Instance.Must(), GameAnalytics.Instance.Must(),
                LocalStorePurchaseService.Instance.Must(), LocalVideoAdService.Instance.Must(),
                SaveNotices.Current, InGamePage.Instance.Must(), StageHud.Instance ?? (object)"no hud",
                PassiveTemplate.Instance.Must(), EventQueueManager.Instance.Must(),
            ];
        }

        var mine = Parts(a);
        var theirs = Parts(b);
        for (var i = 0; i < mine.Length; i++)
            if (mine[i] is not string) Assert.NotSame(mine[i], theirs[i]);

        // The services sit on each game's own widget root.
        using (a.Run.Host.Enter())
        {
            var root = UiManager.Instance.Must().Object;
            Assert.Same(root, RewardedAds.Instance.Must().Object);
            Assert.Same(root, LocalStorePurchaseService.Instance.Must().Object);
        }

        // A failed save told in one game waits in that game only.
        using (a.Run.Host.Enter()) SaveNotices.Current.AfterSave(new StoreSaveResult(StoreSaveStatus.Failed, "disk full"));
        using (a.Run.Host.Enter()) Assert.NotNull(SaveNotices.Current.LastProblem);
        using (b.Run.Host.Enter()) Assert.Null(SaveNotices.Current.LastProblem);
    }
}
