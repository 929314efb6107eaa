namespace IdleParty.Game.Ui.Screens;

/// <summary>The shop's tabs; tab i lists the shop records of section i + 1.</summary>
public enum ShopMenu { HERO_PACK = 0, CHEST_PACK = 1, GOLD_PACK = 2, GEM_PACK = 3, SLIME_PACK = 4, LEVEL_PACK = 5 }
