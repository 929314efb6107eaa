using IdleParty.Engine;
using IdleParty.Game.Data;
using IdleParty.Game.Util;

namespace IdleParty.Game.Localization;

/// <summary>
/// Looks texts up by key in the current language, hands out each language's font and tells labels when the
/// language changes. A key the table does not know shows as the key followed by "!" so gaps are visible in play.
/// </summary>
/// The language, its setting store and the label subscribers belong to one engine host (one game).
public static class LocalizeText
{
    /// <summary>The localization state of one game: the language asset with the current language, and who listens.</summary>
    public sealed class State
    {
        internal Language? data;
        internal ILanguageSettingStore settings = new MemoryLanguageSettingStore();
        internal Action<SystemLanguage>? changed;
        internal string? missingKey, missingText;
        public ILocalizedStringTable? Table = new DataManagerStringTable();
        public Func<SystemLanguage> DeviceLanguageProvider = DeviceLanguage.Detect;
        /// <summary>Settings this game reads in place of the shared asset (tests, tools); null reads the asset.</summary>
        public ConfigSetting? Config;
    }

    /// <summary>The localization state of the calling thread's engine host.</summary>
    public static State Current => HostSlot<State>.GetOrAdd(NewState);

    // A game that has a language shows the data folder's fixed texts in it too (unless it was given others).
    private static State NewState()
    {
        var host = EngineHost.Current;
        if (host.GetService<IFixedTextSource>() is null) FixedTexts.Connect(host, LocalizedFixedTexts.Instance);
        return new State();
    }

    // The settings asset is read-only and shared by every game of the process.
    private static readonly Lazy<ConfigSetting> SharedConfig = new(static () => ConfigSetting.Load(), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Raised with the new current language after it changes; labels repaint on it.</summary>
    public static event Action<SystemLanguage> changeLocalizeDel
    {
        add => Current.changed += value;
        remove => Current.changed -= value;
    }

    /// <summary>The string rows (the table store by default); while they are not loaded every lookup yields the key with "!".</summary>
    public static ILocalizedStringTable? Table { get => Current.Table; set => Current.Table = value; }

    /// <summary>
    /// Where the "locallanguage" choice is read and written. Defaults to an in-memory store; the game sets
    /// its save store here at boot, before the first text is shown.
    /// </summary>
    public static ILanguageSettingStore SettingStore
    {
        get => Current.settings;
        set => Current.settings = value ?? new MemoryLanguageSettingStore();
    }

    /// <summary>The device language; replaceable for tests.</summary>
    public static Func<SystemLanguage> DeviceLanguageProvider
    {
        get => Current.DeviceLanguageProvider;
        set => Current.DeviceLanguageProvider = value;
    }

    /// <summary>The language asset, loaded on first access with the saved choice (or the device language) applied.</summary>
    public static Language langData
    {
        get
        {
            var state = Current;
            if (state.data == null)
            {
                var loaded = Language.Load();
                loaded.deviceLanguage = () => state.DeviceLanguageProvider();
                var device = state.DeviceLanguageProvider();
                var saved = state.settings.GetString(CommonStaticDatas.STR_KEY_LOCALLANGUAGE, device.ToString());
                loaded.systemLanguage = ParseLanguageName(saved, device);
                state.data = loaded;
            }
            return state.data;
        }
    }

    /// <summary>The settings asset, loaded on first access and kept.</summary>
    public static ConfigSetting configSetting => EngineHost.CurrentService<State>()?.Config ?? SharedConfig.Value;

    /// <summary>The language texts are shown in now.</summary>
    public static SystemLanguage CurrentLanguage => langData._systemLanguage;

    /// <summary>The text of a key in the current language.</summary>
    public static string Get(string key) => Get(key, CurrentLanguage);

    /// <summary>The text of a key in a given language (languages without a column read English).</summary>
    public static string Get(string key, SystemLanguage systemLanguage)
    {
        var table = Table;
        if (key == null) return "!";
        if (table == null || !table.IsReady) return Missing(key);
        return table.FindText(key, StringColumns.ForLanguage(systemLanguage)) ?? Missing(key);
    }

    // The last key without a text and what it shows: a label written every second with a missing key would
    // otherwise make the same text anew each time.
    private static string Missing(string key)
    {
        var state = Current;
        if (state.missingText is not { } text || !string.Equals(state.missingKey, key, StringComparison.Ordinal))
        {
            text = key + "!";
            (state.missingKey, state.missingText) = (key, text);
        }
        return text;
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
        Current.changed?.Invoke(langData._systemLanguage);
    }

    /// <summary>Keeps the player's choice for the next start (the settings page calls this after choosing).</summary>
    public static void SaveLanguageChoice(SystemLanguage value)
        => Current.settings.SetString(CommonStaticDatas.STR_KEY_LOCALLANGUAGE, value.ToString());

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
    internal static void ResetForTests() => HostSlot<State>.Set(NewState());
}
