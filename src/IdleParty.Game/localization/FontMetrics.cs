using System.Collections.Concurrent;
using IdleParty.Engine;
using IdleParty.Engine.UI;

namespace IdleParty.Game.Localization;

/// <summary>
/// Advance widths of the game's own font files, read from their tables (cmap, head, hhea, hmtx) without
/// a window, so a headless layout measures texts as wide as the window draws them. Marks that draw on the
/// letter before them (zero advance) take no room, as in the window's painter.
/// </summary>
public sealed class FontMetrics
{
    private readonly Dictionary<int, int> _glyphs;
    private readonly ushort[] _advances;
    private readonly float _unitsPerEm;

    private FontMetrics(ReadOnlySpan<byte> font)
    {
        _glyphs = FontCmap.ReadGlyphMap(font);
        var head = FontCmap.FindTable(font, "head");
        var hhea = FontCmap.FindTable(font, "hhea");
        var hmtx = FontCmap.FindTable(font, "hmtx");
        if (head < 0 || hhea < 0 || hmtx < 0) throw new InvalidDataException("font lacks head, hhea or hmtx");
        _unitsPerEm = Math.Max(1, FontCmap.U16At(font, head + 18));
        var count = FontCmap.U16At(font, hhea + 34);
        _advances = new ushort[count];
        for (var i = 0; i < count; i++) _advances[i] = (ushort)FontCmap.U16At(font, hmtx + i * 4);
    }

    public static FontMetrics Load(string file) => new(File.ReadAllBytes(file));

    public bool Has(int codepoint) => _glyphs.ContainsKey(codepoint);

    /// <summary>Advance of a code point in ems; characters the font lacks count as a half em.</summary>
    public float Advance(int codepoint)
    {
        if (!_glyphs.TryGetValue(codepoint, out var g)) return 0.5f;
        if (_advances.Length == 0) return 0.5f;
        return _advances[Math.Min(g, _advances.Length - 1)] / _unitsPerEm;
    }

    public float Width(string text, float size)
    {
        float w = 0;
        foreach (var r in text.EnumerateRunes()) w += Advance(r.Value) * size;
        return w;
    }
}

/// <summary>Measures with <see cref="FontMetrics"/> of the font a key names (a path under the assets); the approximation for unknown keys.</summary>
public sealed class FontFileMeasurer : ITextMeasurer
{
    public static readonly FontFileMeasurer Instance = new();

    private readonly ConcurrentDictionary<string, FontMetrics?> _fonts = new(StringComparer.Ordinal);

    public FontMetrics? For(string? fontKey)
    {
        if (string.IsNullOrEmpty(fontKey)) return null;
        return _fonts.GetOrAdd(fontKey, static key =>
        {
            var file = AssetFiles.Resolve(key);
            return File.Exists(file) ? FontMetrics.Load(file) : null;
        });
    }

    /// <summary>The fonts that draw what a key's own font lacks, as the window's painter takes them.</summary>
    public static IFontFallback Fallback => ShippedFonts.Instance;

    public float MeasureWidth(string fontKey, string text, float size)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return 0;
        if (For(fontKey) is not { } f) return HeadlessTextMeasurer.Instance.MeasureWidth(fontKey, text, size);
        if (!FontRuns.NeedsFallback(Fallback, fontKey, text)) return f.Width(text, size);
        var runs = new List<FontRun>();
        FontRuns.Split(Fallback, fontKey, text, runs);
        float w = 0;
        foreach (var run in runs)
            w += (For(run.Font) ?? f).Width(text.Substring(run.Start, run.Length), FontRuns.RunSize(Fallback, fontKey, run.Font, size));
        return w;
    }

    public float LineHeight(string fontKey, float size) => size * 1.2f;
}
