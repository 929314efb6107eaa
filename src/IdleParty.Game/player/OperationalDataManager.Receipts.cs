using IdleParty.Game.Util;
namespace IdleParty.Game.Player;

// The store's receipt ledger, kept in the player's save so a purchase paid but not yet granted (the game
// closed in between) is granted at the next start.
public partial class OperationalDataManager
{
    public const string KEY_PURCHASE_RECEIPTS = "purchase_receipts";

    /// <summary>Every receipt the local store has issued for this player, in purchase order.</summary>
    public List<PurchaseReceipt> GetPurchaseReceipts() =>
        GuestStore.Store.Get<List<PurchaseReceipt>>(KEY_PURCHASE_RECEIPTS, null) ?? new List<PurchaseReceipt>();

    /// <summary>
    /// Replaces the ledger and writes the save at once: a receipt must not be lost with the session. With
    /// <paramref name="stage"/> (the stage being played) a guest's whole data goes in the same write, so the
    /// goods granted for a receipt are never behind its consumed mark. False when the write failed; the
    /// player has been told as for any failed save.
    /// </summary>
    public bool SavePurchaseReceipts(List<PurchaseReceipt> receipts, int? stage = null)
    {
        // An account's goods live in its server rows: they are written before the ledger marks the receipt
        // consumed, so a consumed receipt never stands for goods the server does not have.
        if (connectType == ConnectType.Custom && stage is { } played) Store.SaveDatas(played);
        var withProgress = ReferenceEquals(_store, GuestStore) ? stage : null;
        return GuestStore.SaveReceipts(KEY_PURCHASE_RECEIPTS, receipts ?? new List<PurchaseReceipt>(), withProgress);
    }
}
