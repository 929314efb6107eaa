using IdleParty.Engine;
using IdleParty.Engine.UI;
using IdleParty.Game.Localization;
using IdleParty.Game.Data;

namespace IdleParty.Game.Ui.Framework;

/// <summary>Keeps a template label in the current language's font and, when it has a key, its text.</summary>
public class LocalizedLabel : Component
{
    public string? Key;
    /// <summary>The size asked for on the type scale; the language's font scale is applied on top.</summary>
    public float DesignSize;
    private UiText? _text;
    private bool _subscribed;

    protected override void OnCreate()
    {
        _text = Object.GetComponent<UiText>();
        LocalizeText.changeLocalizeDel += OnLanguage;
        _subscribed = true;
        Repaint();
    }

    protected override void OnDestroy()
    {
        if (_subscribed) LocalizeText.changeLocalizeDel -= OnLanguage;
    }

    private void OnLanguage(SystemLanguage _) => Repaint();

    public void Repaint()
    {
        if (_text is null) return;
        _text.FontKey = UiFonts.CurrentFontKey;
        if (DesignSize > 0) UiStyle.Apply(_text, DesignSize, _text.Outline > 0);
        if (!string.IsNullOrEmpty(Key)) _text.Text = LocalizeText.Get(Key);
    }
}
