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
/// Values are immutable reference objects: operators return new objects. A value the caller owns
/// alone (a running sum) can be changed where it lies with AddInPlace, SubtractInPlace and
/// MultiplyInPlace, which give the operators' results without allocating while they fit 64 bits. Internally the integer
/// part is kept as sign and magnitude; a magnitude of up to 64 bits lives in a field of the object,
/// so counters, stages and most combat values cost one small allocation per operation, and wider
/// values add one word array. The 70-word two's-complement form is produced on demand
/// (<see cref="data"/>, the save record).
/// </remarks>
[SkipLocalsInit]
[JsonConverter(typeof(BigIntegerJsonConverter))]
public sealed partial class BigInteger : IEquatable<BigInteger>, IComparable<BigInteger>, IComparable
{
    /// <summary>Capacity in 32-bit words of the two's-complement form.</summary>
    public const int maxLength = 70;

    const uint SignBit = 0x80000000;

    // The integer part as sign and magnitude. A magnitude that fits 64 bits lives in _mag and
    // _heap is null; a wider one lives in _heap (trimmed, at least three words, never mutated)
    // and _mag is 0. Keeping the common case to one word field makes every result a single
    // small allocation. Zero is never negative.
    ulong _mag;
    uint[] _heap;
    bool _neg;

    /// <summary>Fractional part, 0 or more and below 1, added to the integer value.</summary>
    public float minority;

    public static readonly BigInteger MinusOne = SharedConstant(-1L);
    public static readonly BigInteger Zero = SharedConstant(0L);
    public static readonly BigInteger One = SharedConstant(1L);
    public static readonly BigInteger Two = SharedConstant(2L);
    public static readonly BigInteger Ten = SharedConstant(10L);

    // ---- construction -------------------------------------------------------------------

    public BigInteger()
    {
    }

    public BigInteger(long value)
    {
        SetUInt64(value < 0 ? 0UL - (ulong)value : (ulong)value, value < 0);
    }

    public BigInteger(ulong value)
    {
        SetUInt64(value, false);
    }

    /// <summary>A copy, fraction included (never a shared constant, so it may be changed in place).</summary>
    public BigInteger(BigInteger bi)
    {
        _mag = bi._mag;
        _heap = bi._heap;
        _neg = bi._neg;
        minority = bi.minority;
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
        SetFromTwosComplement(words);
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
        SetUInt64(whole < 0 ? 0UL - (ulong)whole : (ulong)whole, whole < 0);
        minority = frac;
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
            SetFromIntegralDouble(value);
            return;
        }
        Span<char> text = stackalloc char[352];
        if (!value.TryFormat(text, out int written, "F5", System.Globalization.CultureInfo.InvariantCulture))
            throw new ArithmeticException("Invalid string in constructor.");
        Parse(text[..written], 10);
    }

    public BigInteger(string value) : this(value, 10)
    {
    }

    /// <summary>Parses text in the given radix (2 to 36), with an optional decimal fraction after ".".</summary>
    public BigInteger(string value, int radix)
    {
        if (value is null) throw new ArithmeticException("Invalid string in constructor.");
        Parse(value, radix);
    }

    public static implicit operator BigInteger(int value) => new((long)value);
    public static implicit operator BigInteger(long value) => new(value);
    public static implicit operator BigInteger(uint value) => new((ulong)value);
    public static implicit operator BigInteger(ulong value) => new(value);
    public static implicit operator BigInteger(float value) => new(value);
    public static implicit operator BigInteger(double value) => new(value);
    public static implicit operator BigInteger(string value) => value is null ? null : new(value, 10);

    // ---- representation helpers ---------------------------------------------------------

    /// <summary>A result of the 64-bit fast paths.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    BigInteger(ulong magnitude, bool negative)
    {
        _mag = magnitude;
        _neg = negative & (magnitude != 0);
    }

    /// <summary>The magnitude words, least significant first, trimmed (empty for zero).</summary>
    internal ReadOnlySpan<uint> Mag
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if (_heap != null) return _heap;
            // The words of the 64-bit field itself; the platforms the game runs on are little-endian.
            return MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<ulong, uint>(ref _mag), SmallLength(_mag));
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

    void SetUInt64(ulong magnitude, bool negative)
    {
        _mag = magnitude;
        _heap = null;
        _neg = negative && magnitude != 0;
    }

    /// <summary>Sets the exact value of a finite integral double (every double fits the range).</summary>
    void SetFromIntegralDouble(double whole)
    {
        long bits = BitConverter.DoubleToInt64Bits(whole);
        bool negative = bits < 0;
        int exponent = (int)((bits >> 52) & 0x7FF);
        if (exponent == 0)
        {
            SetUInt64(0, false);
            return;
        }
        ulong mantissa = ((ulong)bits & 0xFFFFFFFFFFFFFUL) | (1UL << 52);
        int shift = exponent - 1075;
        if (shift <= 0)
        {
            SetUInt64(mantissa >> -shift, negative);
            return;
        }
        int wordShift = shift >> 5;
        UInt128 v = (UInt128)mantissa << (shift & 31);
        Span<uint> w = stackalloc uint[wordShift + 3];
        w.Clear();
        w[wordShift] = (uint)v;
        w[wordShift + 1] = (uint)(v >> 32);
        w[wordShift + 2] = (uint)(v >> 64);
        SetMagnitude(w, negative);
    }

    /// <summary>Stores a magnitude (may carry leading zero words) without a range check.</summary>
    void SetMagnitude(ReadOnlySpan<uint> mag, bool negative)
    {
        int len = Words.Trim(mag);
        _neg = negative && len > 0;
        if (len <= 2)
        {
            _mag = len == 0 ? 0 : len == 1 ? mag[0] : ((ulong)mag[1] << 32) | mag[0];
            _heap = null;
        }
        else
        {
            _mag = 0;
            _heap = mag[..len].ToArray();
        }
    }

    static BigInteger FromMagnitudeUnchecked(ReadOnlySpan<uint> mag, bool negative)
    {
        var r = new BigInteger();
        r.SetMagnitude(mag, negative);
        return r;
    }

    /// <summary>The value, or null when it lies outside the 70-word two's-complement range.</summary>
    static BigInteger FromMagnitude(ReadOnlySpan<uint> mag, bool negative)
    {
        mag = mag[..Words.Trim(mag)];
        if (!FitsRange(mag, negative)) return null;
        return FromMagnitudeUnchecked(mag, negative);
    }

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

    void SetFromTwosComplement(ReadOnlySpan<uint> words)
    {
        Span<uint> w = stackalloc uint[maxLength];
        w.Clear();
        words.CopyTo(w);
        bool negative = (w[maxLength - 1] & SignBit) != 0;
        if (negative) NegateInPlace(w);
        SetMagnitude(w, negative);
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
    static BigInteger MagnitudePlusOne(BigInteger x)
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

    internal static BigInteger FromSaveWords(uint[] words)
    {
        var r = new BigInteger();
        ReadOnlySpan<uint> w = words ?? [];
        if (w.Length > maxLength) w = w[..maxLength];
        r.SetFromTwosComplement(w);
        return r;
    }
}
