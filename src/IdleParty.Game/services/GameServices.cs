using System.Globalization;
using IdleParty.Engine;
using IdleParty.Game.Localization;
using IdleParty.Game.Ui.Framework;
using IdleParty.Game.Data;
using IdleParty.Game.Flow;
using IdleParty.Game.Player;
using IdleParty.Game.Ui.Screens;
using IdleParty.Game.Util;

namespace IdleParty.Game.Services;

/// <summary>
/// The game's side of the rewarded-video platform: one placement, one remembered reward. The reward runs
/// only after a completed view and at most once; every finished view (completed or skipped) loads the next.
/// </summary>
public class RewardedAds : Component, IAdServiceListener
{
    public const string PlacementId = "Rewarded_android_result";

    public string _GameId;
    /// <summary>The reward of the last show request; a newer request replaces it.</summary>
    public Action _action;
    public IAdService Service { get; private set; }

    /// <summary>The component on the widget root of the running game.</summary>
    public static RewardedAds Instance => UiManager.Instance?.Object.GetComponent<RewardedAds>();

    public int LoadRequests { get; private set; }

    public void Begin(IAdService service, string gameId)
    {
        Service = service;
        _GameId = gameId;
        service.Initialize(gameId, false, this);
        RequestLoad();
    }

    private void RequestLoad()
    {
        LoadRequests++;
        Service?.Load(PlacementId, this);
    }

    public void ShowRewardedAD(Action action)
    {
        _action = action;
        Service?.Show(PlacementId, this);
    }

    public void OnShowComplete(string placementId, AdShowCompletionState state)
    {
        if (state == AdShowCompletionState.Completed)
        {
            var reward = _action;
            _action = null;
            reward?.Invoke();
        }
        RequestLoad();
    }

    public void OnInitializationComplete() { }
    public void OnInitializationFailed(string error) => Debug.LogError("ads: initialization failed: " + error);
    public void OnAdLoaded(string placementId) { }
    public void OnAdFailedToLoad(string placementId, string error) => Debug.LogWarning($"ads: {placementId} failed to load: {error}");
    public void OnShowFailure(string placementId, string error) => Debug.LogWarning($"ads: {placementId} could not be shown: {error}");
    public void OnShowStart(string placementId) { }
    public void OnShowClick(string placementId) { }
}

/// <summary>
/// The game's side of the store: turns a shop id into its store product id, asks the store to buy it and
/// hands the outcome to the one remembered result callback. A purchase delivered without a waiting callback
/// (one restored from the receipt ledger after a restart) is granted through <see cref="RestoreGrant"/>.
/// Each delivered receipt is confirmed to the store once the goods are granted.
/// </summary>
public class IAPManager : Component, IPurchaseListener
{
    public enum Keys
    {
        gold_240 = 11, gold_650 = 12, gold_1500 = 13, gold_3000 = 14, gold_8000 = 15, gold_16000 = 16,
        gem_180 = 17, gem_500 = 18, gem_1200 = 19, gem_2500 = 20, gem_6500 = 21, gem_14000 = 22,
        speed_3step_30day = 26, autolevelup_30day = 30, speed_autolevel_30day_pack = 31, slime_special_full_pack = 40,
        slime_full_pack = 10001, slime_skin_pack = 10002, knight_full_pack = 10007, knight_skin_pack = 10008,
        wizard_full_pack = 10013, wizard_skin_pack = 10014, security_full_pack = 10019, security_skin_pack = 10020,
        research_full_pack = 10025, research_skin_pack = 10026, idol_full_pack = 10031, idol_skin_pack = 10032,
    }

    /// <summary>The result callback of the last purchase request.</summary>
    public Action<bool> m_result;
    public IPurchaseService Service { get; private set; }
    /// <summary>Grants the goods of a shop id whose purchase completed without a waiting caller.</summary>
    public Action<int> RestoreGrant;

    private bool _restored;

    public static IAPManager Instance => UiManager.Instance?.Object.GetComponent<IAPManager>();

    /// <summary>The store product id of a shop id: the key's name, or the id's decimal digits when it has none.</summary>
    public static string ProductId(int shopId) =>
        Enum.IsDefined(typeof(Keys), shopId) ? ((Keys)shopId).ToString() : shopId.ToString(CultureInfo.InvariantCulture);

    /// <summary>The shop id of a store product id, or -1.</summary>
    public static int ShopIdOf(string productId)
    {
        if (Enum.TryParse<Keys>(productId, false, out var key) && Enum.IsDefined(key)) return (int)key;
        return int.TryParse(productId, NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : -1;
    }

    public void Begin(IPurchaseService service)
    {
        Service = service;
        service.Initialize(Catalogue(), this);
        LocalizeText.changeLocalizeDel += OnLanguage;
    }

    protected override void OnDestroy() => LocalizeText.changeLocalizeDel -= OnLanguage;

    // The store shows product names in the player's language.
    private void OnLanguage(SystemLanguage _) => Service?.Initialize(Catalogue(), this);

    /// <summary>Every real-money product of the shop and hero-pack tables.</summary>
    public static List<StoreProduct> Catalogue()
    {
        var list = new List<StoreProduct>();
        var tables = DataManager.Instance;
        if (tables is null) return list;
        foreach (var row in tables.GetList<ShopData>(DataManager.KEY_SHOP))
            if (row._payment == (int)PaymentType.Cash) list.Add(new StoreProduct(ProductId(row.nId), LocalizeText.Get(row._name), PriceText(row._cost)));
        foreach (var row in tables.GetList<HeroPackData>(DataManager.KEY_HEROPACK))
            if (row._payment == (int)PaymentType.Cash) list.Add(new StoreProduct(ProductId(row.nId), LocalizeText.Get(row._name), PriceText(row._cost)));
        return list;
    }

    public static string PriceText(int cost) => "KRW " + CommonStaticDatas.GetPrice(cost);

    public void BuyConsumable(int iap_id, Action<bool> _result)
    {
        m_result = _result;
        if (Service is null) { Deliver(false); return; }
        Service.Buy(ProductId(iap_id));
    }

    private void Deliver(bool ok)
    {
        var result = m_result;
        m_result = null;
        result?.Invoke(ok);
    }

    public void OnPurchaseProcessed(PurchaseReceipt receipt)
    {
        if (m_result is not null) Deliver(true);
        else RestoreGrant?.Invoke(ShopIdOf(receipt.productId));
        Service?.ConfirmPendingPurchase(receipt);
    }

    public void OnPurchaseFailed(string productId, PurchaseFailureReason reason)
    {
        if (reason != PurchaseFailureReason.UserCancelled)
            Debug.LogWarning($"store: purchase of {productId} failed: {reason}");
        Deliver(false);
    }

    // Pending receipts are replayed once the player's data is loaded (the stage loop has started).
    protected override void OnUpdate()
    {
        if (_restored || Service is null || GameManager.Instance is not { IsStarted: true }) return;
        _restored = true;
        Service.RestorePurchases();
    }
}

/// <summary>The game's side of analytics: the start-up check and the named events.</summary>
public class GameAnalytics : Component
{
    public IAnalyticsService Service { get; private set; }
    public bool CollectionOn { get; private set; }
    public AnalyticsDependencyStatus? Status { get; private set; }

    public static GameAnalytics Instance => UiManager.Instance?.Object.GetComponent<GameAnalytics>();

    public void Begin(IAnalyticsService service)
    {
        Service = service;
        service.CheckAndFixDependencies(status =>
        {
            Status = status;
            if (status == AnalyticsDependencyStatus.Available)
            {
                CollectionOn = true;
                service.SetAnalyticsCollectionEnabled(true);
            }
            else Debug.LogError("analytics: could not resolve all dependencies: " + status);
        });
    }

    /// <summary>Sends one event; while analytics is off the call is still made and the service drops it.</summary>
    public void LogEvent(string name) => Service?.LogEvent(name);
}

/// <summary>
/// Puts the platform services on the widget root (which outlives scene loads) and wires the game to them:
/// rewarded video, store and analytics, the quit question of the back key and the offline reward popup.
/// </summary>
public static class GameServices
{
    public static void Install(EngineHost host, UiManager ui)
    {
        var root = ui.Object;
        var player0 = OperationalDataManager.Instance;
        var settings = ServiceSettings.Load();

        var video = root.GetComponent<LocalVideoAdService>();
        if (video is null)
        {
            video = root.AddComponent<LocalVideoAdService>();
            video.VideoSeconds = settings.adVideoSeconds;
            root.AddComponent<RewardedAds>().Begin(video, settings.adGameId);
        }

        if (root.GetComponent<LocalStorePurchaseService>() is null)
        {
            var store = root.AddComponent<LocalStorePurchaseService>();
            store.FailEveryPurchase = settings.purchasesFail;
            store.Ledger = new PlayerReceiptLedger();
            var iap = root.AddComponent<IAPManager>();
            iap.RestoreGrant = ShopGrants.GrantRestored;
            iap.Begin(store);
        }

        if (root.GetComponent<GameAnalytics>() is null)
        {
            var folder = GameBoot.Options.DataFolder ?? StoragePaths.DefaultDataFolder;
            var file = Path.Combine(folder, "analytics-" + GameBoot.Options.Profile + ".log");
            root.AddComponent<GameAnalytics>().Begin(new LocalFileAnalyticsService(file, () => host.Clock.UtcNow, settings.analyticsEnabled));
        }
        // Messages of the player data (short gems, a chest received, ...) show as toasts; the keyed ones
        // were connected with the save's notices, finished texts get the shop's toast.
        PlayerToasts.Current.ShowText = ShopGrants.ToastText;

        PlayerHooks.Current.AnalyticsEvent = name => GameAnalytics.Instance?.LogEvent(name);

        // The facade watches the back key every frame; it needs a scene object to be updated.
        var player = OperationalDataManager.Instance;
        if (player.Object is null) root.AddComponent(player);
        PlayerHooks.Current.QuitApplication = host.App.Quit;
        PlayerHooks.Current.AskConfirm = (title, content, yes) => UiManager.Instance?.Push(EUiPopup.ConfirmPopup,
            new object[] { new ConfirmPopup.Param { title = title, content = content, yesEvent = yes } });

        // The daily reset (dungeon entries) runs at local midnight; the open screens then refresh.
        if (root.GetComponent<MidnightResetManager>() is null) root.AddComponent<MidnightResetManager>();
        PlayerHooks.Current.RefreshCurrentPage = () => UiManager.Instance?.ReUpdataCurrentPage();

        StageLinks.Current.PushOfflineRewardPopup = p => UiManager.Instance?.Push(EUiPopup.OfflineRewardPopup,
            new object[] { OfflineRewardPopup.Param.From(p) });
    }
}

/// <summary>The local store's receipts, kept in the player's save through the facade.</summary>
public sealed class PlayerReceiptLedger : IReceiptLedger
{
    public List<PurchaseReceipt> LoadReceipts() => OperationalDataManager.Instance.GetPurchaseReceipts();
    public void SaveReceipts(List<PurchaseReceipt> receipts) => OperationalDataManager.Instance.SavePurchaseReceipts(receipts);
}
