using IdleParty.Engine.UI;
using IdleParty.Game.Player;
using IdleParty.Game.Ui.Framework;

namespace IdleParty.Game.Ui.Screens;

/// <summary>
/// How a stats row reads at a glance: a stripe in the colour of its kind of stat (health red, attack orange,
/// defence blue, critical hits gold, speed green, the slime's and the prices' bonuses violet), and its value
/// in green once a bonus is there, muted while it is nothing.
/// </summary>
public static class StatsCellLook
{
    private static readonly UiColor Health = UiColor.FromBytes(0xE8, 0x4A, 0x4A), Attack = UiColor.FromBytes(0xFF, 0x9A, 0x3C),
        Defence = UiColor.FromBytes(0x3E, 0x8E, 0xF0), Critical = UiColor.FromBytes(0xF5, 0xB7, 0x2E),
        Speed = UiColor.FromBytes(0x4C, 0xC2, 0x5E), Economy = UiColor.FromBytes(0x9B, 0x6B, 0xE8), Other = UiColor.FromBytes(0x8A, 0x92, 0xA3);

    public static readonly UiColor Gain = UiColor.FromBytes(0x23, 0x8A, 0x3A);
    public static readonly UiColor Nothing = UiColor.FromBytes(0x6A, 0x70, 0x7E);

    public static UiColor ColourOf(STATS stat) => stat switch
    {
        STATS.HP or STATS.BASE_HP or STATS.PVP_HP or STATS.RAID_HP => Health,
        STATS.ATK or STATS.BASE_ATK or STATS.PVP_ATK or STATS.RAID_ATK => Attack,
        STATS.DEF or STATS.BASE_DEF or STATS.PVP_DEF or STATS.RAID_DEF or STATS.DOD or STATS.EVD_CRIT or STATS.CPOW_DEF => Defence,
        STATS.CRIT or STATS.CPOW or STATS.HIT => Critical,
        STATS.ATTDELAY or STATS.MOVSPD or STATS.MOVSPD_NON or STATS.MOV_SPD_OFFLINE_UP or STATS.JUMP_GAUGE_UP or STATS.JUMP_GAUGE_RATE
            or STATS.JUMP_MOVE_MIN or STATS.JUMP_MOVE_MAX => Speed,
        STATS.SLIME_GOLD_REWARD or STATS.SLIME_PRICE or STATS.HERO_PRICE or STATS.SLIME_GOLD_TIME or STATS.REBIRTH_REWARD
            or STATS.REBIRTH_STAGEUP or STATS.OFF_LIMIT or STATS.SLEEP_KARMA => Economy,
        _ => Other,
    };

    public static void Show(StatsCell cell, StatsInfo info)
    {
        if (cell._accent is not null) cell._accent.Color = ColourOf(info.stast1);
        if (cell._valueText is not null) cell._valueText.Color = info.stast1Value > 0 ? Gain : Nothing;
    }
}
