using IdleParty.Engine;
using IdleParty.Game.Player;

namespace IdleParty.Game.Services;

/// <summary>The local store's receipts, kept in the player's save through the facade.</summary>
public sealed class PlayerReceiptLedger : IReceiptLedger
{
    public List<PurchaseReceipt> LoadReceipts() => OperationalDataManager.Instance.GetPurchaseReceipts();
    public void SaveReceipts(List<PurchaseReceipt> receipts) => OperationalDataManager.Instance.SavePurchaseReceipts(receipts);
}
