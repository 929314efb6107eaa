using System.Numerics;
using System.Text;
using IdleParty.Engine.UI;
using Raylib_cs;

namespace IdleParty.Engine.RaylibDevice;

/// <summary>
/// Fonts loaded from TrueType/OpenType files under the asset folder, rasterised only for the characters
/// that have been asked for. A text with a character the atlas lacks adds it and rebuilds that atlas
/// once; the replaced atlas is freed after the frame is presented, because draw calls already batched
/// this frame still refer to it. Needs the window's graphics context: make it after the window opens.
/// </summary>
public sealed class FontCache : IDisposable
{
    /// <summary>Atlas sizes in pixels; a text uses the smallest one at least as large as it is drawn, up to the largest.</summary>
    public static readonly int[] AtlasSizes = { 32, 64, 128 };

    private sealed class Entry
    {
        public required string File;
        public required int AtlasSize;
        public readonly HashSet<int> Codepoints = new();
        public Font Font;
        public bool Loaded;
    }

    private readonly Dictionary<(string file, int size), Entry> _entries = new();
    private readonly Dictionary<string, string?> _resolved = new(StringComparer.Ordinal);
    private readonly List<Font> _retired = new();
    private bool _disposed;

    /// <summary>How many atlases were built so far (first loads and rebuilds for new characters).</summary>
    public int AtlasBuilds { get; private set; }

    /// <summary>The atlas size used for text drawn at <paramref name="pixelSize"/>.</summary>
    public static int AtlasSizeFor(float pixelSize)
    {
        foreach (var s in AtlasSizes) if (pixelSize <= s) return s;
        return AtlasSizes[^1];
    }

    /// <summary>
    /// The font of a resource path (e.g. "fonts/IdleParty-Korean.ttf") holding at least the characters of
    /// <paramref name="text"/>; the built-in font when the path is empty or names no file.
    /// </summary>
    public Font Get(string? resourcePath, string text, float pixelSize = 32)
    {
        // Walks the text's characters in place: this runs for every text drawn each frame and must make no garbage.
        var e = EntryFor(resourcePath, pixelSize);
        if (e is null) return Raylib.GetFontDefault();
        var grew = false;
        foreach (var r in text.EnumerateRunes())
            if (r.Value >= 32 && e.Codepoints.Add(r.Value)) grew = true;
        if (!e.Loaded || grew) Build(e);
        return e.Font;
    }

    public Font Get(string? resourcePath, IEnumerable<int> codepoints, float pixelSize = 32)
    {
        var e = EntryFor(resourcePath, pixelSize);
        if (e is null) return Raylib.GetFontDefault();
        var grew = false;
        foreach (var cp in codepoints)
            if (cp >= 32 && e.Codepoints.Add(cp)) grew = true;
        if (!e.Loaded || grew) Build(e);
        return e.Font;
    }

    private Entry? EntryFor(string? resourcePath, float pixelSize)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var file = Resolve(resourcePath);
        if (file is null) return null;
        var key = (file, AtlasSizeFor(pixelSize));
        if (!_entries.TryGetValue(key, out var e))
        {
            e = new Entry { File = file, AtlasSize = key.Item2 };
            // Printable ASCII always, so digits and labels typed later do not each cost a rebuild.
            for (var c = 32; c < 127; c++) e.Codepoints.Add(c);
            _entries[key] = e;
        }
        return e;
    }

    /// <summary>
    /// The fonts that draw what a text's own font lacks (the shipped fonts are cut to their scripts): with it, a
    /// Thai word in a Korean line or a Russian mail in the Latin font's neighbour draws instead of leaving a gap.
    /// </summary>
    public IFontFallback? Fallback { get; set; }

    private readonly List<FontRun> _runs = new();

    // Whether a text needs the fallback, by the text's own reference: labels draw the same string every frame,
    // so the characters of a line are looked up in its font once, not once a frame.
    private readonly Dictionary<string, (string Font, bool Needs)> _needsRuns = new(ReferenceEqualityComparer.Instance);

    private bool NeedsRuns(string? resourcePath, string text)
    {
        if (Fallback is null || string.IsNullOrEmpty(resourcePath)) return false;
        if (text.AsSpan().IndexOfAnyExceptInRange('\0', '\x7F') < 0) return false; // ASCII: in every font
        if (_needsRuns.TryGetValue(text, out var known) && known.Font == resourcePath) return known.Needs;
        var needs = FontRuns.NeedsFallback(Fallback, resourcePath, text);
        if (_needsRuns.Count >= 4096) _needsRuns.Clear();
        _needsRuns[text] = (resourcePath, needs);
        return needs;
    }

    /// <summary>Size of a text drawn at <paramref name="size"/> pixels.</summary>
    public Vector2 Measure(string? resourcePath, string text, float size, float spacing = 0)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, size);
        if (NeedsRuns(resourcePath, text)) return Runs(resourcePath!, text, Vector2.Zero, size, spacing, null);
        return MeasureOne(resourcePath, text, size, spacing);
    }

    public void Draw(string? resourcePath, string text, Vector2 position, float size, Color color, float spacing = 0)
    {
        if (string.IsNullOrEmpty(text)) return;
        if (NeedsRuns(resourcePath, text)) Runs(resourcePath!, text, position, size, spacing, color);
        else DrawOne(resourcePath, text, position, size, color, spacing);
    }

    private Vector2 MeasureOne(string? resourcePath, string text, float size, float spacing)
    {
        var font = Get(resourcePath, text, size);
        return HasMarks(font, text) ? Walk(font, text, Vector2.Zero, size, spacing, null) : Raylib.MeasureTextEx(font, text, size, spacing);
    }

    private void DrawOne(string? resourcePath, string text, Vector2 position, float size, Color color, float spacing)
    {
        var font = Get(resourcePath, text, size);
        if (HasMarks(font, text)) Walk(font, text, position, size, spacing, color);
        else Raylib.DrawTextEx(font, text, position, size, spacing, color);
    }

    /// <summary>Draws (with a colour) or measures a text line by line, each line in runs of the font that has their characters.</summary>
    private Vector2 Runs(string resourcePath, string text, Vector2 position, float size, float spacing, Color? color)
    {
        float y = 0, width = 0;
        var lineStart = 0;
        while (true)
        {
            var end = text.IndexOf('\n', lineStart);
            var line = end < 0 ? text[lineStart..] : text[lineStart..end];
            FontRuns.Split(Fallback!, resourcePath, line, _runs);
            float x = 0;
            for (var k = 0; k < _runs.Count; k++)
            {
                var run = _runs[k];
                var piece = line.Substring(run.Start, run.Length);
                var runSize = FontRuns.RunSize(Fallback!, resourcePath, run.Font, size);
                // A run set larger or smaller keeps the line's baseline (about four fifths down the size).
                var lift = (size - runSize) * 0.8f;
                if (color is { } c) DrawOne(run.Font, piece, position + new Vector2(x, y + lift), runSize, c, spacing);
                x += MeasureOne(run.Font, piece, runSize, spacing).X + (k < _runs.Count - 1 ? spacing : 0);
            }
            width = MathF.Max(width, x);
            if (end < 0) break;
            y += size + 2; // raylib's own line spacing
            lineStart = end + 1;
        }
        return new Vector2(width, y + size);
    }

    // Raylib moves on by a glyph's width when its advance is zero, which pushes every combining mark (Thai
    // vowels and tone marks above and below, accents) a whole letter to the right. Texts with such marks
    // are laid out here instead: a zero-advance glyph is drawn where the pen is, over the letter before it.
    private static unsafe bool HasMarks(Font font, string text)
    {
        if (font.Glyphs == null) return false;
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value < 0x300) continue;
            var i = Raylib.GetGlyphIndex(font, r.Value);
            if (i >= 0 && i < font.GlyphCount && font.Glyphs[i].AdvanceX == 0 && font.Recs[i].Width > 0) return true;
        }
        return false;
    }

    /// <summary>Draws (with a colour) or only measures a text, glyph by glyph; returns its size.</summary>
    private static unsafe Vector2 Walk(Font font, string text, Vector2 position, float size, float spacing, Color? color)
    {
        var scale = size / Math.Max(1, font.BaseSize);
        float x = 0, y = 0, width = 0;
        var lineHeight = size + 2; // raylib's own line spacing
        var glyphsOnLine = 0;
        foreach (var r in text.EnumerateRunes())
        {
            var cp = r.Value;
            if (cp == '\n')
            {
                width = MathF.Max(width, x - (glyphsOnLine > 0 ? spacing : 0));
                x = 0; y += lineHeight; glyphsOnLine = 0;
                continue;
            }
            var i = Raylib.GetGlyphIndex(font, cp);
            if (i < 0 || i >= font.GlyphCount) continue;
            if (color is { } c && cp != ' ' && cp != '\t')
                Raylib.DrawTextCodepoint(font, cp, new Vector2(position.X + x, position.Y + y), size, c);
            var advance = font.Glyphs[i].AdvanceX;
            if (advance == 0) continue; // a combining mark: it sits on the letter before and takes no room
            x += advance * scale + spacing;
            glyphsOnLine++;
        }
        width = MathF.Max(width, x - (glyphsOnLine > 0 ? spacing : 0));
        return new Vector2(width, y + size);
    }

    /// <summary>Frees the atlases replaced during the frame; the device calls it after presenting.</summary>
    public void EndFrame()
    {
        foreach (var f in _retired) Raylib.UnloadFont(f);
        _retired.Clear();
    }

    public static IEnumerable<int> Codepoints(string text)
    {
        foreach (var r in text.EnumerateRunes()) yield return r.Value;
    }

    private string? Resolve(string? resourcePath)
    {
        if (string.IsNullOrWhiteSpace(resourcePath)) return null;
        if (_resolved.TryGetValue(resourcePath, out var file)) return file;
        try { file = AssetFiles.FindFile(resourcePath); }
        catch (ArgumentException) { file = null; } // a path that leaves the asset folder is not a font
        _resolved[resourcePath] = file;
        return file;
    }

    private void Build(Entry e)
    {
        var cps = e.Codepoints.ToArray();
        Array.Sort(cps);
        var font = Raylib.LoadFontEx(e.File, e.AtlasSize, cps, cps.Length);
        AtlasBuilds++;
        if (font.Texture.Id == 0)
        {
            // An unreadable file: keep drawing with the built-in font rather than nothing.
            if (!e.Loaded) { e.Font = Raylib.GetFontDefault(); e.Loaded = true; }
            return;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        if (e.Loaded && e.Font.Texture.Id != Raylib.GetFontDefault().Texture.Id) _retired.Add(e.Font);
        e.Font = font;
        e.Loaded = true;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        EndFrame();
        var def = Raylib.GetFontDefault().Texture.Id;
        foreach (var e in _entries.Values)
            if (e.Loaded && e.Font.Texture.Id != def) Raylib.UnloadFont(e.Font);
        _entries.Clear();
    }
}
