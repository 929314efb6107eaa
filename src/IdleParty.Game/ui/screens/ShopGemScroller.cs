/*
 * Sets the shared shop list to gem rows and cells.
 */
using IdleParty.Game.Data;

namespace IdleParty.Game.Ui.Screens;

public class ShopGemScroller : ShopListScroller<ShopGemCell> { public override ShopKind Kind => ShopKind.Gem; }
