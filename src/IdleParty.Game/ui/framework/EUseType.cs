/*
 * Chooses between RenderTextureMng's one kept texture and a newly made one.
 */
namespace IdleParty.Game.Ui.Framework;

public enum EUseType { ReuseTexture = 0, TempTexture = 1 }
