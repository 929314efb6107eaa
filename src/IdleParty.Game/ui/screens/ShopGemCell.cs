namespace IdleParty.Game.Ui.Screens;

/// <summary>Gems for real money.</summary>
public class ShopGemCell : ShopGoldCell { }
