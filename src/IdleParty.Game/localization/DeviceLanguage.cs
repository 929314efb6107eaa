using System.Buffers;
using System.Globalization;
using IdleParty.Game.Data;

namespace IdleParty.Game.Localization;

/// <summary>The language the device runs in, as a <see cref="SystemLanguage"/>.</summary>
public static class DeviceLanguage
{
    private static readonly Dictionary<string, SystemLanguage> ByIsoCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = SystemLanguage.Afrikaans, ["ar"] = SystemLanguage.Arabic, ["eu"] = SystemLanguage.Basque,
        ["be"] = SystemLanguage.Belarusian, ["bg"] = SystemLanguage.Bulgarian, ["ca"] = SystemLanguage.Catalan,
        ["zh"] = SystemLanguage.Chinese, ["cs"] = SystemLanguage.Czech, ["da"] = SystemLanguage.Danish,
        ["nl"] = SystemLanguage.Dutch, ["en"] = SystemLanguage.English, ["et"] = SystemLanguage.Estonian,
        ["fo"] = SystemLanguage.Faroese, ["fi"] = SystemLanguage.Finnish, ["fr"] = SystemLanguage.French,
        ["de"] = SystemLanguage.German, ["el"] = SystemLanguage.Greek, ["he"] = SystemLanguage.Hebrew,
        ["iw"] = SystemLanguage.Hebrew, ["hu"] = SystemLanguage.Hungarian, ["is"] = SystemLanguage.Icelandic,
        ["id"] = SystemLanguage.Indonesian, ["in"] = SystemLanguage.Indonesian, ["it"] = SystemLanguage.Italian,
        ["ja"] = SystemLanguage.Japanese, ["ko"] = SystemLanguage.Korean, ["lv"] = SystemLanguage.Latvian,
        ["lt"] = SystemLanguage.Lithuanian, ["no"] = SystemLanguage.Norwegian, ["nb"] = SystemLanguage.Norwegian,
        ["nn"] = SystemLanguage.Norwegian, ["pl"] = SystemLanguage.Polish, ["pt"] = SystemLanguage.Portuguese,
        ["ro"] = SystemLanguage.Romanian, ["ru"] = SystemLanguage.Russian, ["sr"] = SystemLanguage.SerboCroatian,
        ["hr"] = SystemLanguage.SerboCroatian, ["bs"] = SystemLanguage.SerboCroatian, ["sh"] = SystemLanguage.SerboCroatian,
        ["sk"] = SystemLanguage.Slovak, ["sl"] = SystemLanguage.Slovenian, ["es"] = SystemLanguage.Spanish,
        ["sv"] = SystemLanguage.Swedish, ["th"] = SystemLanguage.Thai, ["tr"] = SystemLanguage.Turkish,
        ["uk"] = SystemLanguage.Ukrainian, ["vi"] = SystemLanguage.Vietnamese,
    };

    /// <summary>
    /// The UI culture of the process; when that is the invariant culture (common in containers and
    /// minimal desktops) the POSIX locale variables are read instead.
    /// </summary>
    public static SystemLanguage Detect()
    {
        var culture = CultureInfo.CurrentUICulture;
        if (!string.IsNullOrEmpty(culture.Name))
            return FromCultureName(culture.Name);
        return FromLocaleVariables.Value;
    }

    // Read once: the locale variables are the process's start-up environment, and while they name no language
    // (the "C" locale) every text look-up asks again, each read of a variable making a new string.
    private static readonly Lazy<SystemLanguage> FromLocaleVariables = new(static () =>
    {
        foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG", "LANGUAGE" })
        {
            var value = Environment.GetEnvironmentVariable(variable);
            if (!string.IsNullOrWhiteSpace(value))
            {
                var lang = FromCultureName(value);
                if (lang != SystemLanguage.Unknown) return lang;
            }
        }
        return SystemLanguage.Unknown;
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// Maps "ko-KR", "ko_KR.UTF-8", "zh-Hant" or "fr" to a language; anything unrecognised
    /// (including "C" and "POSIX") is <see cref="SystemLanguage.Unknown"/>.
    /// </summary>
    public static SystemLanguage FromCultureName(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return SystemLanguage.Unknown;
        var s = name.AsSpan().Trim();
        var cut = s.IndexOfAny(CodeEnds);
        var code = cut >= 0 ? s[..cut] : s;
        return IsoCodes.TryGetValue(code, out var lang) ? lang : SystemLanguage.Unknown;
    }

    // Without copies: names are mapped on every text look-up while the device names no language.
    private static readonly SearchValues<char> CodeEnds = SearchValues.Create("-_.@:");
    private static readonly Dictionary<string, SystemLanguage>.AlternateLookup<ReadOnlySpan<char>> IsoCodes =
        ByIsoCode.GetAlternateLookup<ReadOnlySpan<char>>();
}
