/*
 * Sets the shared shop list to gold rows and cells.
 */
using IdleParty.Game.Data;

namespace IdleParty.Game.Ui.Screens;

public class ShopGoldScroller : ShopListScroller<ShopGoldCell> { public override ShopKind Kind => ShopKind.Gold; }
