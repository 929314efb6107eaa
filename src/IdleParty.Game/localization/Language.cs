using System.Text.Json;
using System.Text.Json.Serialization;
using IdleParty.Engine;
using IdleParty.Game.Data;

namespace IdleParty.Game.Localization;

/// <summary>A font file for one language and the code points it can draw.</summary>
public sealed class LanguageFont
{
    private int[]? _codepoints;

    public LanguageFont(string path) => Path = path;

    /// <summary>Resource path of the .ttf/.otf under the asset folder, e.g. "fonts/IdleParty-Korean.ttf".</summary>
    public string Path { get; }

    /// <summary>
    /// Every code point the font maps, ascending: the glyph set the renderer rasterises. The shipped fonts are cut
    /// down to the characters the game's texts use, so this is exactly what the game needs. Empty when the file is missing.
    /// </summary>
    public IReadOnlyList<int> Codepoints => _codepoints ??= LoadCodepoints();

    private int[] LoadCodepoints()
    {
        var file = string.IsNullOrEmpty(Path) ? null : AssetFiles.FindFile(Path);
        if (file == null) return Array.Empty<int>();
        var set = FontCmap.ReadCodepoints(file);
        var list = set.ToArray();
        Array.Sort(list);
        return list;
    }

    public override string ToString() => Path;
}

/// <summary>
/// The language asset ("02_Data/Language"): the font of each language and the current language.
/// Font fields hold resource paths of font files.
/// </summary>
public class Language
{
    public const string RESOURCE_PATH = "02_Data/Language";

    public string m_englishFont = "fonts/IdleParty-Latin.ttf";
    public string m_koreaFont = "fonts/IdleParty-Korean.ttf";
    public string m_chinaFont = "fonts/IdleParty-Chinese.ttf";
    public string m_thaiFont = "fonts/IdleParty-Thai.ttf";
    public string m_japanFont = "fonts/IdleParty-Japanese.ttf";
    public string m_frenchFont = "fonts/IdleParty-Latin.ttf";
    public string m_spanishFont = "fonts/IdleParty-Latin.ttf";
    public string m_germanFont = "fonts/IdleParty-Latin.ttf";
    public string m_russianFont = "fonts/IdleParty-Latin.ttf";

    /// <summary>The current language; <see cref="SystemLanguage.Unknown"/> until set.</summary>
    public SystemLanguage systemLanguage = SystemLanguage.Unknown;

    private readonly Dictionary<string, LanguageFont> _fonts = new(StringComparer.Ordinal);

    /// <summary>Where the device language comes from when none is set.</summary>
    internal Func<SystemLanguage> deviceLanguage = DeviceLanguage.Detect;

    /// <summary>The current language; the unset value is replaced by the device language on first read and kept.</summary>
    [JsonIgnore]
    public SystemLanguage _systemLanguage
    {
        get
        {
            if (systemLanguage == SystemLanguage.Unknown)
                systemLanguage = deviceLanguage();
            return systemLanguage;
        }
        set => systemLanguage = value;
    }

    /// <summary>The font a language draws with; languages without a font of their own use the English one.</summary>
    public LanguageFont GetFont(SystemLanguage language)
    {
        var path = language switch
        {
            SystemLanguage.Chinese => m_chinaFont,
            SystemLanguage.English => m_englishFont,
            SystemLanguage.French => m_frenchFont,
            SystemLanguage.German => m_germanFont,
            SystemLanguage.Japanese => m_japanFont,
            SystemLanguage.Korean => m_koreaFont,
            SystemLanguage.Russian => m_russianFont,
            SystemLanguage.Spanish => m_spanishFont,
            SystemLanguage.Thai => m_thaiFont,
            _ => m_englishFont,
        };
        path ??= m_englishFont ?? "";
        if (!_fonts.TryGetValue(path, out var font))
            _fonts[path] = font = new LanguageFont(path);
        return font;
    }

    /// <summary>Every distinct font file the asset names (the renderer can preload them).</summary>
    public IEnumerable<LanguageFont> AllFonts()
        => new[] { SystemLanguage.English, SystemLanguage.Korean, SystemLanguage.Chinese, SystemLanguage.Thai, SystemLanguage.Japanese,
                   SystemLanguage.French, SystemLanguage.Spanish, SystemLanguage.German, SystemLanguage.Russian }
            .Select(GetFont).Distinct();

    /// <summary>The asset's values over the defaults; a missing asset gives the defaults.</summary>
    public static Language Load(string resourcePath = RESOURCE_PATH)
    {
        var file = AssetFiles.FindFile(resourcePath, ".json");
        if (file == null) return new Language();
        try
        {
            return JsonSerializer.Deserialize<Language>(File.ReadAllText(file), ConfigSetting.CreateJsonOptions()) ?? new Language();
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("malformed language asset: " + e.Message, e);
        }
    }
}
