using System.Diagnostics.CodeAnalysis;
using IdleParty.Game.Data;
using IdleParty.Game.Localization;
using IdleParty.Game.Util;
namespace IdleParty.Game.Player;

/// <summary>Skill values and texts, achievement checks, time texts and the weighted draws of rewards.</summary>
public static class CommonFunc
{
    private static DataManager Tables => DataManager.Instance;
    private static OperationalDataManager Player => OperationalDataManager.Instance;

    // ---- skill values ----

    private static float P(ActiveData? row, int i) => row != null && i >= 0 && i < row._prams.Count ? row._prams[i] : 0f;

    private static int LearnedLevel(int activeSkillId)
    {
        var info = Player.LoadActive(activeSkillId);
        return info._isHave ? info._lv : 0;
    }

    /// <summary>The effect value of an active skill at its learned level.</summary>
    public static BigInteger GetTotalSkillValue(int activeSkillId)
    {
        var row = Tables.FindData<ActiveData>(DataManager.KEY_ACTIVE, activeSkillId);
        if (row == null) return new BigInteger(1);
        int lv = LearnedLevel(activeSkillId);
        float v = row._value_Level;
        switch (activeSkillId)
        {
            case 1: case 7: case 8: case 9: case 11: case 12: case 13: case 14:
                return new BigInteger(P(row, row._prams.Count - 1) + lv * v);
            case 2:
                return new BigInteger(P(row, 1) + P(row, 1) * lv * v);
            case 3:
                return new BigInteger(P(row, 0) + P(row, 0) * lv * v);
            case 4: case 5: case 6: case 27: case 28: case 29:
                return new BigInteger(P(row, 0) + lv * v);
            case 10:
                return new BigInteger(P(row, 2) + lv * v);
            case 15:
                return new BigInteger(row._coolTime - lv * P(row, 0));
            case 25:
            {
                var gold = CommonFuncUnit.GetGoldUpSlimeSkill(CommonFuncUnit.GetHeroLv(0));
                return gold * new BigInteger(CommonFuncUnit.Bonus(0, STATS.SLIME_GOLD_REWARD) + lv * v + 1);
            }
            default:
                return new BigInteger();
        }
    }

    private static int SlimeWarpStage(int param, STATS stat)
    {
        var row = Tables.FindData<ActiveData>(DataManager.KEY_ACTIVE, 26);
        if (row == null) return 0;
        int lv = LearnedLevel(26);
        float p = P(row, param);
        float b = CommonFuncUnit.Bonus(row._charIdx, stat);
        return (int)(p + p * (b + 1 + lv * row._value_Level));
    }

    public static int GetSlimeWarpMinStage() => SlimeWarpStage(3, STATS.JUMP_MOVE_MIN);

    public static int GetSlimeWarpMaxStage() => SlimeWarpStage(4, STATS.JUMP_MOVE_MAX);

    /// <summary>A skill's description with its current values filled in; null for skills without one.</summary>
    public static string? ConvertInputActiveSkillDesc(int id, string desc, float value)
    {
        var text = LocalizeText.Get(desc);
        try
        {
            if (id >= 1 && id <= 15) return string.Format(text, GetTotalSkillValue(id));
            var row = Tables.FindData<ActiveData>(DataManager.KEY_ACTIVE, id);
            if (id == 25) return string.Format(text, row?._coolTime ?? 0f, GetTotalSkillValue(25));
            if (id == 26)
                return string.Format(text, P(row, 0), P(row, 1), P(row, 2), GetSlimeWarpMinStage(), GetSlimeWarpMaxStage());
        }
        catch (FormatException)
        {
            // A translation with broken placeholders shows unformatted rather than failing the screen.
            return text;
        }
        return null;
    }

    /// <summary>Whether the souls cover the skill's next level (the top level's -1 counts as affordable).</summary>
    public static bool CanSkillUpgrade(SkillInfo skill)
    {
        BigInteger cost = skill._type switch
        {
            SKILL_KIND.PASSIVE => CommonFuncUnit.GetPassiveLvUpCost(skill._id, skill._lv),
            SKILL_KIND.ACTIVE => CommonFuncUnit.GetActiveLvUpCost(skill._id, skill._lv),
            _ => new BigInteger(),
        };
        return !(Player.GetSoul() < cost);
    }

    public static float CalcurateHeroPassive(float value, PassiveData data, int curPassiveLv) =>
        data.Parameter1 + data.Parameter2 * (curPassiveLv - 1) + value;

    /// <summary>A share of the mode's best stage, at least 1.</summary>
    public static int GetBestClearStagePoint(float pointRatio, InGameMode mode)
    {
        int points = (int)(Player.GetBestClearStage(mode) * pointRatio);
        return points < 2 ? 1 : points;
    }

    // ---- achievements ----

    /// <summary>Whether an achievement tier's goal is met, with its row and the current progress.</summary>
    public static bool IsClearAchievement(int id, [NotNullWhen(true)] out AchievementsData? data, out BigInteger count)
    {
        data = Tables.FindData<AchievementsData>(DataManager.KEY_ACHIEVEMENT, id);
        count = new BigInteger();
        if (data == null) return false;
        int type = data._type;
        var p = Player;
        if (type >= (int)AchievementType.SLIME_LEVEL && type <= (int)AchievementType.LAUNDRY_LEVEL)
            count = p.GetHeroBestLevel(type - (int)AchievementType.SLIME_LEVEL);
        else if (type >= (int)AchievementType.SLIME_GRADE && type <= (int)AchievementType.LAUNDRY_GRADE)
            count = p.GetHeroBestGrade(type - (int)AchievementType.SLIME_GRADE);
        else if (type == (int)AchievementType.STAGE_CLEAR)
            count = p.GetBestClearStage(p.GetInGameMode());
        else if (type == (int)AchievementType.NORMAL_ENEMY_KILL)
            count = p.GetNormalKillCount();
        else if (type == (int)AchievementType.ELITE_KILL)
            count = p.GetEliteKillCount();
        else if (type == (int)AchievementType.BOSS_KILL)
            count = p.GetBossKillCount();
        return !(count < data._count);
    }

    // ---- time texts ----

    /// <summary>"1day:01:01:01" with whole days, else "01:01:01".</summary>
    public static string GetStrTime(int seconds) => GetStrTime(TimeSpan.FromSeconds(seconds).Ticks);

    public static string GetStrTime(long ticks)
    {
        // The text shows whole seconds only, so equal whole seconds give equal texts: the timers write their
        // labels every second, mostly with the few values of stopped timers, and get the text made last time.
        var seconds = ticks / TimeSpan.TicksPerSecond;
        var keys = _timeTextSeconds ??= new long[TimeTextsKept];
        var texts = _timeTexts ??= new string[TimeTextsKept];
        for (var i = 0; i < TimeTextsKept; i++)
            if (texts[i] is not null && keys[i] == seconds) return texts[i];
        var span = new TimeSpan(ticks);
        // Interpolated rather than formatted: the timers write this every second, and a format boxes each number.
        var text = span.Days > 0
            ? $"{span.Days}day:{span.Hours:00}:{span.Minutes:00}:{span.Seconds:00}"
            : $"{span.Hours:00}:{span.Minutes:00}:{span.Seconds:00}";
        var slot = _timeTextNext;
        _timeTextNext = (slot + 1) % TimeTextsKept;
        keys[slot] = seconds;
        texts[slot] = text;
        return text;
    }

    private const int TimeTextsKept = 4;
    // Per thread: each game host runs on its own thread, and the texts are immutable, so sharing them is safe.
    [ThreadStatic] private static long[]? _timeTextSeconds;
    [ThreadStatic] private static string[]? _timeTexts;
    [ThreadStatic] private static int _timeTextNext;

    /// <summary>Back to the login page.</summary>
    public static void Quit() => Port<IPlayerScreens>.Current.PushLoginPage();

    // ---- weighted draws ----

    /// <summary>The chest dropped by a cleared stage: item 20001 + the drawn kind, or 0 for none.</summary>
    public static int GetRewardBox(StageData data)
    {
        if (data == null) return 0;
        if (!(data.boxSetUpRate > PlayerRuntime.Current.RangeInclusive(0, 99))) return 0;
        int r = PlayerRuntime.Current.RangeInclusive(0, 100);
        int sum = 0;
        for (int i = 0; i < data.boxRate.Count; i++)
        {
            sum += data.boxRate[i];
            if (sum >= r) return 20001 + i;
        }
        return 0;
    }

    /// <summary>The grade (1 and up) of a chest weapon by the chest's grade weights; 0 when the weights fall short.</summary>
    public static int GetRewardBoxItemGrade(BoxData data)
    {
        int r = PlayerRuntime.Current.RangeInclusive(0, 100);
        int sum = 0;
        for (int i = 0; i < data._weaponRate.Count; i++)
        {
            sum += data._weaponRate[i];
            if (sum >= r) return i + 1;
        }
        return 0;
    }

    /// <summary>The first index whose running weight reaches a draw from 0 to 100; 0 when none does.</summary>
    public static int GetRandomIndex(List<float> rate)
    {
        int r = PlayerRuntime.Current.RangeInclusive(0, 100);
        float sum = 0f;
        for (int i = 0; i < rate.Count; i++)
        {
            sum += rate[i];
            if (sum >= r) return i;
        }
        return 0;
    }

    public static int GetRandomValue(List<int> values, List<float> rate)
    {
        int i = GetRandomIndex(rate);
        return i < values.Count ? values[i] : 0;
    }
}
