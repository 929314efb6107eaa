using IdleParty.Engine;
using IdleParty.Game.Flow;
using IdleParty.Game.Player;

namespace IdleParty.Game.Services;

/// <summary>
/// The local store's receipts, kept in the player's save through the facade. Once the game runs, each write of
/// the ledger is a write of the whole player data with the stage being played, so goods granted for a receipt
/// reach the disk in the same write that marks the receipt consumed.
/// </summary>
public sealed class PlayerReceiptLedger : IReceiptLedger
{
    public List<PurchaseReceipt> LoadReceipts() => OperationalDataManager.Instance.GetPurchaseReceipts();

    public bool SaveReceipts(List<PurchaseReceipt> receipts)
    {
        int? stage = GameManager.Instance is { IsStarted: true } gm ? Math.Max(1, gm.m_stage) : null;
        return OperationalDataManager.Instance.SavePurchaseReceipts(receipts, stage);
    }
}
