/*
 * The level tab reuses the slime tab's fixed cells for ShopKind.Level records.
 */
using IdleParty.Game.Data;

namespace IdleParty.Game.Ui.Screens;

public class ShopLevelScroller : ShopSlimeScroller { public override ShopKind Kind => ShopKind.Level; }
