using IdleParty.Game.Data;
namespace IdleParty.Game.Localization;

/// <summary>
/// Keeps a label showing the text of a key in the current language (or in a fixed language) with that
/// language's font, repainting whenever the game language changes.
/// </summary>
public class TextLocalizeSetter : IDisposable
{
    public ILocalizedTextTarget? text;
    public string _key = "";
    public SystemLanguage _language = SystemLanguage.Unknown;

    private bool _subscribed;

    public TextLocalizeSetter() { }

    public TextLocalizeSetter(ILocalizedTextTarget? label, string key = "", SystemLanguage language = SystemLanguage.Unknown)
    {
        text = label;
        _key = key ?? "";
        _language = language;
        Awake();
    }

    public string key
    {
        get => _key;
        set { _key = value ?? ""; Repaint(); }
    }

    /// <summary>A fixed language for this label; <see cref="SystemLanguage.Unknown"/> follows the game language.</summary>
    public SystemLanguage language
    {
        get => _language;
        set { _language = value; Repaint(); }
    }

    /// <summary>Creation: listen for language changes, take the owner's label when none was set, repaint.</summary>
    public void Awake(ILocalizedTextTarget? ownLabel = null)
    {
        if (!_subscribed)
        {
            LocalizeText.changeLocalizeDel += OnLanguageChanged;
            _subscribed = true;
        }
        text ??= ownLabel;
        Repaint();
    }

    /// <summary>Editor validation repaints so the label previews the key.</summary>
    public void OnValidate() => Repaint();

    public void Repaint()
    {
        if (text == null) return;
        var lang = _language == SystemLanguage.Unknown ? LocalizeText.CurrentLanguage : _language;
        text.FontKey = LocalizeText.Get(lang).Path;
        if (!string.IsNullOrEmpty(_key))
            text.Text = LocalizeText.Get(_key, lang);
    }

    private void OnLanguageChanged(SystemLanguage _) => Repaint();

    /// <summary>Stops listening (a label that is thrown away must not keep repainting).</summary>
    public void Dispose()
    {
        if (_subscribed)
        {
            LocalizeText.changeLocalizeDel -= OnLanguageChanged;
            _subscribed = false;
        }
    }
}
