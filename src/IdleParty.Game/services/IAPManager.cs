using System.Globalization;
using IdleParty.Engine;
using IdleParty.Game.Localization;
using IdleParty.Game.Ui.Framework;
using IdleParty.Game.Data;
using IdleParty.Game.Flow;
using IdleParty.Game.Player;
using IdleParty.Game.Util;

namespace IdleParty.Game.Services;

/// <summary>
/// The game's side of the store: turns a shop id into its store product id, asks the store to buy it and
/// hands the outcome to the one remembered result callback. A receipt goes to that callback only when it is for
/// the product the callback asked for; any other receipt (one restored from the ledger after a restart, or a
/// late one of an earlier request) is granted through <see cref="RestoreGrant"/>. A receipt is granted
/// once: it is confirmed to the store (which then never delivers it again) right after its goods were granted;
/// one whose goods could not be granted stays pending with the store and is reported.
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
    public Action<bool>? m_result;
    public IPurchaseService? Service { get; private set; }
    /// <summary>Grants the goods of a shop id whose purchase completed without a waiting caller; false when it granted nothing.</summary>
    public Func<int, bool>? RestoreGrant;

    private bool _restored;
    // The store product the waiting callback asked for.
    private string? _requested;

    private static IAPManager? _instance { get => HostSlot<IAPManager>.Get(); set => HostSlot<IAPManager>.Set(value); }
    /// <summary>The component on the widget root of the running game.</summary>
    public static IAPManager? Instance => _instance is { IsDestroyed: false } ? _instance : null;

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

    protected override void OnCreate() => _instance = this;

    protected override void OnDestroy()
    {
        LocalizeText.changeLocalizeDel -= OnLanguage;
        if (_instance == this) _instance = null;
    }

    // The store shows product names in the player's language.
    private void OnLanguage(SystemLanguage _) => Service?.Initialize(Catalogue(), this);

    /// <summary>Every real-money product of the shop and hero-pack tables.</summary>
    public static List<StoreProduct> Catalogue()
    {
        var list = new List<StoreProduct>();
        var tables = DataManager.Instance;
        if (tables is null) return list;
        foreach (var row in tables.GetList<ShopData>(DataManager.KEY_SHOP))
            if (row._payment == (int)PaymentType.Cash) list.Add(new StoreProduct(ProductId(row.nId), StoreTitle(row), PriceText(row._cost)));
        foreach (var row in tables.GetList<HeroPackData>(DataManager.KEY_HEROPACK))
            if (row._payment == (int)PaymentType.Cash) list.Add(new StoreProduct(ProductId(row.nId), LocalizeText.Get(row._name), PriceText(row._cost)));
        return list;
    }

    // A gold pack's name holds its amount, which grows with the player's stage; the store's title is the
    // name without it ("Gold"), since the store keeps its titles while the amount changes.
    private static string StoreTitle(ShopData row) =>
        row._type == (int)ShopKind.Gold ? LocalizeText.Format(row._name, "").Trim() : LocalizeText.Get(row._name);

    public static string PriceText(int cost) => "KRW " + CommonStaticDatas.GetPrice(cost);

    public void BuyConsumable(int iap_id, Action<bool> _result)
    {
        m_result = _result;
        _requested = ProductId(iap_id);
        if (Service is null) { Deliver(false); return; }
        Service.Buy(_requested);
    }

    private void Deliver(bool ok)
    {
        var result = m_result;
        m_result = null;
        _requested = null;
        result?.Invoke(ok);
    }

    public void OnPurchaseProcessed(PurchaseReceipt receipt)
    {
        if (receipt is null) return;
        bool granted;
        if (m_result is not null && receipt.productId == _requested)
        {
            Deliver(true);
            granted = true;
        }
        else granted = RestoreGrant?.Invoke(ShopIdOf(receipt.productId)) ?? false;
        if (!granted)
        {
            // Left pending with the store: the next start offers it again instead of losing what was paid.
            Debug.LogError($"store: receipt {receipt.receiptId} for {receipt.productId} granted nothing; it stays pending");
            return;
        }
        Service?.ConfirmPendingPurchase(receipt);
    }

    public void OnPurchaseFailed(string productId, PurchaseFailureReason reason)
    {
        if (reason != PurchaseFailureReason.UserCancelled)
            Debug.LogWarning($"store: purchase of {productId} failed: {reason}");
        // A failure of another product (an earlier request the store still finished) leaves the waiting one waiting.
        if (productId == _requested) Deliver(false);
    }

    // Pending receipts are replayed once the player's data is loaded (the stage loop has started).
    protected override void OnUpdate()
    {
        if (_restored || Service is null || GameManager.Instance is not { IsStarted: true }) return;
        _restored = true;
        Service.RestorePurchases();
    }
}
