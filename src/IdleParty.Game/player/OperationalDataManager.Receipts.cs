using IdleParty.Game.Util;
namespace IdleParty.Game.Player;

// The store's receipt ledger, kept in the player's save so a purchase paid but not yet granted (the game
// closed in between) is granted at the next start.
public partial class OperationalDataManager
{
    public const string KEY_PURCHASE_RECEIPTS = "purchase_receipts";

    /// <summary>Every receipt the local store has issued for this player, in purchase order.</summary>
    public List<PurchaseReceipt> GetPurchaseReceipts() =>
        LocalDataManager.Current.Store.Get<List<PurchaseReceipt>>(KEY_PURCHASE_RECEIPTS, null) ?? new List<PurchaseReceipt>();

    /// <summary>Replaces the ledger and writes the save at once: a receipt must not be lost with the session.</summary>
    public void SavePurchaseReceipts(List<PurchaseReceipt> receipts)
    {
        LocalDataManager.Current.Store.Set(KEY_PURCHASE_RECEIPTS, receipts ?? new List<PurchaseReceipt>());
        var result = LocalDataManager.Current.Store.Save();
        if (!result.Ok) Debug.LogWarning("purchase receipts: the save could not be written: " + result);
    }
}
