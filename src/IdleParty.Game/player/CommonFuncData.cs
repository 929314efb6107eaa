using IdleParty.Engine;
using IdleParty.Game.Data;
using IdleParty.Game.Localization;
using IdleParty.Game.Util;
namespace IdleParty.Game.Player;

/// <summary>Stage-row mapping, sound switches, time conversion and the table rows the formulas read.</summary>
public static class CommonFuncData
{
    // What a game (tests, tools) set for its own engine host in place of the shared asset and the device zone.
    private sealed class Overrides
    {
        public ConfigSetting? Config;
        public TimeZoneInfo? Zone;
        public static Overrides Current => HostSlot<Overrides>.GetOrAdd(static () => new Overrides());
        // Read without making one (the settings are read every frame, with or without a host).
        public static Overrides? Known => HostSlot<Overrides>.Get();
    }

    private static Overrides? Own => Overrides.Known;

    /// <summary>The tuning settings asset; tests and tools may set their own (for the current host).</summary>
    public static ConfigSetting configSetting
    {
        get => Own?.Config ?? LocalizeText.configSetting;
        set => Overrides.Current.Config = value;
    }

    /// <summary>The device's time zone for calendar decisions (the daily reset); replaceable for tests (per host).</summary>
    public static TimeZoneInfo LocalTimeZone
    {
        get => Own?.Zone ?? TimeZoneInfo.Local;
        set => Overrides.Current.Zone = value;
    }

    /// <summary>The "BaseData" row with key 1 (global tuning).</summary>
    public static BaseData Base => DataManager.Instance.FindData<BaseData>(DataManager.KEY_BASE, 1) ?? FirstBase;

    /// <summary>The first "BaseData" row in table order.</summary>
    public static BaseData FirstBase
    {
        get
        {
            var rows = DataManager.Instance.GetList<BaseData>(DataManager.KEY_BASE);
            return rows.Count > 0 ? rows[0] : new BaseData();
        }
    }

    /// <summary>
    /// The "StageData" key of a stage number of the current mode. Stages beyond the table cycle through
    /// the rows after the tutorial range (normal mode) or through the dungeon rows.
    /// </summary>
    public static int ConvertStageDataStageId(int stageDataId) =>
        ConvertStageDataStageId(stageDataId, OperationalDataManager.Instance.GetInGameMode());

    public static int ConvertStageDataStageId(int n, InGameMode mode)
    {
        var c = configSetting;
        int t = c._tutorialFinishedStage, normal = c._normalFinishedStage, w = c._weaponFinishedStage;
        if (mode == InGameMode.WeaponDungeon)
        {
            int span = Math.Abs(normal - w);
            int id = span == 0 ? normal + n : normal + n % span;
            return id == 0 ? w : id;
        }
        if (n <= t) return n;
        int cycle = normal - t;
        int result = cycle == 0 ? t + n : t + n % cycle;
        return result == 0 ? normal : result;
    }

    /// <summary>A UTC time in the device's local time.</summary>
    public static DateTime ToLocalTime(DateTime dt)
    {
        var utc = dt.Kind == DateTimeKind.Utc ? dt : DateTime.SpecifyKind(dt, DateTimeKind.Utc);
        return DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(utc, LocalTimeZone), DateTimeKind.Local);
    }

    // ---- sound and notification switches (stored in the save file in every mode) ----

    public static void ApplyBgMusic() => Port<IPlayerDevice>.Current.SetCategoryVolume(CommonStaticDatas.SOUND_CATEGORY_BGM, LocalDataManager.Current.BgMusicOn);

    public static void ApplySfxMusic() => Port<IPlayerDevice>.Current.SetCategoryVolume(CommonStaticDatas.SOUND_CATEGORY_SFX, LocalDataManager.Current.SfxMusicOn);

    public static void SetBgMusic(int on)
    {
        LocalDataManager.Current.BgMusicOn = on;
        ApplyBgMusic();
    }

    public static void SetSfxMusic(int on)
    {
        LocalDataManager.Current.SfxMusicOn = on;
        ApplySfxMusic();
    }

    /// <summary>Flips the music switch; returns whether it was on before.</summary>
    public static bool ToggleBgMusic()
    {
        bool wasOn = LocalDataManager.Current.BgMusicOn == 1;
        LocalDataManager.Current.BgMusicOn = wasOn ? 0 : 1;
        Port<IPlayerDevice>.Current.SetCategoryVolume(CommonStaticDatas.SOUND_CATEGORY_BGM, wasOn ? 0f : 1f);
        return wasOn;
    }

    /// <summary>Flips the effect switch; returns whether it was on before.</summary>
    public static bool ToggleSfxMusic()
    {
        bool wasOn = LocalDataManager.Current.SfxMusicOn == 1;
        LocalDataManager.Current.SfxMusicOn = wasOn ? 0 : 1;
        Port<IPlayerDevice>.Current.SetCategoryVolume(CommonStaticDatas.SOUND_CATEGORY_SFX, wasOn ? 0f : 1f);
        return wasOn;
    }

    /// <summary>Flips the notification switch; returns the new value.</summary>
    public static bool ToggleNotification()
    {
        LocalDataManager.Current.notification = !LocalDataManager.Current.notification;
        return LocalDataManager.Current.notification;
    }

    internal static void ResetForTests()
    {
        if (EngineHost.HasCurrent) EngineHost.Current.SetService<Overrides>(null);
    }
}
