using IdleParty.Game.Data;
namespace IdleParty.Game.Player;

// Player records shared by the guest store and the account record. Field names are also the names under
// which the save file and the server rows store them, so they stay exactly as they are; the records keep
// their behaviour in methods (never properties) so that nothing extra is serialised.

/// <summary>One hero of the character table, owned or not.</summary>
public class LocalHeroInfo
{
    public int _level = 1;
    public int _id;
    /// <summary>1 when the player owns the hero.</summary>
    public int _isHave;
    /// <summary>Equipped weapon id, 0 when none.</summary>
    public int _equipedWeaponId;
    public int _grade = 1;

    /// <summary>The grade upgrade is affordable and the hero is not at the top grade.</summary>
    public bool CanUpgrade() => CommonFuncUnit.GetHeroUpgradeCheckType(_id) == CommonFuncUnit.HeroUpgradeCheckType.CanUpgrade;

    public LocalHeroInfo Clone() => (LocalHeroInfo)MemberwiseClone();
}

/// <summary>One weapon; level 0 while it is not owned.</summary>
public class WeaponInfo
{
    public int _id;
    public int _lv;
    public bool _isSelect;
    /// <summary>Copies held; upgrades are paid with them.</summary>
    public int _count;

    public bool IsHave() => _lv > 0;

    public bool CanUpgrade() =>
        _id != 0 && CommonFuncUnit.GetWeaponUpgradeCheckType(_id) == CommonFuncUnit.WeaponUpgradeCheckType.CanUpgrade;

    public WeaponInfo Clone() => (WeaponInfo)MemberwiseClone();

    /// <summary>Marks this copy as the one shown equipped (a list's selection; the save keeps the equipped id).</summary>
    public void MarkSelected(bool selected) => _isSelect = selected;
}

/// <summary>An active skill, a passive skill or a shop passive (stored as a passive, owner 0).</summary>
public class SkillInfo
{
    public int _id;
    public int _lv;
    public bool _isSelect;
    public bool _isHave;
    public SKILL_KIND _type = SKILL_KIND.ACTIVE;
    public int _charIdx;

    public SkillInfo Clone() => (SkillInfo)MemberwiseClone();

    /// <summary>Takes the level and ownership of a fresher copy of the same skill.</summary>
    public void TakeLevelOf(SkillInfo now)
    {
        _lv = now._lv;
        _isHave = now._isHave;
    }
}

/// <summary>An inventory slot, keyed by item id.</summary>
public class LocalInvenItemInfo
{
    public int _id;
    public int _count;
    public int _getStage = 1;

    public LocalInvenItemInfo Clone() => (LocalInvenItemInfo)MemberwiseClone();
}

/// <summary>
/// A timed boost. For the speed tiers <see cref="_durationTick"/> counts remaining seconds; for the
/// automatic level-up it is the UTC end moment in ticks.
/// </summary>
public class LocalTimeInfo
{
    public enum Type { None = 0, SpeedUp1 = 1, SpeedUp2 = 2, AutoLevel = 3 }

    public enum State { Normal = 1, Running = 2 }

    public Type _type = Type.None;
    public State _state = State.Normal;
    public long _durationTick;

    public LocalTimeInfo Clone() => (LocalTimeInfo)MemberwiseClone();

    /// <summary>One second of the boost's remaining time has passed.</summary>
    public void CountDownOneSecond() => _durationTick -= 1;
}

/// <summary>A stat level record (kept for screens; player data does not store it).</summary>
public class StatsLocalData
{
    public STATS _type;
    public STAT_TARGET _target;
    public int _lv;
}

/// <summary>A reward line shown to the player (not stored).</summary>
public class ItemInfo
{
    public int id;
    public int count;
    public int grade;

    /// <summary>Adds <paramref name="more"/> of the same item to this slot.</summary>
    public void AddCount(int more) => count += more;
}

/// <summary>How much time a speed-up purchase adds.</summary>
public enum SpeedUpTimeType { fifteen = 0, thirty = 1, hour = 2, day = 3, mouth = 4, zero = 5 }

/// <summary>How much time an automatic level-up purchase adds.</summary>
public enum AutoLevelUpType { none = 0, hour = 1, day = 2, sevenday = 3, mouth = 4 }
