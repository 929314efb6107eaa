/*
 * Immutable value types for the UI: rectangles, edge widths and colours, where an operation
 * returns a new value. Nothing in the rectangle code depends on which way y points. Colour
 * components are floats that may leave 0..1 while being multiplied or blended; ToBytes brings them
 * into range, and ToHex and TryParse carry them to and from text.
 */
using System.Globalization;
using System.Numerics;

namespace IdleParty.Engine.UI;

/// <summary>An axis-aligned rectangle: position of its minimum corner and its size.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Rect(Vector2 min, Vector2 size) : this(min.X, min.Y, size.X, size.Y) { }
    /// <summary>
    /// The corners are not put in order: a max below min gives a negative size, which IsEmpty
    /// reports as empty.
    /// </summary>
    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public bool IsEmpty => Width <= 0 || Height <= 0;

    /// <summary>
    /// All four edges count as inside, so a point on the border between two adjacent rectangles is
    /// in both.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X <= X + Width && p.Y <= Y + Height;

    public Rect Intersect(Rect o)
    {
        var min = Vector2.Max(Min, o.Min);
        // Raising max to at least min gives disjoint rectangles a zero size, not a negative one:
        // for x spans 0..10 and 20..30, min is 20, max rises from 10 to 20 and the width is 0.
        var max = Vector2.Max(min, Vector2.Min(Max, o.Max));
        return FromMinMax(min, max);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch along an edge do not overlap.
    /// </summary>
    public bool Overlaps(Rect o) => X < o.XMax && XMax > o.X && Y < o.YMax && YMax > o.Y;

    public override string ToString() => FormattableString.Invariant($"({X:0.##}, {Y:0.##}, {Width:0.##} x {Height:0.##})");
}

/// <summary>Four edge widths (sliced sprites, paddings) in canvas units.</summary>
public readonly record struct Edges(float Left, float Top, float Right, float Bottom)
{
    public static Edges All(float v) => new(v, v, v, v);
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>A colour with components in 0..1.</summary>
public readonly record struct UiColor(float R, float G, float B, float A = 1f)
{
    public static readonly UiColor White = new(1, 1, 1, 1);
    public static readonly UiColor Black = new(0, 0, 0, 1);
    public static readonly UiColor Clear = new(0, 0, 0, 0);
    public static readonly UiColor Red = new(1, 0, 0, 1);
    public static readonly UiColor Green = new(0, 1, 0, 1);
    public static readonly UiColor Yellow = new(1, 0.92f, 0.016f, 1);
    public static readonly UiColor Gray = new(0.5f, 0.5f, 0.5f, 1);

    public static UiColor FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public UiColor WithAlpha(float a) => this with { A = a };

    public static UiColor operator *(UiColor a, UiColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// t is not clamped, so values outside 0..1 run past the two ends.
    /// </summary>
    public static UiColor Lerp(UiColor a, UiColor b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public (byte R, byte G, byte B, byte A) ToBytes() => (ToByte(R), ToByte(G), ToByte(B), ToByte(A));
    /// <summary>
    /// Clamping before the cast keeps large values from wrapping: 1.2 gives 306, then 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Reads "#rgb", "#rrggbb", "#rrggbbaa" or a colour word (red, white, ...).</summary>
    public static bool TryParse(string text, out UiColor color)
    {
        color = White;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim().Trim('"', '\'');
        if (s.StartsWith('#'))
        {
            var hex = s[1..];
            // The short form doubles each digit: f80 becomes ff8800.
            if (hex.Length == 3) hex = string.Concat(hex.Select(c => $"{c}{c}"));
            if (hex.Length != 6 && hex.Length != 8) return false;
            if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
            // Six digits carry no alpha, so the value moves up a byte and gets a full one: ff8800
            // becomes ff8800ff. Both lengths then unpack as rrggbbaa.
            if (hex.Length == 6) v = (v << 8) | 0xFF;
            color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }
        switch (s.ToLowerInvariant())
        {
            case "white": color = White; return true;
            case "black": color = Black; return true;
            case "red": color = Red; return true;
            case "green": color = Green; return true;
            case "blue": color = new UiColor(0, 0, 1); return true;
            case "yellow": color = Yellow; return true;
            case "orange": color = new UiColor(1, 0.65f, 0); return true;
            case "grey": case "gray": color = Gray; return true;
            case "cyan": color = new UiColor(0, 1, 1); return true;
            case "magenta": color = new UiColor(1, 0, 1); return true;
            default: return false;
        }
    }

    public static UiColor Parse(string text) => TryParse(text, out var c) ? c : throw new FormatException($"not a colour: {text}");

    public string ToHex()
    {
        // Alpha is written even when opaque, so the result has eight digits, a form TryParse reads
        // back.
        var (r, g, b, a) = ToBytes();
        return $"#{r:x2}{g:x2}{b:x2}{a:x2}";
    }
}
