using IdleParty.Engine;
using IdleParty.Game.Ui.Framework;
using IdleParty.Game.Flow;
using IdleParty.Game.Player;
using IdleParty.Game.Ui.Screens;
using IdleParty.Game.Services;

namespace IdleParty.Game.Boot;

/// <summary>
/// Puts the platform services on the widget root (which outlives scene loads) and wires the game to them:
/// rewarded video, store and analytics, the daily reset and the player-data facade (which watches the back key).
/// </summary>
public static class GameServices
{
    public static void Install(EngineHost host, UiManager ui)
    {
        var root = ui.Object;
        var player0 = OperationalDataManager.Instance;
        var settings = ServiceSettings.Load();

        var video = LocalVideoAdService.Instance;
        if (video is null)
        {
            video = root.AddComponent<LocalVideoAdService>();
            video.VideoSeconds = settings.adVideoSeconds;
            root.AddComponent<RewardedAds>().Begin(video, settings.adGameId);
        }

        if (LocalStorePurchaseService.Instance is null)
        {
            var store = root.AddComponent<LocalStorePurchaseService>();
            store.FailEveryPurchase = settings.purchasesFail;
            store.Ledger = new PlayerReceiptLedger();
            var iap = root.AddComponent<IAPManager>();
            iap.RestoreGrant = ShopGrants.GrantRestored;
            iap.Begin(store);
        }

        if (GameAnalytics.Instance is null)
        {
            var folder = GameBoot.Options.DataFolder ?? StoragePaths.DefaultDataFolder;
            var file = Path.Combine(folder, "analytics-" + GameBoot.Options.Profile + ".log");
            root.AddComponent<GameAnalytics>().Begin(new LocalFileAnalyticsService(file, () => host.Clock.UtcNow, settings.analyticsEnabled));
        }
        // The facade watches the back key every frame; it needs a scene object to be updated.
        var player = OperationalDataManager.Instance;
        if (player.Object is null) root.AddComponent(player);

        // The daily reset (dungeon entries) runs at local midnight; the open screens then refresh.
        if (root.GetComponent<MidnightResetManager>() is null) root.AddComponent<MidnightResetManager>();
    }
}
