/*
 * Sets the shared shop list to chest rows and cells.
 */
using IdleParty.Game.Data;

namespace IdleParty.Game.Ui.Screens;

public class ShopChestScroller : ShopListScroller<ShopChestCell> { public override ShopKind Kind => ShopKind.Chest; }
