using IdleParty.Engine;
using IdleParty.Engine.UI;
using IdleParty.Game.Localization;
using IdleParty.Game.Util;

namespace IdleParty.Game.Ui.Framework;

/// <summary>The font key of the current language for labels the widgets fill in code.</summary>
public static class UiFonts
{
    public static string CurrentFontKey
    {
        get
        {
            try { return LocalizeText.Get(LocalizeText.CurrentLanguage).Path; }
            catch (Exception e) when (e is IOException or InvalidDataException or System.Text.Json.JsonException)
            {
                Debug.LogWarning("no language asset, texts use the default font: " + e.Message);
                return TextSettings.Of(EngineHost.Current).DefaultFontKey;
            }
        }
    }
}
