using IdleParty.Engine.UI;

namespace IdleParty.Game.Player;

/// <summary>One completed purchase as the store keeps it until the game confirms it has granted the goods.</summary>
public sealed class PurchaseReceipt
{
    public string receiptId { get; set; } = "";
    public string productId { get; set; } = "";
    public long purchasedTicks { get; set; }
    public bool consumed { get; set; }
}
