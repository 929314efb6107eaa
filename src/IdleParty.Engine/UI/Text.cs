using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using System.Text;

namespace IdleParty.Engine.UI;

/// <summary>Measures text for layout. The window backend installs the exact one of its fonts.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of a single-line text drawn at a pixel size with the font of a key.</summary>
    float MeasureWidth(string fontKey, string text, float size);
    /// <summary>Distance between two baselines at a size.</summary>
    float LineHeight(string fontKey, float size);
}

/// <summary>
/// A window-less approximation: fixed advance ratios by character kind (full width for Hangul, kana and
/// ideographs, narrow for punctuation and spaces). Good enough for layout tests and headless play.
/// </summary>
public sealed class HeadlessTextMeasurer : ITextMeasurer
{
    public static readonly HeadlessTextMeasurer Instance = new();

    public float MeasureWidth(string fontKey, string text, float size)
    {
        float w = 0;
        foreach (var r in text.EnumerateRunes()) w += Advance(r.Value) * size;
        return w;
    }

    public float LineHeight(string fontKey, float size) => size * 1.2f;

    public static float Advance(int cp)
    {
        if (TextLayout.IsWideCharacter(cp)) return 1f;
        if (cp == ' ') return 0.28f;
        if (cp is 'i' or 'l' or 'j' or '.' or ',' or '\'' or '!' or '|' or ':' or ';') return 0.28f;
        if (cp is 'm' or 'w' or 'M' or 'W') return 0.85f;
        if (cp >= 'A' && cp <= 'Z') return 0.65f;
        if (cp >= '0' && cp <= '9') return 0.55f;
        if (cp is 0x0E31 or >= 0x0E34 and <= 0x0E3A or >= 0x0E47 and <= 0x0E4E) return 0f; // Thai marks sit on the letter before
        if (cp >= 0x0E00 && cp <= 0x0E7F) return 0.5f; // Thai
        return 0.52f;
    }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum VerticalOverflow { Overflow, Truncate }

/// <summary>A styled piece of text (from colour and size tags).</summary>
public readonly record struct TextRun(string Text, UiColor? Color, float SizeScale, bool Bold);

/// <summary>A laid-out run: where it starts on its line and its width.</summary>
public readonly record struct PlacedRun(string Text, UiColor? Color, float Size, float X, float Width, bool Bold);

public sealed class TextLine
{
    public List<PlacedRun> Runs { get; } = new();
    /// <summary>The line ends inside a word too wide for a whole line (it was cut between letters).</summary>
    public bool CutWord;
    public float Width;
    public float Height;
    public string Plain => string.Concat(Runs.Select(r => r.Text));
}

/// <summary>Rich-text parsing and line breaking shared by labels and input fields.</summary>
public static class TextLayout
{
    /// <summary>
    /// Splits rich text into runs. Understood tags: &lt;color=#rrggbb[aa]&gt; or a colour word, &lt;size=N&gt;
    /// (pixels), &lt;b&gt;, &lt;i&gt; (italics are drawn upright); anything else stays as plain text.
    /// </summary>
    public static List<TextRun> Parse(string text, float baseSize, bool richText = true)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        if (!richText) { runs.Add(new TextRun(text, null, 1f, false)); return runs; }
        var colors = new Stack<UiColor>();
        var sizes = new Stack<float>();
        var bold = 0;
        var sb = new StringBuilder();
        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), colors.Count > 0 ? colors.Peek() : null, sizes.Count > 0 ? sizes.Peek() : 1f, bold > 0));
            sb.Clear();
        }
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.Substring(i + 1, close - i - 1).Trim();
                    var lower = tag.ToLowerInvariant();
                    var handled = true;
                    if (lower.StartsWith("color=") && UiColor.TryParse(tag[6..], out var c)) { Flush(); colors.Push(c); }
                    else if (lower == "/color") { Flush(); if (colors.Count > 0) colors.Pop(); }
                    else if (lower.StartsWith("size=") && float.TryParse(tag[5..].Trim('"'), NumberStyles.Float, CultureInfo.InvariantCulture, out var sz) && baseSize > 0)
                    { Flush(); sizes.Push(sz / baseSize); }
                    else if (lower == "/size") { Flush(); if (sizes.Count > 0) sizes.Pop(); }
                    else if (lower == "b") { Flush(); bold++; }
                    else if (lower == "/b") { Flush(); bold = Math.Max(0, bold - 1); }
                    else if (lower is "i" or "/i") { }
                    else handled = false;
                    if (handled) { i = close + 1; continue; }
                }
            }
            sb.Append(text[i]);
            i++;
        }
        Flush();
        return runs;
    }

    /// <summary>The text without its tags.</summary>
    public static string StripTags(string text) => string.Concat(Parse(text, 1f).Select(r => r.Text));

    /// <summary>Hangul, kana, ideographs and full-width forms: drawn square and breakable anywhere.</summary>
    public static bool IsWideCharacter(int cp) =>
        cp is >= 0x1100 and <= 0x11FF or >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF
            or >= 0xFF00 and <= 0xFF60 or >= 0x3000 and <= 0x30FF or >= 0x20000 and <= 0x2FFFF;

    public const char ZeroWidthSpace = '\u200B';

    private static bool BreaksAnywhere(int cp) => IsWideCharacter(cp) || cp is >= 0x0E00 and <= 0x0E7F;

    /// <summary>
    /// Lays runs into lines no wider than <paramref name="maxWidth"/> (no limit when not wrapping): lines break
    /// at spaces and zero-width spaces, around Hangul/CJK/Thai characters, and inside words too long for a line;
    /// "\n" always breaks.
    /// </summary>
    public static List<TextLine> Layout(List<TextRun> runs, float size, string fontKey, ITextMeasurer m, bool wrap, float maxWidth)
    {
        var lines = new List<TextLine>();
        var line = new TextLine();
        var lineHeight = m.LineHeight(fontKey, size);
        line.Height = lineHeight;
        lines.Add(line);

        void NewLine()
        {
            // Spaces before a break take no room: trim them so centred and right-aligned lines line up.
            if (line.Runs.Count > 0 && line.Runs[^1] is var tail && tail.Text.TrimEnd(' ') is var trimmed && trimmed.Length != tail.Text.Length)
            {
                var tw = m.MeasureWidth(fontKey, trimmed, tail.Size);
                if (trimmed.Length == 0) line.Runs.RemoveAt(line.Runs.Count - 1); else line.Runs[^1] = tail with { Text = trimmed, Width = tw };
                line.Width = tail.X + tw;
            }
            line = new TextLine { Height = lineHeight };
            lines.Add(line);
        }

        void Place(string piece, TextRun r)
        {
            if (piece.Length == 0) return;
            var s = size * r.SizeScale;
            var w = m.MeasureWidth(fontKey, piece, s);
            // Merge with the previous run of the same style to keep draw calls few.
            if (line.Runs.Count > 0 && line.Runs[^1] is var last && last.Color == r.Color && last.Size == s && last.Bold == r.Bold)
            {
                var merged = last.Text + piece;
                var mw = m.MeasureWidth(fontKey, merged, s);
                line.Runs[^1] = last with { Text = merged, Width = mw };
                line.Width = last.X + mw;
            }
            else
            {
                line.Runs.Add(new PlacedRun(piece, r.Color, s, line.Width, w, r.Bold));
                line.Width += w;
            }
            line.Height = Math.Max(line.Height, m.LineHeight(fontKey, s));
        }

        foreach (var r in runs)
        {
            var s = size * r.SizeScale;
            foreach (var token in Tokens(r.Text))
            {
                if (token == "\n") { NewLine(); continue; }
                if (!wrap || maxWidth <= 0) { Place(token, r); continue; }
                var w = m.MeasureWidth(fontKey, token, s);
                var isSpace = token.Length > 0 && char.IsWhiteSpace(token[0]);
                if (line.Width + w <= maxWidth + 0.01f) { Place(token, r); continue; }
                if (isSpace) { NewLine(); continue; } // a space at the break is dropped
                if (line.Width > 0) NewLine();
                if (w <= maxWidth + 0.01f) { Place(token, r); continue; }
                // A word wider than a whole line: cut it between characters (a letter keeps its marks).
                var sb = new StringBuilder();
                foreach (var element in Clusters(token))
                {
                    var next = sb + element;
                    if (sb.Length > 0 && m.MeasureWidth(fontKey, next, s) > maxWidth)
                    {
                        Place(sb.ToString(), r); line.CutWord = true; NewLine(); sb.Clear();
                    }
                    sb.Append(element);
                }
                Place(sb.ToString(), r);
            }
        }
        return lines;
    }

    /// <summary>Thai vowel and tone marks drawn above or below the letter before them, and the vowels that follow a letter.</summary>
    private static bool IsThaiFollower(int cp) => cp is 0x0E31 or 0x0E32 or 0x0E33 or >= 0x0E34 and <= 0x0E3A or >= 0x0E45 and <= 0x0E4E;

    /// <summary>Thai vowels written before the letter they are read after.</summary>
    private static bool IsThaiLeader(int cp) => cp is >= 0x0E40 and <= 0x0E44;

    /// <summary>
    /// Pieces a line may break between: words, single spaces, single wide characters and newlines. A run of
    /// Thai (written without spaces between words) stays one piece, so lines break at its spaces and cut a
    /// run only when it is wider than a line. Japanese and Chinese rules: a closing mark, "。", "、" or the
    /// long-vowel "ー" never starts a line (it joins the piece before) and an opening bracket never ends one.
    /// </summary>
    private static IEnumerable<string> Tokens(string text)
    {
        string? held = null;
        foreach (var piece in RawTokens(text))
        {
            if (held is not null && piece.Length > 0 && LineBreaking.IsNoLineStart(piece[0]) && !char.IsWhiteSpace(held[^1]))
            { held += piece; continue; }
            if (held is not null && held.Length > 0 && LineBreaking.IsNoLineEnd(held[^1]) && piece != "\n" && !char.IsWhiteSpace(piece[0]))
            { held += piece; continue; }
            if (held is not null) yield return held;
            held = piece;
        }
        if (held is not null) yield return held;
    }

    /// <summary>Where a piece too wide for a line may be cut: between Thai letters with their marks and vowels, else between characters.</summary>
    private static IEnumerable<string> Clusters(string token)
    {
        var sb = new StringBuilder();
        var open = false;
        var elements = StringInfo.GetTextElementEnumerator(token);
        while (elements.MoveNext())
        {
            var e = elements.GetTextElement();
            var cp = char.ConvertToUtf32(e, 0);
            var thai = cp is >= 0x0E00 and <= 0x0E7F;
            if (sb.Length > 0 && !(thai && (open || IsThaiFollower(cp))) && !LineBreaking.IsNoLineStart(e[0])) { yield return sb.ToString(); sb.Clear(); }
            sb.Append(e);
            open = thai && IsThaiLeader(cp);
        }
        if (sb.Length > 0) yield return sb.ToString();
    }

    private static IEnumerable<string> RawTokens(string text)
    {
        var sb = new StringBuilder();
        var thai = new StringBuilder();
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (cp is >= 0x0E00 and <= 0x0E7F)
            {
                if (sb.Length > 0) { yield return sb.ToString(); sb.Clear(); }
                thai.Append(rune.ToString());
                continue;
            }
            if (thai.Length > 0) { yield return thai.ToString(); thai.Clear(); }
            // A zero-width space marks a place to break (between the words of Thai text) and is not drawn.
            if (cp == ZeroWidthSpace)
            {
                if (sb.Length > 0) { yield return sb.ToString(); sb.Clear(); }
                continue;
            }
            if (cp == '\n' || cp == ' ' || cp == '\t' || BreaksAnywhere(cp))
            {
                if (sb.Length > 0) { yield return sb.ToString(); sb.Clear(); }
                yield return cp == '\t' ? " " : rune.ToString();
                continue;
            }
            if (cp == '\r') continue;
            sb.Append(rune.ToString());
        }
        if (thai.Length > 0) yield return thai.ToString();
        if (sb.Length > 0) yield return sb.ToString();
    }
}

/// <summary>Line-breaking classes of Japanese and Chinese text.</summary>
public static class LineBreaking
{
    private const string NoStart = "。、，．・：；？！ー〜…‥）」』】〕〉》］｝)]}>,.!?:;‐゠–ぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ々";
    private const string NoEnd = "（「『【〔〈《［｛([{<";

    /// <summary>Closing punctuation, the full stop and comma, the long-vowel mark and small kana: never at the start of a line.</summary>
    public static bool IsNoLineStart(char c) => NoStart.IndexOf(c) >= 0;

    /// <summary>Opening brackets: never at the end of a line.</summary>
    public static bool IsNoLineEnd(char c) => NoEnd.IndexOf(c) >= 0;
}

/// <summary>
/// How the labels of one host measure and which font they use when they name none. Each game has its own:
/// a window measures with its loaded fonts, a headless run by estimate, and a game in another language
/// keeps its own default font.
/// </summary>
public sealed class TextSettings
{
    private ITextMeasurer _measurer = HeadlessTextMeasurer.Instance;
    private string _defaultFontKey = "";

    /// <summary>The host's settings, made with the headless measurer and no default font on first use.</summary>
    public static TextSettings Of(EngineHost host) => host.GetOrAddService(static () => new TextSettings());

    /// <summary>The measurer used by every label of the host; the window backend sets its fonts' exact one.</summary>
    public ITextMeasurer Measurer { get => _measurer; set => _measurer = value ?? throw new ArgumentNullException(nameof(value)); }

    /// <summary>Font key used by the host's labels that name none.</summary>
    [AllowNull] public string DefaultFontKey { get => _defaultFontKey; set => _defaultFontKey = value ?? ""; }
}

/// <summary>
/// A label: text with colour tags, drawn with the font of <see cref="FontKey"/> (the game sets the key of
/// the current language), aligned in its rectangle, wrapped or not, with optional best fit (the largest
/// size between the limits at which the text fits). It measures with its host's <see cref="TextSettings"/>.
/// </summary>
public class UiText : Graphic, ILayoutElement
{
    private TextSettings Settings => TextSettings.Of(Host);
    private ITextMeasurer Measurer => Settings.Measurer;

    private string _text = "";
    public string Text { get => _text; set => LayoutChange.Set(this, ref _text, value ?? ""); }
    private string? _fontKey;
    /// <summary>Null or empty: the default font.</summary>
    [AllowNull] public string FontKey { get => string.IsNullOrEmpty(_fontKey) ? Settings.DefaultFontKey : _fontKey; set => LayoutChange.Set(this, ref _fontKey, value); }
    private float _layFontSize = 28;
    public float FontSize { get => _layFontSize; set => LayoutChange.Set(this, ref _layFontSize, value); }
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    private bool _layWrap = true;
    public bool Wrap { get => _layWrap; set => LayoutChange.Set(this, ref _layWrap, value); }
    public VerticalOverflow VerticalOverflow { get; set; } = VerticalOverflow.Overflow;
    /// <summary>Ends cut text with "…" when lines are truncated.</summary>
    public bool Ellipsis { get; set; }
    private bool _layRichText = true;
    public bool RichText { get => _layRichText; set => LayoutChange.Set(this, ref _layRichText, value); }
    private bool _layBestFit;
    public bool BestFit { get => _layBestFit; set => LayoutChange.Set(this, ref _layBestFit, value); }
    private float _layMinSize = 10;
    public float MinSize { get => _layMinSize; set => LayoutChange.Set(this, ref _layMinSize, value); }
    private float _layMaxSize = 40;
    public float MaxSize { get => _layMaxSize; set => LayoutChange.Set(this, ref _layMaxSize, value); }
    private float _layLineSpacing = 1f;
    public float LineSpacing { get => _layLineSpacing; set => LayoutChange.Set(this, ref _layLineSpacing, value); }
    /// <summary>Outline width for readability over busy backgrounds (0: none).</summary>
    public float Outline { get; set; }
    public UiColor OutlineColor { get; set; } = new(0, 0, 0, 0.6f);
    private int _layMaxVisibleCharacters = -1;
    /// <summary>Characters shown from the start (typewriter reveal); negative shows all.</summary>
    public int MaxVisibleCharacters { get => _layMaxVisibleCharacters; set => LayoutChange.Set(this, ref _layMaxVisibleCharacters, value); }

    public UiText() { RaycastTarget = false; }

    private (string text, string font, float size, float width, bool wrap, float spacing, int maxVisible, bool rich) _cacheKey;
    private List<TextLine>? _cache;

    /// <summary>
    /// The lines as drawn now, and the size used (best fit may shrink it). Lines wrap at <paramref name="width"/>
    /// when the label wraps; either way best fit keeps the text inside the width and height.
    /// </summary>
    public (List<TextLine> lines, float size) GetLayout(float width, float height)
    {
        var size = FontSize;
        if (BestFit)
        {
            // The search lays the text out at many sizes and is drawn every frame: its answer is kept
            // while nothing it depends on changes.
            var fitKey = (_text, FontKey, width, height, MinSize, MaxSize, Wrap, LineSpacing, MaxVisibleCharacters, RichText);
            if (!_fitKnown || fitKey != _fitKey)
            {
                // The largest size at which no word has to be cut; failing that, the largest that fits at all.
                var found = false;
                for (size = MaxSize; size >= MinSize && !found; size -= 1)
                    if (Lay(size, width) is var l && Fits(l, width, height) && !l.Any(x => x.CutWord)) { found = true; break; }
                if (!found)
                    for (size = MaxSize; size > MinSize; size -= 1)
                        if (Fits(Lay(size, width), width, height)) break;
                _fitSize = Math.Max(size, MinSize);
                _fitKey = fitKey;
                _fitKnown = true;
            }
            size = _fitSize;
        }
        return (Lay(size, width), size);
    }

    private (string text, string font, float width, float height, float min, float max, bool wrap, float spacing, int maxVisible, bool rich) _fitKey;
    private float _fitSize;
    private bool _fitKnown;

    private float TotalHeight(List<TextLine> lines)
    {
        var h = 0f;
        foreach (var l in lines) h += l.Height * LineSpacing;
        return h;
    }

    private bool Fits(List<TextLine> lines, float width, float height)
    {
        if (TotalHeight(lines) > height + 0.5f) return false;
        foreach (var l in lines)
            if (l.Width > width + 0.5f) return false;
        return true;
    }

    private List<TextLine> Lay(float size, float width)
    {
        var key = (_text, FontKey, size, width, Wrap, LineSpacing, MaxVisibleCharacters, RichText);
        if (_cache is not null && key == _cacheKey) return _cache;
        var runs = TextLayout.Parse(_text, size, RichText);
        if (MaxVisibleCharacters >= 0) runs = Clip(runs, MaxVisibleCharacters);
        _cache = TextLayout.Layout(runs, size, FontKey, Measurer, Wrap, width);
        _cacheKey = key;
        return _cache;
    }

    private static List<TextRun> Clip(List<TextRun> runs, int count)
    {
        var outRuns = new List<TextRun>();
        foreach (var r in runs)
        {
            if (count <= 0) break;
            var info = new StringInfo(r.Text);
            if (info.LengthInTextElements <= count) { outRuns.Add(r); count -= info.LengthInTextElements; }
            else { outRuns.Add(r with { Text = info.SubstringByTextElements(0, count) }); count = 0; }
        }
        return outRuns;
    }

    public float PreferredWidth
    {
        get
        {
            var lines = TextLayout.Layout(TextLayout.Parse(_text, FontSize, RichText), FontSize, FontKey, Measurer, false, 0);
            return lines.Count == 0 ? 0 : lines.Max(l => l.Width);
        }
    }

    public float PreferredHeight
    {
        get
        {
            var w = RectTransform?.Size.X ?? 0;
            var (lines, _) = GetLayout(w, float.MaxValue);
            return lines.Sum(l => l.Height * LineSpacing);
        }
    }

    /// <summary>Where a caret after <paramref name="textElements"/> characters of the first line sits, in local x.</summary>
    public float CaretX(int textElements)
    {
        var rect = RectTransform?.Rect ?? default;
        var plain = RichText ? TextLayout.StripTags(_text) : _text;
        var info = new StringInfo(plain);
        textElements = Math.Clamp(textElements, 0, info.LengthInTextElements);
        // An empty prefix (a caret at the start, an empty field) is no text element range at all.
        var prefix = textElements == 0 ? "" : info.SubstringByTextElements(0, textElements);
        var prefixW = Measurer.MeasureWidth(FontKey, prefix, FontSize);
        var fullW = Measurer.MeasureWidth(FontKey, plain, FontSize);
        var col = (int)Alignment % 3;
        var start = col == 0 ? rect.X : col == 1 ? rect.Center.X - fullW / 2 : rect.XMax - fullW;
        return start + prefixW;
    }

    protected internal override void Populate(DrawContext ctx, Rect rect)
    {
        if (_text.Length == 0) return;
        var (lines, size) = GetLayout(rect.Width, rect.Height);
        var shown = lines;
        var totalH = TotalHeight(lines);
        if (VerticalOverflow == VerticalOverflow.Truncate)
        {
            // Drawn every frame: the list of shown lines is reused.
            shown = _shownScratch;
            shown.Clear();
            float h = 0;
            foreach (var l in lines)
            {
                if (h + l.Height * LineSpacing > rect.Height + 0.5f && shown.Count > 0) break;
                shown.Add(l);
                h += l.Height * LineSpacing;
            }
            if (Ellipsis && shown.Count < lines.Count && shown.Count > 0) AddEllipsis(shown, size, rect.Width);
            totalH = h;
        }
        var row = (int)Alignment / 3;
        var col = (int)Alignment % 3;
        var top = row == 0 ? rect.YMax : row == 1 ? rect.Center.Y + totalH / 2 : rect.Y + totalH;
        var y = top;
        var baseColor = DrawColor;
        foreach (var line in shown)
        {
            var lh = line.Height * LineSpacing;
            var x0 = col == 0 ? rect.X : col == 1 ? rect.Center.X - line.Width / 2 : rect.XMax - line.Width;
            foreach (var run in line.Runs)
            {
                var color = run.Color is { } c ? c with { A = c.A * baseColor.A } * new UiColor(Tint.R, Tint.G, Tint.B) : baseColor;
                // Each run sits on the line's bottom so mixed sizes share a baseline.
                var yTop = y - (line.Height - Measurer.LineHeight(FontKey, run.Size)) - (lh - line.Height) / 2f
                           - (Measurer.LineHeight(FontKey, run.Size) - run.Size) / 2f; // glyphs centred in their line box
                ctx.Text(new Vector2(x0 + run.X, yTop), run.Size, run.Text, FontKey, color, Outline + (run.Bold ? 0.6f : 0), run.Bold && Outline <= 0 ? color : OutlineColor);
            }
            y -= lh;
        }
    }

    private readonly List<TextLine> _shownScratch = new();

    private void AddEllipsis(List<TextLine> shown, float size, float width)
    {
        // The lines are cached: change a copy of the last one.
        var last = new TextLine { Width = shown[^1].Width, Height = shown[^1].Height };
        last.Runs.AddRange(shown[^1].Runs);
        shown[^1] = last;
        if (last.Runs.Count == 0) return;
        var r = last.Runs[^1];
        var t = r.Text;
        var w = Measurer.MeasureWidth(FontKey, "…", r.Size);
        while (t.Length > 0 && r.X + Measurer.MeasureWidth(FontKey, t, r.Size) + w > width) t = t[..^1];
        last.Runs[^1] = r with { Text = t + "…", Width = Measurer.MeasureWidth(FontKey, t + "…", r.Size) };
    }
}
