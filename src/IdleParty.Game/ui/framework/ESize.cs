/*
 * Side lengths in pixels of square render textures, cast to int.
 */
namespace IdleParty.Game.Ui.Framework;

public enum ESize { LessLowSize128 = 128, LowSize256 = 256, MediumSize512 = 512, HighSize1024 = 1024 }
