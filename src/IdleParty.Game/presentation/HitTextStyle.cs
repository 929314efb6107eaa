using System.Numerics;
using BigInteger = IdleParty.Game.Data.BigInteger;
using IdleParty.Engine.UI;
using IdleParty.Game.Combat;
using IdleParty.Game.Data;
using IdleParty.Game.Localization;

namespace IdleParty.Game.Presentation;

/// <summary>How a hit is shown: the text, its colour and its size.</summary>
public readonly record struct HitTextStyle(string Text, Vector4 Color, float FontSize)
{
    public const float NormalSize = 36;
    public const float CriticalSize = 46;

    /// <summary>
    /// "Miss" for a zero or unreadable amount, else the amount's display form; the colour is the last rule
    /// that matches: enemy by default and for enemy targets, hero for player targets, heal, critical.
    /// </summary>
    public static HitTextStyle For(bool aplly, BigInteger amount, bool bCritical, string targetTag, ConfigSetting config)
    {
        config ??= new ConfigSetting();
        var f = amount.ToFloat();
        var text = f == 0 || float.IsNaN(f) ? LocalizeText.Get("Miss") : amount.ToDisplay();
        var color = config._hitEnemy;
        if (targetTag == "Enemy") color = config._hitEnemy;
        if (targetTag == "Player") color = config._hitHero;
        if (aplly) color = config._heal;
        if (bCritical) color = config._cri;
        return new HitTextStyle(text, color, bCritical ? CriticalSize : NormalSize);
    }
}
