using IdleParty.Game.Data;

namespace IdleParty.Game.Localization;

/// <summary>The data folder's fixed texts in the language of the game they are asked in.</summary>
internal sealed class LocalizedFixedTexts : IFixedTextSource
{
    public static readonly LocalizedFixedTexts Instance = new();

    public string Get(string key) => LocalizeText.Get(key);
    public string Format(string key, object[] args) => LocalizeText.Format(key, args);
    public ConfigSetting Config => LocalizeText.configSetting;
}
