namespace IdleParty.Game;

/// <summary>
/// Looks texts up by key in the current language, hands out each language's font and tells labels when the
/// language changes. A key the table does not know shows as the key followed by "!" so gaps are visible in play.
/// </summary>
public static class LocalizeText
{
    private static Language data;
    private static ConfigSetting _configSetting;
    private static ILanguageSettingStore _settings = new MemoryLanguageSettingStore();

    /// <summary>Raised with the new current language after it changes; labels repaint on it.</summary>
    public static event Action<SystemLanguage> changeLocalizeDel;

    /// <summary>The string rows (the table store by default); while they are not loaded every lookup yields the key with "!".</summary>
    public static ILocalizedStringTable Table { get; set; } = new DataManagerStringTable();

    /// <summary>
    /// Where the "locallanguage" choice is read and written. Defaults to an in-memory store; the game sets
    /// its save store here at boot, before the first text is shown.
    /// </summary>
    public static ILanguageSettingStore SettingStore
    {
        get => _settings;
        set => _settings = value ?? new MemoryLanguageSettingStore();
    }

    /// <summary>The device language; replaceable for tests.</summary>
    public static Func<SystemLanguage> DeviceLanguageProvider { get; set; } = DeviceLanguage.Detect;

    /// <summary>The language asset, loaded on first access with the saved choice (or the device language) applied.</summary>
    public static Language langData
    {
        get
        {
            if (data == null)
            {
                var loaded = Language.Load();
                loaded.deviceLanguage = () => DeviceLanguageProvider();
                var device = DeviceLanguageProvider();
                var saved = _settings.GetString(CommonStaticDatas.STR_KEY_LOCALLANGUAGE, device.ToString());
                loaded.systemLanguage = ParseLanguageName(saved, device);
                data = loaded;
            }
            return data;
        }
    }

    /// <summary>The settings asset, loaded on first access and kept.</summary>
    public static ConfigSetting configSetting => _configSetting ??= ConfigSetting.Load();

    /// <summary>The language texts are shown in now.</summary>
    public static SystemLanguage CurrentLanguage => langData._systemLanguage;

    /// <summary>The text of a key in the current language.</summary>
    public static string Get(string key) => Get(key, CurrentLanguage);

    /// <summary>The text of a key in a given language (languages without a column read English).</summary>
    public static string Get(string key, SystemLanguage systemLanguage)
    {
        var table = Table;
        if (key == null) return "!";
        if (table == null || !table.IsReady) return key + "!";
        return table.FindText(key, StringColumns.ForLanguage(systemLanguage)) ?? key + "!";
    }

    /// <summary>The text of a key in the current language, formatted with the arguments.</summary>
    public static string Format(string key, params object[] args)
    {
        var text = Get(key);
        try
        {
            return string.Format(text, args);
        }
        catch (FormatException)
        {
            // A broken translation must not take the screen down; show it unformatted.
            return text;
        }
    }

    /// <summary>The font of a language.</summary>
    public static LanguageFont Get(SystemLanguage systemLanguage) => langData.GetFont(systemLanguage);

    /// <summary>Sets the current language and lets every label repaint.</summary>
    public static void SetCinfigLang(SystemLanguage value)
    {
        langData._systemLanguage = value;
        changeLocalizeDel?.Invoke(langData._systemLanguage);
    }

    /// <summary>Keeps the player's choice for the next start (the settings page calls this after choosing).</summary>
    public static void SaveLanguageChoice(SystemLanguage value)
        => _settings.SetString(CommonStaticDatas.STR_KEY_LOCALLANGUAGE, value.ToString());

    /// <summary>
    /// A saved language name; a text that names no language (a hand-edited or damaged save) falls back to the
    /// device language instead of failing the start.
    /// </summary>
    public static SystemLanguage ParseLanguageName(string name, SystemLanguage fallback)
    {
        if (!string.IsNullOrWhiteSpace(name)
            && !char.IsDigit(name.Trim()[0]) && name.Trim()[0] != '-'
            && Enum.TryParse<SystemLanguage>(name.Trim(), ignoreCase: false, out var lang)
            && Enum.IsDefined(lang))
            return lang;
        return fallback;
    }

    /// <summary>Forgets the loaded assets and subscribers, as at a fresh start (tests and tools).</summary>
    internal static void ResetForTests()
    {
        data = null;
        _configSetting = null;
        changeLocalizeDel = null;
        _settings = new MemoryLanguageSettingStore();
        DeviceLanguageProvider = DeviceLanguage.Detect;
        Table = new DataManagerStringTable();
    }
}
