using IdleParty.Engine;
using IdleParty.Engine.UI;
using static IdleParty.Game.Ui.Framework.ScreenKit;
using IdleParty.Game.Player;
using IdleParty.Game.Ui.Framework;
using IdleParty.Game.Util;

namespace IdleParty.Game.Services;

/// <summary>Why the store did not complete a purchase.</summary>
public enum PurchaseFailureReason { UserCancelled, PaymentDeclined, ProductUnavailable, PurchasingUnavailable, ExistingPurchasePending }

/// <summary>One product the store sells: its store id, shown name and price text.</summary>
public sealed record StoreProduct(string Id, string Title, string Price);

/// <summary>Events of the store, delivered on the main thread.</summary>
public interface IPurchaseListener
{
    void OnPurchaseProcessed(PurchaseReceipt receipt);
    void OnPurchaseFailed(string productId, PurchaseFailureReason reason);
}

/// <summary>
/// The store platform. A store build supplies its own; the desktop runs a local store. A processed purchase
/// stays pending until <see cref="ConfirmPendingPurchase"/>; <see cref="RestorePurchases"/> delivers the
/// pending ones again (after a crash between payment and grant).
/// </summary>
public interface IPurchaseService
{
    bool IsInitialized { get; }
    void Initialize(IReadOnlyList<StoreProduct> products, IPurchaseListener listener);
    StoreProduct? FindProduct(string productId);
    void Buy(string productId);
    void ConfirmPendingPurchase(PurchaseReceipt receipt);
    void RestorePurchases();
}

/// <summary>Where the local store keeps its receipt ledger (with the player data).</summary>
public interface IReceiptLedger
{
    List<PurchaseReceipt> LoadReceipts();
    /// <summary>Writes the ledger durably; false when the write failed (the player has been told).</summary>
    bool SaveReceipts(List<PurchaseReceipt> receipts);
}

/// <summary>
/// The desktop's store: every purchase asks for confirmation in a dialog with the product's name and
/// price; confirming pays (nothing real) and records a receipt in the ledger, cancelling fails with
/// <see cref="PurchaseFailureReason.UserCancelled"/>. A purchase whose receipt could not be written is not
/// taken: it fails with <see cref="PurchaseFailureReason.PurchasingUnavailable"/>. With <see cref="FailEveryPurchase"/> set the store
/// declines every payment, for testing the failure path.
/// </summary>
public sealed class LocalStorePurchaseService : Component, IPurchaseService
{
    public const string DialogName = "StoreDialog";
    public const string BuyButtonName = "StoreBuyBtn";
    public const string CancelButtonName = "StoreCancelBtn";

    public bool FailEveryPurchase;
    public IReceiptLedger? Ledger;

    private readonly Dictionary<string, StoreProduct> _products = new();
    private IPurchaseListener? _listener;
    private string? _asking;
    private SceneObject? _dialog;
    private UiText? _title, _price;

    private static LocalStorePurchaseService? _instance { get => HostSlot<LocalStorePurchaseService>.Get(); set => HostSlot<LocalStorePurchaseService>.Set(value); }
    /// <summary>The stand-in on the widget root of the running game.</summary>
    public static LocalStorePurchaseService? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    protected override void OnCreate() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public bool IsInitialized { get; private set; }
    public bool IsAsking => _asking is not null;
    public SceneObject? Dialog => _dialog;
    public string? DialogTitle => _title?.Text;
    public string? DialogPrice => _price?.Text;

    public void Initialize(IReadOnlyList<StoreProduct> products, IPurchaseListener listener)
    {
        _products.Clear();
        foreach (var p in products) _products[p.Id] = p;
        _listener = listener;
        IsInitialized = true;
    }

    public StoreProduct? FindProduct(string productId) => productId is not null && _products.TryGetValue(productId, out var p) ? p : null;

    public void Buy(string productId)
    {
        if (!IsInitialized) { _listener?.OnPurchaseFailed(productId, PurchaseFailureReason.PurchasingUnavailable); return; }
        if (_asking is not null) { _listener?.OnPurchaseFailed(productId, PurchaseFailureReason.ExistingPurchasePending); return; }
        var product = FindProduct(productId);
        if (product is null) { _listener?.OnPurchaseFailed(productId, PurchaseFailureReason.ProductUnavailable); return; }
        _asking = productId;
        OpenDialog(product);
    }

    /// <summary>The dialog's buy button.</summary>
    public void ConfirmDialog()
    {
        if (_asking is null) return;
        var id = _asking;
        CloseDialog();
        if (FailEveryPurchase) { _listener?.OnPurchaseFailed(id, PurchaseFailureReason.PaymentDeclined); return; }
        // Unique across sessions: the clock may read the same at two starts, and an id shared by two
        // receipts would let confirming one leave the other pending forever.
        var receipt = new PurchaseReceipt
        {
            receiptId = "local-" + Guid.NewGuid().ToString("N"),
            productId = id,
            purchasedTicks = Clock.UtcNow.Ticks,
        };
        var ledger = LoadLedger();
        ledger.Add(receipt);
        if (Ledger is not null && !Ledger.SaveReceipts(ledger))
        {
            // Nothing is taken for a purchase the ledger cannot remember. The receipt leaves the ledger in
            // memory too, or the next successful write would record it unpaid-for.
            ledger.Remove(receipt);
            Ledger.SaveReceipts(ledger);
            _listener?.OnPurchaseFailed(id, PurchaseFailureReason.PurchasingUnavailable);
            return;
        }
        _listener?.OnPurchaseProcessed(receipt);
    }

    /// <summary>The dialog's cancel button.</summary>
    public void CancelDialog()
    {
        if (_asking is null) return;
        var id = _asking;
        CloseDialog();
        _listener?.OnPurchaseFailed(id, PurchaseFailureReason.UserCancelled);
    }

    public void ConfirmPendingPurchase(PurchaseReceipt receipt)
    {
        if (receipt is null) return;
        var ledger = LoadLedger();
        // Saves of earlier versions may hold two receipts with one id: each confirmation consumes one of them.
        var entry = ledger.FirstOrDefault(r => r.receiptId == receipt.receiptId && !r.consumed);
        if (entry is null)
        {
            if (!ledger.Any(r => r.receiptId == receipt.receiptId)) Debug.LogWarning($"store: no receipt {receipt.receiptId} to confirm");
            return;
        }
        entry.consumed = true;
        receipt.consumed = true;
        // The ledger's write carries the goods just granted: both are on disk, or neither.
        Ledger?.SaveReceipts(ledger);
    }

    public void RestorePurchases()
    {
        foreach (var r in LoadLedger().Where(r => !r.consumed).ToList())
            _listener?.OnPurchaseProcessed(r);
    }

    public List<PurchaseReceipt> LoadLedger() => Ledger?.LoadReceipts() ?? new List<PurchaseReceipt>();

    private void CloseDialog()
    {
        _asking = null;
        _dialog?.SetActive(false);
    }

    private void OpenDialog(StoreProduct product)
    {
        // The dialog is built on first use, with its two labels.
        if (_dialog is null || _title is null || _price is null) _dialog = BuildDialog();
        _title.Text = product.Title;
        _price.Text = product.Price;
        _dialog.SetActive(true);
        _dialog.Transform.SetAsLastSibling();
    }

    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(_title), nameof(_price))]
    private SceneObject BuildDialog()
    {
        var root = Node(Object, DialogName);
        Fill(root);
        var dim = root.AddComponent<Image>();
        dim.Color = UiColor.FromBytes(0, 0, 0, 0xB0);
        dim.RaycastTarget = true;
        var frame = Box(root, "Frame", Card, 26, raycast: true);
        At(frame.Object, 0.5f, 0.5f, 0, 0, 600, 420);
        var head = Box(frame.Object, "Head", Panel, 26);
        Anchor(head.Object, 0, 1, 1, 1, 0, -76, 0, 0);
        Fill(Label(head.Object, "Title", "결제", 32, TextLight).Object);
        _title = Label(frame.Object, "Product", "", 34, TextDark, localize: false);
        Anchor(_title.Object, 0, 1, 1, 1, 20, -170, 20, 96);
        _price = Label(frame.Object, "Price", "", 40, Orange, localize: false);
        Anchor(_price.Object, 0, 1, 1, 1, 20, -240, 20, 176);
        var cancel = Button(frame.Object, CancelButtonName, "취소", Grey, 30);
        At(cancel.Object, 0, 0, 24, 24, 260, 84);
        cancel.OnClick.AddListener(CancelDialog);
        var buy = Button(frame.Object, BuyButtonName, "구매", Green, 30);
        At(buy.Object, 1, 0, -24, 24, 260, 84);
        buy.OnClick.AddListener(ConfirmDialog);
        // Built while the game runs: the labels' keys were set after they were created, so paint them now.
        foreach (var label in root.GetComponentsInChildren<LocalizedLabel>(true)) label.Repaint();
        return root;
    }
}
