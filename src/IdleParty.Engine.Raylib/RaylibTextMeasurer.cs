using IdleParty.Engine.UI;

namespace IdleParty.Engine.RaylibDevice;

/// <summary>
/// Exact text measuring with the window's fonts, for widget layout. A font key is the font's resource
/// path under the asset folder (e.g. "fonts/IdleParty-Korean.ttf") unless <see cref="ResolveFontPath"/>
/// maps it; an empty key measures with the built-in font. Letters are drawn without extra spacing.
/// </summary>
public sealed class RaylibTextMeasurer : ITextMeasurer
{
    private readonly FontCache _fonts;

    public RaylibTextMeasurer(FontCache fonts) => _fonts = fonts;

    /// <summary>Font key → font resource path (the key itself by default).</summary>
    public Func<string, string?> ResolveFontPath { get; set; } = static key => key;

    /// <summary>Distance between baselines as a multiple of the size; painters should use the same.</summary>
    public float LineSpacing { get; set; } = 1.2f;

    public float MeasureWidth(string fontKey, string text, float size)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return 0;
        return _fonts.Measure(ResolveFontPath(fontKey ?? ""), text, size).X;
    }

    public float LineHeight(string fontKey, float size) => size * LineSpacing;
}
