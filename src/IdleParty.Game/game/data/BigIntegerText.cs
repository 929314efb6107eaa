using System.Globalization;
using Words = IdleParty.Game.Data.BigIntegerWords;

namespace IdleParty.Game.Data;

public readonly partial struct BigInteger
{
    /// <summary>Unit suffixes of the compact display: suffix k stands for 1000^(k + 1).</summary>
    public static readonly string[] displayLabel = BuildDisplayLabels();

    /// <summary>The primes below 2000.</summary>
    public static readonly int[] primesBelow2000 = BuildPrimes(2000);

    const string DigitChars = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ";
    const string InvalidString = "Invalid string in constructor.";

    // Enough for 2240 binary digits and a sign.
    const int MaxDigits = maxLength * 32 + 2;
    // Enough for the decimal digits of any value in range (675) and a sign.
    const int MaxDecimalDigits = 700;

    static string[] BuildDisplayLabels()
    {
        var labels = new List<string>(78);
        for (char c = 'a'; c <= 'z'; c++) labels.Add(c.ToString());
        foreach (char first in "ab")
        {
            for (char c = 'a'; c <= 'z'; c++) labels.Add(string.Concat(first, c));
        }
        return labels.ToArray();
    }

    static int[] BuildPrimes(int below)
    {
        var composite = new bool[below];
        var primes = new List<int>();
        for (int i = 2; i < below; i++)
        {
            if (composite[i]) continue;
            primes.Add(i);
            for (int j = i * i; j < below; j += i) composite[j] = true;
        }
        return primes.ToArray();
    }

    static void CheckRadix(int radix)
    {
        if (radix < 2 || radix > 36) throw new ArithmeticException("Radix must be >= 2 and <= 36");
    }

    /// <summary>Largest power of the radix that fits in a word, and its exponent.</summary>
    static uint ChunkFor(int radix, out int digits)
    {
        if (radix == 10)
        {
            digits = 9;
            return 1000000000;
        }
        ulong p = (ulong)radix;
        digits = 1;
        while (p * (ulong)radix <= uint.MaxValue)
        {
            p *= (ulong)radix;
            digits++;
        }
        return (uint)p;
    }

    // ---- parsing ------------------------------------------------------------------------

    static BigInteger Parse(ReadOnlySpan<char> text, int radix)
    {
        CheckRadix(radix);
        int dot = text.IndexOf('.');
        text = text.Trim();
        ReadOnlySpan<char> integer = text;
        float frac = 0f;
        if (dot >= 1)
        {
            int at = text.IndexOf('.');
            integer = text[..at];
            var rest = text[(at + 1)..];
            int next = rest.IndexOf('.');
            frac = ParseFraction(next >= 0 ? rest[..next] : rest);
        }

        bool negative = integer.Length > 0 && integer[0] == '-';
        var digits = negative ? integer[1..] : integer;
        if (digits.Length == 0) throw new ArithmeticException(InvalidString);
        foreach (char ch in digits)
        {
            if (DigitValue(ch) >= radix) throw new ArithmeticException(InvalidString);
        }

        uint chunk = ChunkFor(radix, out int chunkDigits);
        Span<uint> mag = stackalloc uint[maxLength + 2];
        int len = 0;
        int first = digits.Length % chunkDigits;
        if (first == 0) first = chunkDigits;
        for (int pos = 0; pos < digits.Length;)
        {
            int count = pos == 0 ? first : chunkDigits;
            uint value = 0;
            for (int i = 0; i < count; i++) value = value * (uint)radix + (uint)DigitValue(digits[pos + i]);
            uint multiplier = count == chunkDigits ? chunk : Pow(radix, count);
            len = Words.MulAddSmall(mag, len, multiplier, value);
            len = Words.Trim(mag[..len]);
            pos += count;
            if (len > maxLength) break;
        }

        if (frac >= 1f)
        {
            // A fraction so close to 1 that it rounds to 1 as a float: carry it (away from zero,
            // as the text's sign covers integer and fraction alike).
            frac = 0f;
            if (len <= maxLength) len = Words.Add(mag[..len], [1u], mag);
            len = Words.Trim(mag[..len]);
        }

        if (!FitsRange(mag[..Math.Min(len, maxLength + 1)], negative) || len > maxLength)
        {
            throw new ArithmeticException(negative ? "Negative underflow in constructor." : "Positive overflow in constructor.");
        }

        // "-0.5" has no negative integer part to carry its sign; like the integer part it
        // truncates towards zero.
        return FromMagnitudeUnchecked(mag[..len], negative, negative && len == 0 ? 0f : frac);
    }

    static int DigitValue(char ch)
    {
        if (ch >= '0' && ch <= '9') return ch - '0';
        if (ch >= 'A' && ch <= 'Z') return ch - 'A' + 10;
        if (ch >= 'a' && ch <= 'z') return ch - 'a' + 10;
        return int.MaxValue;
    }

    static uint Pow(int radix, int exponent)
    {
        uint p = 1;
        for (int i = 0; i < exponent; i++) p *= (uint)radix;
        return p;
    }

    /// <summary>Decimal digits after the point, read as a number and divided by 10^length.</summary>
    static float ParseFraction(ReadOnlySpan<char> digits)
    {
        if (digits.Length == 0) throw new ArithmeticException(InvalidString);
        foreach (char ch in digits)
        {
            if (ch < '0' || ch > '9') throw new ArithmeticException(InvalidString);
        }
        // Digits past the 300th are far below float precision; dropping them keeps 10^length finite.
        if (digits.Length > 300) digits = digits[..300];
        double value;
        if (digits.Length <= 18)
        {
            long v = 0;
            foreach (char ch in digits) v = v * 10 + (ch - '0');
            value = v;
        }
        else
        {
            value = double.Parse(digits, NumberStyles.None, CultureInfo.InvariantCulture);
        }
        return (float)(value / Math.Pow(10, digits.Length));
    }

    // ---- text output --------------------------------------------------------------------

    /// <summary>
    /// Writes the integer part (sign included, magnitude plus one when asked) right-aligned into
    /// dst and returns the number of characters.
    /// </summary>
    int FormatInteger(Span<char> dst, int radix, bool magnitudePlusOne = false)
    {
        int pos = dst.Length;
        var mag = Mag;
        if (_heap == null && !(magnitudePlusOne && _mag == ulong.MaxValue))
        {
            ulong m = _mag + (magnitudePlusOne ? 1UL : 0UL);
            if (radix == 10)
            {
                do
                {
                    ulong q = m / 10;
                    dst[--pos] = (char)('0' + (int)(m - q * 10));
                    m = q;
                } while (m != 0);
            }
            else
            {
                do
                {
                    dst[--pos] = DigitChars[(int)(m % (ulong)radix)];
                    m /= (ulong)radix;
                } while (m != 0);
            }
        }
        else
        {
            Span<uint> tmp = stackalloc uint[mag.Length + 1];
            int len;
            if (magnitudePlusOne)
            {
                len = Words.Trim(tmp[..Words.Add(mag, [1u], tmp)]);
            }
            else
            {
                mag.CopyTo(tmp);
                len = mag.Length;
            }
            if (radix == 10)
            {
                Span<uint> chunks = stackalloc uint[len * 32 / 29 + 2];
                int n = Words.ToBase1e9(tmp[..len], chunks);
                for (int c = 0; c < n - 1; c++) pos = WriteChunk(dst, pos, chunks[c], 9);
                pos = WriteChunk(dst, pos, chunks[n - 1], 0);
            }
            else
            {
                uint chunk = ChunkFor(radix, out int chunkDigits);
                while (len > 0)
                {
                    uint rem = Words.DivRemSmall(tmp[..len], chunk);
                    while (len > 0 && tmp[len - 1] == 0) len--;
                    if (len > 0)
                    {
                        for (int i = 0; i < chunkDigits; i++)
                        {
                            dst[--pos] = DigitChars[(int)(rem % (uint)radix)];
                            rem /= (uint)radix;
                        }
                    }
                    else
                    {
                        do
                        {
                            dst[--pos] = DigitChars[(int)(rem % (uint)radix)];
                            rem /= (uint)radix;
                        } while (rem != 0);
                    }
                }
            }
        }
        if (_neg) dst[--pos] = '-';
        return dst.Length - pos;
    }

    /// <summary>
    /// Writes a base 10^9 chunk right-aligned ending before pos: exactly <paramref name="width"/>
    /// digits, or without leading zeros when width is 0. Returns the new start.
    /// </summary>
    static int WriteChunk(Span<char> dst, int pos, uint chunk, int width)
    {
        int written = 0;
        do
        {
            uint q = chunk / 10;
            dst[--pos] = (char)('0' + (int)(chunk - q * 10));
            chunk = q;
            written++;
        } while (chunk != 0 || written < width);
        return pos;
    }

    /// <summary>The integer part in the radix (2 to 36), digits 0-9 then A-Z, "-" for a negative value.</summary>
    public string ToString(int radix)
    {
        CheckRadix(radix);
        Span<char> buf = stackalloc char[radix >= 10 ? MaxDecimalDigits : MaxDigits];
        int n = FormatInteger(buf, radix);
        return new string(buf[^n..]);
    }

    /// <summary>
    /// Decimal integer part followed, when the fraction is above 0, by the fraction with two
    /// decimals (12.25). This is the text form the server stores; the string conversion reads it back.
    /// </summary>
    public override string ToString()
    {
        Span<char> buf = stackalloc char[MaxDecimalDigits + 4];
        int n = FormatWithFraction(buf);
        return new string(buf[..n]);
    }

    /// <summary>The same as <see cref="ToString(int)"/> with radix 10.</summary>
    public string ToNet() => ToString(10);

    /// <summary>Writes the <see cref="ToString()"/> text to the start of dst and returns its length.</summary>
    int FormatWithFraction(Span<char> dst)
    {
        int hundredths = minority > 0f ? FractionHundredths(minority) : -1;
        // A fraction of .995 or more reads "1.00" with two decimals: it belongs to the integer part.
        bool carry = hundredths >= 100;
        Span<char> digits = dst[..MaxDecimalDigits];
        int n = FormatInteger(digits, 10, carry);
        digits[^n..].CopyTo(dst);
        if (hundredths >= 0 && !carry)
        {
            dst[n++] = '.';
            dst[n++] = (char)('0' + hundredths / 10);
            dst[n++] = (char)('0' + hundredths % 10);
        }
        return n;
    }

    /// <summary>The fraction's two decimals as the "{0:F}" text rounds them (half to even on the exact value).</summary>
    static int FractionHundredths(float f) => (int)Math.Round((double)f * 100.0);

    /// <summary>The <see cref="ToString()"/> text read as a double.</summary>
    double ToDoubleViaText()
    {
        if (_heap == null)
        {
            ulong m = _mag;
            int hundredths = minority > 0f ? FractionHundredths(minority) : 0;
            if (hundredths >= 100 && m < ulong.MaxValue)
            {
                m++;
                hundredths = 0;
            }
            if (hundredths < 100)
            {
                double v;
                if (hundredths == 0)
                {
                    v = m;
                }
                else if (m < (1UL << 46))
                {
                    // Both operands are exact, so the quotient rounds exactly as parsing "m.dd" does.
                    v = (m * 100 + (ulong)hundredths) / 100.0;
                }
                else
                {
                    goto viaText;
                }
                return _neg ? -v : v;
            }
        }
    viaText:
        Span<char> buf = stackalloc char[MaxDecimalDigits + 4];
        int n = FormatWithFraction(buf);
        return double.Parse(buf[..n], NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    /// <summary>The <see cref="ToString()"/> text read as a double, narrowed to float.</summary>
    public float ToFloat() => (float)ToDoubleViaText();

    /// <summary>The <see cref="ToString()"/> text read as a double, truncated and limited to the int range.</summary>
    public int ToInt()
    {
        double v = Math.Truncate(ToDoubleViaText());
        if (v >= int.MaxValue) return int.MaxValue;
        if (v <= int.MinValue) return int.MinValue;
        return (int)v;
    }

    // ---- compact display ----------------------------------------------------------------

    /// <summary>
    /// The compact display: up to three leading digits, two more decimals when fewer than three
    /// lead, and the unit suffix (1234 → "1.23a", 45 million → "45b"). Truncates, never rounds.
    /// With <paramref name="withFraction"/> a value below 1000 also shows its fraction (12.5).
    /// </summary>
    public string ToDisplay(bool withFraction = false)
    {
        var mag = Mag;
        // Only the length and the first five digits matter: above two words, convert to base
        // 10^9 and write just the top two chunks.
        if (mag.Length > 2)
        {
            Span<uint> chunks = stackalloc uint[mag.Length * 32 / 29 + 2];
            int n = Words.ToBase1e9(mag, chunks);
            Span<char> head = stackalloc char[20];
            int pos = WriteChunk(head, head.Length, chunks[n - 2], 9);
            pos = WriteChunk(head, pos, chunks[n - 1], 0);
            int topDigits = head.Length - 9 - pos;
            return BuildDisplay(head[pos..], topDigits + 9 * (n - 1), _neg, minority, withFraction);
        }
        Span<char> buf = stackalloc char[MaxDecimalDigits];
        int len = FormatInteger(buf, 10);
        return BuildDisplay(buf[^len..], minority, withFraction);
    }

    /// <summary>The compact display of a decimal digit text with the given fraction.</summary>
    public static string ToDisplay(string digits, float minority, bool withFraction) =>
        BuildDisplay((digits ?? "0").AsSpan(), minority, withFraction);

    /// <summary>The compact display of a double's integer part, with its fractional part when asked.</summary>
    public static string ToDisplay(double value, bool withFraction = false)
    {
        if (!double.IsFinite(value)) return value.ToString(CultureInfo.InvariantCulture);
        double whole = Math.Truncate(value);
        var integer = FromIntegralDouble(whole);
        float frac = withFraction ? (float)(value - whole) : 0f;
        // A negative double's fraction is negative, and one that rounds to 1 shows nothing either:
        // the display only writes a fraction strictly between 0 and 1.
        if (!(frac > 0f && frac < 1f)) frac = 0f;
        return integer.WithFraction(frac).ToDisplay(withFraction);
    }

    /// <summary>
    /// Writes suffix k (1000^(k + 1)). Past the 78 listed suffixes ("bz") the two-letter series goes on in
    /// the same order ("ca" .. "zz"), so every value the number can hold (up to about 10^674, suffix "hp")
    /// shows in at most three digits, two decimals and two letters instead of hundreds of digits.
    /// </summary>
    static int WriteLabel(Span<char> dst, int k)
    {
        if (k < displayLabel.Length)
        {
            displayLabel[k].CopyTo(dst);
            return displayLabel[k].Length;
        }
        int pair = k - 26;
        dst[0] = (char)('a' + pair / 26);
        dst[1] = (char)('a' + pair % 26);
        return 2;
    }

    static string BuildDisplay(ReadOnlySpan<char> s, float f, bool withFraction)
    {
        bool negative = s.Length > 0 && s[0] == '-';
        if (negative) s = s[1..];
        return BuildDisplay(s, s.Length, negative, f, withFraction);
    }

    /// <summary>
    /// The display of a number of <paramref name="length"/> decimal digits whose leading digits are
    /// in s (at least five of them, or all when there are fewer, or all up to the suffix when
    /// the number outgrows the last suffix).
    /// </summary>
    static string BuildDisplay(ReadOnlySpan<char> s, int length, bool negative, float f, bool withFraction)
    {
        Span<char> o = stackalloc char[s.Length + 8];
        int w = 0;
        if (negative) o[w++] = '-';
        int groups = (length - 1) / 3;
        if (groups <= 0)
        {
            s[..length].CopyTo(o[w..]);
            w += length;
            if (withFraction && f > 0f)
            {
                int hundredths = FractionHundredths(f);
                // ".00" (and "1.00" from rounding) would add nothing to read.
                if (hundredths > 0 && hundredths < 100)
                {
                    o[w++] = '.';
                    o[w++] = (char)('0' + hundredths / 10);
                    if (hundredths % 10 != 0) o[w++] = (char)('0' + hundredths % 10);
                }
            }
        }
        else
        {
            int lead = length - 3 * groups;
            s[..lead].CopyTo(o[w..]);
            w += lead;
            if (lead < 3)
            {
                char d1 = s[lead], d2 = s[lead + 1];
                if (d1 != '0' || d2 != '0')
                {
                    o[w++] = '.';
                    o[w++] = d1;
                    if (d2 != '0') o[w++] = d2;
                }
            }
            w += WriteLabel(o[w..], groups - 1);
        }
        return new string(o[..w]);
    }
}
