namespace IdleParty.Game.Localization;

/// <summary>A label that can show localized text: its text and the font it draws with.</summary>
public interface ILocalizedTextTarget
{
    string Text { get; set; }

    /// <summary>The font's resource path (see <see cref="LanguageFont.Path"/>); the renderer loads it by this key.</summary>
    string FontKey { get; set; }
}

/// <summary>A label whose text can be revealed a few characters at a time.</summary>
public interface IRevealTextTarget
{
    string Text { get; }

    /// <summary>Characters drawn from the start of <see cref="Text"/>; negative draws everything.</summary>
    int MaxVisibleCharacters { get; set; }

    /// <summary>Switches the label to word wrapping with top-left alignment, as running text needs.</summary>
    void UseWrappedTopLeftLayout();

    /// <summary>Rebuilds the label's layout so the text length is current.</summary>
    void RefreshLayout();
}

/// <summary>Where the player's language choice is kept between runs (text values by key).</summary>
public interface ILanguageSettingStore
{
    string GetString(string key, string defaultValue);
    void SetString(string key, string value);
}

/// <summary>Keeps the choice for the running process only; the game replaces it with the save store.</summary>
public sealed class MemoryLanguageSettingStore : ILanguageSettingStore
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public string GetString(string key, string defaultValue) => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetString(string key, string value) => _values[key] = value;
}
