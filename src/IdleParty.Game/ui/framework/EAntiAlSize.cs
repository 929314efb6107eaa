/*
 * Sample counts for render textures; RenderTextureMng casts them straight to int.
 */
namespace IdleParty.Game.Ui.Framework;

public enum EAntiAlSize { None = 1, LowSize2 = 2, MediumSize4 = 4, HighSize8 = 8 }
