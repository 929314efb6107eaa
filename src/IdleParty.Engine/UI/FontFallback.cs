namespace IdleParty.Engine.UI;

/// <summary>
/// Which characters each font draws, and the fonts to try for a character a text's own font lacks. Fonts
/// are named by their resource paths, as font keys are.
/// </summary>
public interface IFontFallback
{
    /// <summary>The code points the font draws, or null when unknown (its texts are then drawn as they are).</summary>
    IReadOnlySet<int>? Coverage(string fontPath);

    /// <summary>The fonts to try, in order, for a character the text's own font lacks.</summary>
    IReadOnlyList<string> Chain { get; }

    /// <summary>
    /// How large a font is set against the others (a font whose letters are small for their size is set larger):
    /// a run in another font is drawn at its size times this factor over the own font's.
    /// </summary>
    float SizeFactor(string fontPath) => 1f;
}

/// <summary>One stretch of a text drawn with one font.</summary>
public readonly record struct FontRun(int Start, int Length, string Font);

/// <summary>
/// Cuts a text into runs by the font that draws each character: the text's own font wherever it has the
/// character, else the first font of the chain that has it, else the own font still (the character is
/// then missing everywhere). ASCII is in every font, so a text of it is never cut.
/// </summary>
public static class FontRuns
{
    /// <summary>The size a run in <paramref name="runFont"/> is drawn at, inside a text of <paramref name="ownFont"/> at <paramref name="size"/>.</summary>
    public static float RunSize(IFontFallback fallback, string ownFont, string runFont, float size) =>
        runFont == ownFont ? size : size * fallback.SizeFactor(runFont) / Math.Max(0.01f, fallback.SizeFactor(ownFont));

    /// <summary>Whether some character of the text is missing from its own font; walks in place, no garbage.</summary>
    public static bool NeedsFallback(IFontFallback? fallback, string? fontPath, string text)
    {
        if (fallback is null || string.IsNullOrEmpty(fontPath)) return false;
        IReadOnlySet<int>? own = null;
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value < 0x80) continue;
            own ??= fallback.Coverage(fontPath);
            if (own is null) return false;
            if (!own.Contains(r.Value) && !IsFormat(r.Value)) return true;
        }
        return false;
    }

    /// <summary>Fills <paramref name="runs"/> with the text's runs in order (cleared first).</summary>
    public static void Split(IFontFallback fallback, string fontPath, string text, List<FontRun> runs)
    {
        runs.Clear();
        var own = fallback.Coverage(fontPath);
        string? current = null;
        var start = 0;
        for (var i = 0; i < text.Length;)
        {
            var rune = System.Text.Rune.GetRuneAt(text, i);
            var font = FontOf(fallback, fontPath, own, rune.Value, current);
            if (current is not null && font != current)
            {
                runs.Add(new FontRun(start, i - start, current));
                start = i;
            }
            current = font;
            i += rune.Utf16SequenceLength;
        }
        if (current is not null) runs.Add(new FontRun(start, text.Length - start, current));
    }

    private static string FontOf(IFontFallback fallback, string fontPath, IReadOnlySet<int>? own, int cp, string? current)
    {
        // Spaces, line breaks and marks stay with the run they are in, so a mark keeps to its letter.
        if (current is not null && (cp < 0x80 ? !char.IsLetterOrDigit((char)cp)
                : IsFormat(cp) || IsMark(cp) && fallback.Coverage(current)?.Contains(cp) == true))
            return current;
        if (cp < 0x80 || own is null || own.Contains(cp)) return fontPath;
        foreach (var other in fallback.Chain)
            if (other != fontPath && fallback.Coverage(other) is { } set && set.Contains(cp)) return other;
        return fontPath;
    }

    private static bool IsFormat(int cp) => cp is 0x200B or 0x200C or 0x200D or 0xFEFF;

    private static bool IsMark(int cp) =>
        System.Globalization.CharUnicodeInfo.GetUnicodeCategory(cp) is System.Globalization.UnicodeCategory.NonSpacingMark
            or System.Globalization.UnicodeCategory.SpacingCombiningMark or System.Globalization.UnicodeCategory.EnclosingMark;
}
