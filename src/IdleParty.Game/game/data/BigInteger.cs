using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.Json.Serialization;
using Words = IdleParty.Game.Data.BigIntegerWords;

namespace IdleParty.Game.Data;

/// <summary>
/// The game's number type for currencies, stages, counters, costs and combat values: a signed
/// integer with the range of a 70-word two's-complement number plus a small fraction
/// (<see cref="minority"/>, 0 to below 1) that a few operations carry along.
/// </summary>
/// <remarks>
/// Values are immutable and copied like numbers; the default value is 0. Internally the integer
/// part is kept as sign and magnitude; a magnitude of up to 64 bits lives inline, so counters,
/// stages and most combat values cost no allocation at all (a fraction other than a whole number
/// of hundredths costs one small object), and wider values hold one word array that is never
/// changed (so copies may share it). The 70-word two's-complement form is produced
/// on demand (<see cref="data"/>, the save record).
/// </remarks>
[SkipLocalsInit]
[JsonConverter(typeof(BigIntegerJsonConverter))]
public readonly partial struct BigInteger : IEquatable<BigInteger>, IComparable<BigInteger>, IComparable
{
    /// <summary>Capacity in 32-bit words of the two's-complement form.</summary>
    public const int maxLength = 70;

    const uint SignBit = 0x80000000;

    // Sixteen bytes, so values travel in two registers like a pair of longs:
    // - _ext null: a magnitude of up to 64 bits in _bits, not negative, no fraction. Counters,
    //   stages, gold and most combat values; the fast paths test only that both _ext are null.
    // - _ext a SignAndFraction: a magnitude of up to 64 bits in _bits with a sign or a fraction.
    // - _ext a word array: a wider magnitude (trimmed, at least three words, never changed, so
    //   copies share it); _bits keeps the sign in bit 0 and the fraction's float bits in the upper half.
    // Zero is never negative, so the default value is a proper zero.
    readonly object? _ext;
    readonly ulong _bits;

    /// <summary>Sign and fraction of a value that fits 64 bits but is negative or has a fraction.</summary>
    sealed class SignAndFraction(bool negative, float fraction)
    {
        public readonly bool Negative = negative;
        public readonly float Fraction = fraction;

        public static readonly SignAndFraction NegativeWhole = new(true, 0f);
        // Health rates and other two-decimal fractions (k / 100, as a float turns them) repeat all
        // the time: kept once, so such values need no allocation either.
        static readonly SignAndFraction[] Hundredths = MakeHundredths(false);
        static readonly SignAndFraction[] NegativeHundredths = MakeHundredths(true);

        static SignAndFraction[] MakeHundredths(bool negative)
        {
            var table = new SignAndFraction[100];
            for (int k = 0; k < table.Length; k++) table[k] = new SignAndFraction(negative, k / 100f);
            return table;
        }

        /// <summary>The holder of a sign and a fraction that are not both "positive, none".</summary>
        public static SignAndFraction For(bool negative, float fraction)
        {
            if (fraction == 0f) return NegativeWhole;
            int k = (int)MathF.Round(fraction * 100f);
            if ((uint)k < 100)
            {
                var cached = (negative ? NegativeHundredths : Hundredths)[k];
                if (BitConverter.SingleToUInt32Bits(cached.Fraction) == BitConverter.SingleToUInt32Bits(fraction)) return cached;
            }
            return new SignAndFraction(negative, fraction);
        }
    }

    /// <summary>The wider magnitude, or null when the magnitude fits 64 bits.</summary>
    uint[]? _heap
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _ext is null or SignAndFraction ? null : Unsafe.As<uint[]>(_ext);
    }

    /// <summary>The magnitude when it fits 64 bits, else 0.</summary>
    ulong _mag
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _ext is null or SignAndFraction ? _bits : 0;
    }

    bool _neg
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _ext is not null && (_ext is SignAndFraction sf ? sf.Negative : (_bits & 1) != 0);
    }

    /// <summary>Fractional part, 0 or more and below 1, added to the integer value.</summary>
    public float minority
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _ext is null ? 0f : _ext is SignAndFraction sf ? sf.Fraction : BitConverter.UInt32BitsToSingle((uint)(_bits >> 32));
    }

    public static readonly BigInteger MinusOne = new(-1L);
    public static readonly BigInteger Zero = default;
    public static readonly BigInteger One = new(1L);
    public static readonly BigInteger Two = new(2L);
    public static readonly BigInteger Ten = new(10L);

    // ---- construction -------------------------------------------------------------------

    public BigInteger(long value)
    {
        _bits = value < 0 ? 0UL - (ulong)value : (ulong)value;
        if (value < 0) _ext = SignAndFraction.NegativeWhole;
    }

    public BigInteger(ulong value)
    {
        _bits = value;
    }

    /// <summary>A copy, fraction included.</summary>
    public BigInteger(BigInteger bi)
    {
        this = bi;
    }

    /// <summary>The value of the given words (word 0 least significant); missing upper words are 0.</summary>
    public BigInteger(uint[] inData)
    {
        ReadOnlySpan<uint> words = inData ?? [];
        if (words.Length > maxLength)
        {
            if (words[maxLength..].ContainsAnyExcept(0u)) throw new ArithmeticException("Byte overflow in constructor.");
            words = words[..maxLength];
        }
        this = FromTwosComplement(words);
    }

    /// <summary>Integer part floor(f), limited to the 32-bit signed range; fraction f - floor(f).</summary>
    public BigInteger(float inData)
    {
        float floor = MathF.Floor(inData);
        long whole = float.IsNaN(floor) ? 0
            : floor >= 2147483647f ? int.MaxValue
            : floor <= -2147483648f ? int.MinValue
            : (long)floor;
        float frac = inData - floor;
        if (!(frac > 0f) || float.IsInfinity(frac)) frac = 0f;
        if (frac >= 1f)
        {
            // A tiny negative value: floor is one below and the difference rounds to 1.
            frac = 0f;
            if (whole < int.MaxValue) whole++;
        }
        this = new BigInteger(whole < 0 ? 0UL - (ulong)whole : (ulong)whole, null, whole < 0, frac);
    }

    /// <summary>
    /// The double written with five decimals and read back: the integer part keeps its full
    /// magnitude, the fraction keeps five decimals.
    /// </summary>
    public BigInteger(double value)
    {
        if (double.IsFinite(value) && value == Math.Floor(value))
        {
            // Integral values need no text round trip: the text would show them exactly.
            this = FromIntegralDouble(value);
            return;
        }
        Span<char> text = stackalloc char[352];
        if (!value.TryFormat(text, out int written, "F5", System.Globalization.CultureInfo.InvariantCulture))
            throw new ArithmeticException("Invalid string in constructor.");
        this = Parse(text[..written], 10);
    }

    public BigInteger(string value) : this(value, 10)
    {
    }

    /// <summary>Parses text in the given radix (2 to 36), with an optional decimal fraction after ".".</summary>
    public BigInteger(string value, int radix)
    {
        if (value is null) throw new ArithmeticException("Invalid string in constructor.");
        this = Parse(value, radix);
    }

    public static implicit operator BigInteger(int value) => new((long)value);
    public static implicit operator BigInteger(long value) => new(value);
    public static implicit operator BigInteger(uint value) => new((ulong)value);
    public static implicit operator BigInteger(ulong value) => new(value);
    public static implicit operator BigInteger(float value) => new(value);
    public static implicit operator BigInteger(double value) => new(value);
    public static implicit operator BigInteger(string value) => new(value, 10);

    /// <summary>
    /// The same integer part with the given fraction, which must be 0 or more and below 1 (a
    /// fraction of 1 or more belongs to the integer part, a negative one is not a fraction).
    /// </summary>
    public BigInteger WithMinority(float fraction)
    {
        if (!(fraction >= 0f && fraction < 1f))
            throw new ArgumentOutOfRangeException(nameof(fraction), fraction, "A fraction is 0 or more and below 1.");
        // -0 passes the range check; it is stored as 0 so that "no fraction" has one form.
        return new BigInteger(_mag, _heap, _neg, fraction == 0f ? 0f : fraction);
    }

    // ---- representation helpers ---------------------------------------------------------

    /// <summary>A result of the 64-bit fast paths.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    BigInteger(ulong magnitude, bool negative)
    {
        _bits = magnitude;
        if (negative & (magnitude != 0)) _ext = SignAndFraction.NegativeWhole;
    }

    /// <summary>Every field as given (the caller keeps the representation's rules).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    BigInteger(ulong magnitude, uint[]? heap, bool negative, float fraction)
    {
        if (fraction == 0f) fraction = 0f; // -0 is no fraction either
        if (heap != null)
        {
            _ext = heap;
            _bits = ((ulong)BitConverter.SingleToUInt32Bits(fraction) << 32) | (negative ? 1UL : 0UL);
        }
        else
        {
            _bits = magnitude;
            if (negative | (BitConverter.SingleToUInt32Bits(fraction) != 0)) _ext = SignAndFraction.For(negative, fraction);
        }
    }

    /// <summary>The magnitude words, least significant first, trimmed (empty for zero).</summary>
    internal ReadOnlySpan<uint> Mag
    {
        [UnscopedRef]
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if (_heap != null) return _heap;
            // The words of the 64-bit field itself; the platforms the game runs on are little-endian.
            return MemoryMarshal.Cast<ulong, uint>(new ReadOnlySpan<ulong>(in _bits))[..SmallLength(_bits)];
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int SmallLength(ulong m) => (64 - System.Numerics.BitOperations.LeadingZeroCount(m) + 31) >> 5;

    /// <summary>Magnitude words in use (0 for zero).</summary>
    int Length
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _heap != null ? _heap.Length : SmallLength(_mag);
    }

    internal bool IsNegative => _neg;

    internal bool IsZeroInteger => _heap == null && _mag == 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool TryGetInt64(out long value)
    {
        if (_heap == null && _mag <= long.MaxValue)
        {
            value = _neg ? -(long)_mag : (long)_mag;
            return true;
        }
        value = 0;
        return false;
    }

    /// <summary>The exact value of a finite integral double (every double fits the range).</summary>
    static BigInteger FromIntegralDouble(double whole)
    {
        long bits = BitConverter.DoubleToInt64Bits(whole);
        bool negative = bits < 0;
        int exponent = (int)((bits >> 52) & 0x7FF);
        if (exponent == 0) return default;
        ulong mantissa = ((ulong)bits & 0xFFFFFFFFFFFFFUL) | (1UL << 52);
        int shift = exponent - 1075;
        if (shift <= 0) return new BigInteger(mantissa >> -shift, negative);
        int wordShift = shift >> 5;
        UInt128 v = (UInt128)mantissa << (shift & 31);
        Span<uint> w = stackalloc uint[wordShift + 3];
        w.Clear();
        w[wordShift] = (uint)v;
        w[wordShift + 1] = (uint)(v >> 32);
        w[wordShift + 2] = (uint)(v >> 64);
        return FromMagnitudeUnchecked(w, negative);
    }

    /// <summary>A magnitude (may carry leading zero words) with its sign, without a range check.</summary>
    static BigInteger FromMagnitudeUnchecked(ReadOnlySpan<uint> mag, bool negative, float fraction = 0f) =>
        FromTrimmed(mag[..Words.Trim(mag)], negative, fraction);

    /// <summary>A magnitude without leading zero words, with its sign, without a range check.</summary>
    static BigInteger FromTrimmed(ReadOnlySpan<uint> mag, bool negative, float fraction)
    {
        int len = mag.Length;
        if (len > 2) return new BigInteger(0, mag.ToArray(), negative, fraction);
        ulong m = len == 0 ? 0 : len == 1 ? mag[0] : ((ulong)mag[1] << 32) | mag[0];
        return new BigInteger(m, null, negative & (len > 0), fraction);
    }

    /// <summary>The value; an ArithmeticException (with the message, when given) when it lies outside the 70-word two's-complement range.</summary>
    static BigInteger FromMagnitudeInRange(ReadOnlySpan<uint> mag, bool negative, string? overflowMessage)
    {
        mag = mag[..Words.Trim(mag)];
        if (!FitsRange(mag, negative))
            throw overflowMessage is null ? new ArithmeticException() : new ArithmeticException(overflowMessage);
        return FromTrimmed(mag, negative, 0f);
    }

    /// <summary>The same integer part with a fraction the caller has already kept within 0 to below 1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    BigInteger WithFraction(float fraction) => new(_mag, _heap, _neg, fraction);

    /// <summary>Whether a trimmed magnitude with the sign fits 70 words of two's complement.</summary>
    static bool FitsRange(ReadOnlySpan<uint> mag, bool negative)
    {
        if (mag.Length < maxLength) return true;
        if (mag.Length > maxLength) return false;
        uint top = mag[maxLength - 1];
        if (top < SignBit) return true;
        if (!negative || top != SignBit) return false;
        // Only the most negative value, -2^2239, has the sign bit as its top magnitude bit.
        return !mag[..(maxLength - 1)].ContainsAnyExcept(0u);
    }

    /// <summary>Writes the 70-word two's-complement form.</summary>
    void WriteTwosComplement(Span<uint> words)
    {
        words = words[..maxLength];
        words.Clear();
        Mag.CopyTo(words);
        if (_neg) NegateInPlace(words);
    }

    static BigInteger FromTwosComplement(ReadOnlySpan<uint> words)
    {
        Span<uint> w = stackalloc uint[maxLength];
        w.Clear();
        words.CopyTo(w);
        bool negative = (w[maxLength - 1] & SignBit) != 0;
        if (negative) NegateInPlace(w);
        return FromMagnitudeUnchecked(w, negative);
    }

    static void NegateInPlace(Span<uint> words)
    {
        ulong carry = 1;
        for (int i = 0; i < words.Length; i++)
        {
            ulong t = (ulong)~words[i] + carry;
            words[i] = (uint)t;
            carry = t >> 32;
        }
    }

    /// <summary>Same integer part with the magnitude one larger (away from zero), no range check.</summary>
    static BigInteger MagnitudePlusOne(in BigInteger x)
    {
        var m = x.Mag;
        Span<uint> buf = stackalloc uint[m.Length + 1];
        int len = Words.Add(m, [1u], buf);
        return FromMagnitudeUnchecked(buf[..len], x._neg);
    }

    // ---- two's-complement view ----------------------------------------------------------

    /// <summary>A fresh copy of all 70 words of the two's-complement form (word 0 least significant).</summary>
    public uint[] data
    {
        get
        {
            var words = new uint[maxLength];
            WriteTwosComplement(words);
            return words;
        }
    }

    /// <summary>
    /// Number of significant words (at least 1): the words above it are 0 for a non-negative value
    /// and 0xFFFFFFFF for a negative one.
    /// </summary>
    public int dataLength
    {
        get
        {
            if (!_neg) return Math.Max(1, Length);
            Span<uint> w = stackalloc uint[maxLength];
            WriteTwosComplement(w);
            int n = maxLength;
            while (n > 1 && w[n - 1] == 0xFFFFFFFF) n--;
            return n;
        }
    }

    internal static BigInteger FromSaveWords(uint[]? words)
    {
        ReadOnlySpan<uint> w = words ?? [];
        if (w.Length > maxLength) w = w[..maxLength];
        return FromTwosComplement(w);
    }
}
