using System.Runtime.CompilerServices;
using Words = IdleParty.Game.Data.BigIntegerWords;

namespace IdleParty.Game.Data;

public readonly partial struct BigInteger
{
    const string MultiplicationOverflow = "Multiplication overflow.";

    static readonly uint[] Pow10U = [1, 10, 100, 1000, 10000, 100000, 1000000, 10000000, 100000000, 1000000000];

    // ---- addition and subtraction -------------------------------------------------------

    /// <summary>Exact sum; the fractions add up and a sum of 1 or more carries into the integer part.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static BigInteger operator +(in BigInteger bi1, in BigInteger bi2)
    {
        // Counters and most currencies: two non-negative 64-bit magnitudes without fractions whose
        // sum does not carry out. Kept small enough to inline; everything else goes out of line.
        ulong s = bi1._bits + bi2._bits;
        if ((bi1._ext == null) & (bi2._ext == null) & (s >= bi1._bits)) return new BigInteger(s);
        return Add(bi1, bi2);
    }

    static BigInteger Add(in BigInteger bi1, in BigInteger bi2)
    {
        BigInteger r;
        if ((bi1._heap == null) & (bi2._heap == null))
        {
            // Both magnitudes fit 64 bits: the result does too unless the add carries out, and
            // nothing that fits 64 bits can leave the 70-word range.
            ulong x = bi1._mag, y = bi2._mag;
            if (bi1._neg == bi2._neg)
            {
                ulong s = x + y;
                r = s >= x ? new BigInteger(s, bi1._neg) : AddCore(bi1, bi2, bi2._neg);
            }
            else
            {
                r = x >= y ? new BigInteger(x - y, bi1._neg) : new BigInteger(y - x, bi2._neg);
            }
        }
        else
        {
            r = AddCore(bi1, bi2, bi2._neg);
        }

        float f = bi1.minority + bi2.minority;
        if (f > 0f) r = WithFractionSum(r, f);
        return r;
    }

    /// <summary>Applies a positive fraction sum to a fresh sum: below 1 it is the fraction, else it carries 1.</summary>
    static BigInteger WithFractionSum(in BigInteger r, float f)
    {
        if (f < 1f) return r.WithFraction(f);
        return Increment(r).WithFraction(f - 1f);
    }

    /// <summary>Exact difference of the integer parts; the fractions are ignored.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static BigInteger operator -(in BigInteger bi1, in BigInteger bi2)
    {
        // The common case, a smaller non-negative 64-bit value taken from a larger one.
        ulong x = bi1._bits, y = bi2._bits;
        if ((bi1._ext == null) & (bi2._ext == null) & (x >= y)) return new BigInteger(x - y);
        return Subtract(bi1, bi2);
    }

    static BigInteger Subtract(in BigInteger bi1, in BigInteger bi2)
    {
        if ((bi1._heap == null) & (bi2._heap == null))
        {
            ulong x = bi1._mag, y = bi2._mag;
            if (bi1._neg != bi2._neg)
            {
                // x - (-y) or -x - y: the magnitudes add, the sign is the first operand's.
                ulong s = x + y;
                if (s >= x) return new BigInteger(s, bi1._neg);
            }
            else
            {
                return x >= y ? new BigInteger(x - y, bi1._neg) : new BigInteger(y - x, !bi1._neg);
            }
        }
        return AddCore(bi1, bi2, !bi2._neg && !bi2.IsZeroInteger);
    }

    /// <summary>a + (±|b|) on the integer parts, failing when the result leaves the range.</summary>
    static BigInteger AddCore(in BigInteger a, in BigInteger b, bool bNegative)
    {
        var am = a.Mag;
        var bm = b.Mag;
        // Adding zero: the other value's words (never changed, so they can be shared).
        if (bm.Length == 0) return new BigInteger(a._mag, a._heap, a._neg, 0f);
        if (am.Length == 0) return new BigInteger(b._mag, b._heap, bNegative, 0f);

        if (a._neg == bNegative)
        {
            Span<uint> sum = stackalloc uint[Math.Max(am.Length, bm.Length) + 1];
            int len = Words.Add(am, bm, sum);
            return FromMagnitudeInRange(sum[..len], bNegative, null);
        }

        int c = Words.Compare(am, bm);
        if (c == 0) return new BigInteger();
        if (c < 0)
        {
            var t = am; am = bm; bm = t;
        }
        Span<uint> diff = stackalloc uint[am.Length];
        Words.Sub(am, bm, diff);
        return FromMagnitudeUnchecked(diff, c > 0 ? a._neg : bNegative);
    }

    /// <summary>The value plus 1, fraction kept.</summary>
    public static BigInteger operator ++(in BigInteger bi1)
    {
        return Increment(bi1).WithFraction(bi1.minority);
    }

    /// <summary>The value minus 1, fraction 0.</summary>
    public static BigInteger operator --(in BigInteger bi1)
    {
        if (bi1._heap == null)
        {
            ulong m = bi1._mag;
            if (!bi1._neg) return m == 0 ? new BigInteger(1UL, true) : new BigInteger(m - 1, false);
            if (m != ulong.MaxValue) return new BigInteger(m + 1, true);
        }
        try
        {
            return AddCore(bi1, One, true);
        }
        catch (ArithmeticException)
        {
            throw new ArithmeticException("Underflow in --.");
        }
    }

    static BigInteger Increment(in BigInteger x)
    {
        if (x._heap == null)
        {
            ulong m = x._mag;
            if (x._neg) return new BigInteger(m - 1, true);
            if (m != ulong.MaxValue) return new BigInteger(m + 1, false);
        }
        try
        {
            return AddCore(x, One, false);
        }
        catch (ArithmeticException)
        {
            throw new ArithmeticException("Overflow in ++.");
        }
    }

    /// <summary>The negated integer part, fraction kept.</summary>
    public static BigInteger operator -(in BigInteger bi1)
    {
        var m = bi1.Mag;
        if (bi1._neg && !FitsRange(m, false)) throw new ArithmeticException("Overflow in negation.\n");
        return new BigInteger(bi1._mag, bi1._heap, !bi1._neg && !bi1.IsZeroInteger, bi1.minority);
    }

    // ---- multiplication -----------------------------------------------------------------

    /// <summary>
    /// Product. Without fractions the integer parts multiply exactly; with a fraction on either side
    /// both operands become decimal fixed-point numbers (2 to 6 places) and the product keeps its
    /// fraction. Works on absolute values; the sign is applied at the end.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static BigInteger operator *(in BigInteger bi1, in BigInteger bi2)
    {
        // Two non-negative 64-bit values without fractions whose product fits 64 bits.
        ulong hi = Math.BigMul(bi1._bits, bi2._bits, out ulong lo);
        if ((bi1._ext == null) & (bi2._ext == null) & (hi == 0)) return new BigInteger(lo);
        return Multiply(bi1, bi2);
    }

    static BigInteger Multiply(in BigInteger bi1, in BigInteger bi2)
    {
        bool negative = bi1._neg != bi2._neg;
        if (bi1.minority > 0f || bi2.minority > 0f) return MultiplyWithFraction(bi1, bi2, negative);

        if ((bi1._heap == null) & (bi2._heap == null))
        {
            ulong hi = Math.BigMul(bi1._mag, bi2._mag, out ulong lo);
            if (hi == 0) return new BigInteger(lo, negative);
            // Three or four words: far inside the range.
            Span<uint> w = [(uint)lo, (uint)(lo >> 32), (uint)hi, (uint)(hi >> 32)];
            return FromMagnitudeUnchecked(w, negative);
        }

        var am = bi1.Mag;
        var bm = bi2.Mag;
        if (am.Length == 0 || bm.Length == 0) return new BigInteger();
        if (am.Length < bm.Length)
        {
            var t = am; am = bm; bm = t;
        }
        // The product has at least am + bm - 1 words.
        if (am.Length + bm.Length - 1 > maxLength) throw new ArithmeticException(MultiplicationOverflow);
        Span<uint> product = stackalloc uint[am.Length + bm.Length];
        int len = product.Length;
        if (bm.Length == 1)
        {
            // A count or a small factor: a single pass over the wide operand.
            am.CopyTo(product);
            len = Words.MulAddSmall(product, am.Length, bm[0], 0);
        }
        else
        {
            Words.Mul(am, bm, product);
        }
        return FromMagnitudeInRange(product[..len], negative, MultiplicationOverflow);
    }

    static BigInteger MultiplyWithFraction(in BigInteger bi1, in BigInteger bi2, bool negative)
    {
        int places = Math.Clamp(Math.Max(FractionLength(bi1.minority), FractionLength(bi2.minority)), 2, 6);
        uint scale = Pow10U[places];

        var am = bi1.Mag;
        var bm = bi2.Mag;
        Span<uint> a = stackalloc uint[am.Length + 1];
        Span<uint> b = stackalloc uint[bm.Length + 1];
        am.CopyTo(a);
        bm.CopyTo(b);
        int la = Words.MulAddSmall(a, am.Length, scale, ScaledFraction(bi1.minority, scale));
        int lb = Words.MulAddSmall(b, bm.Length, scale, ScaledFraction(bi2.minority, scale));
        la = Words.Trim(a[..la]);
        lb = Words.Trim(b[..lb]);
        if (la == 0 || lb == 0) return new BigInteger();
        if (la + lb - 1 > maxLength + 2) throw new ArithmeticException(MultiplicationOverflow);

        Span<uint> p = stackalloc uint[la + lb];
        Words.Mul(a[..la], b[..lb], p);
        // Divide by scale^2 in two steps so each divisor fits one word.
        uint r1 = Words.DivRemSmall(p, scale);
        uint r2 = Words.DivRemSmall(p, scale);
        ulong remainder = r1 + (ulong)r2 * scale;

        var r = FromMagnitudeInRange(p, negative, MultiplicationOverflow);
        float frac = (float)(remainder / ((double)scale * scale));
        if (frac >= 1f)
        {
            // The remainder is below scale^2, but float rounding can reach 1: carry it.
            r = MagnitudePlusOne(r);
            if (!FitsRange(r.Mag, r._neg)) throw new ArithmeticException(MultiplicationOverflow);
            frac = 0f;
        }
        return r.WithFraction(frac);
    }

    /// <summary>Digits after the point of the fraction written with six decimals, trailing zeros not counted.</summary>
    internal static int FractionLength(float f)
    {
        if (!(f > 0f)) return 0;
        // f has 24 significant bits, so f * 10^6 is exact in double; rounding half to even is
        // what the six-decimal text rounding does.
        long d6 = (long)Math.Round((double)f * 1e6);
        if (d6 == 0 || d6 >= 1000000) return 0;
        int places = 6;
        while (d6 % 10 == 0)
        {
            d6 /= 10;
            places--;
        }
        return places;
    }

    static uint ScaledFraction(float f, uint scale)
    {
        if (!(f > 0f)) return 0;
        float p = f * scale;
        return (uint)Math.Round((double)p);
    }

    // ---- division and remainder ---------------------------------------------------------

    /// <summary>
    /// Quotient of the integer parts, truncated. When bi1 &lt; bi2 the result is a ratio with two
    /// decimals in the fraction (0.5 for 5 / 10), the way health rates are formed.
    /// </summary>
    public static BigInteger operator /(in BigInteger bi1, in BigInteger bi2)
    {
        if (bi2.IsZeroInteger) throw new DivideByZeroException();
        bool negative = bi1._neg != bi2._neg;

        if (bi1.TryGetInt64(out long x) && bi2.TryGetInt64(out long y))
        {
            if (x >= y) return new BigInteger(x / y);
            ulong ax = (ulong)Math.Abs(x), ay = (ulong)Math.Abs(y);
            if (ax < (1UL << 56)) return Ratio(ax * 100 / ay, negative);
        }

        bool less = CompareIntegers(bi1, bi2) < 0;
        scoped ReadOnlySpan<uint> am = bi1.Mag;
        var bm = bi2.Mag;
        Span<uint> scaled = stackalloc uint[am.Length + 1];
        if (less)
        {
            am.CopyTo(scaled);
            int l = Words.MulAddSmall(scaled, am.Length, 100, 0);
            am = scaled[..l];
            if (!FitsRange(am, bi1._neg)) throw new ArithmeticException(MultiplicationOverflow);
        }
        if (Words.Compare(am, bm) < 0) return new BigInteger();

        Span<uint> q = stackalloc uint[am.Length];
        int qLen;
        if (bm.Length == 1)
        {
            am.CopyTo(q);
            Words.DivRemSmall(q, bm[0]);
            qLen = am.Length;
        }
        else
        {
            qLen = am.Length - bm.Length + 1;
            Words.DivRem(am, bm, q, default);
        }
        q = q[..Words.Trim(q[..qLen])];

        if (less)
        {
            ulong quotient = q.Length <= 2 ? (q.Length == 0 ? 0 : q.Length == 1 ? q[0] : ((ulong)q[1] << 32) | q[0]) : ulong.MaxValue;
            if (q.Length <= 2) return Ratio(quotient, negative);
            return RatioFromFloat(FromMagnitudeUnchecked(q, false).ToFloat(), negative);
        }
        return FromMagnitudeUnchecked(q, negative);
    }

    static BigInteger Ratio(ulong quotientTimes100, bool negative) =>
        RatioFromFloat((float)(double)quotientTimes100, negative);

    static BigInteger RatioFromFloat(float quotientTimes100, bool negative)
    {
        var r = new BigInteger(quotientTimes100 / 100f);
        if (!negative) return r;
        // A negative ratio above -1 has integer part 0, which cannot carry the sign of its
        // fraction; it truncates towards zero like the integer quotient.
        if (r.IsZeroInteger) return new BigInteger();
        return new BigInteger(r._mag, r._heap, true, r.minority);
    }

    /// <summary>Remainder of the integer parts with the sign of the dividend; fraction 0.</summary>
    public static BigInteger operator %(in BigInteger bi1, in BigInteger bi2)
    {
        if (bi2.IsZeroInteger) throw new DivideByZeroException();
        if (bi1.TryGetInt64(out long x) && bi2.TryGetInt64(out long y)) return new BigInteger(x % y);
        var am = bi1.Mag;
        var bm = bi2.Mag;
        if (Words.Compare(am, bm) < 0) return new BigInteger(bi1._mag, bi1._heap, bi1._neg, 0f);
        if (bm.Length == 1)
        {
            Span<uint> tmp = stackalloc uint[am.Length];
            am.CopyTo(tmp);
            uint rem = Words.DivRemSmall(tmp, bm[0]);
            return FromMagnitudeUnchecked([rem], bi1._neg);
        }
        Span<uint> q = stackalloc uint[am.Length - bm.Length + 1];
        Span<uint> r = stackalloc uint[bm.Length];
        Words.DivRem(am, bm, q, r);
        return FromMagnitudeUnchecked(r, bi1._neg);
    }

    // ---- shifts ---------------------------------------------------------------------------

    /// <summary>Shift of the 70-word two's-complement form; bits past the top are lost. Fraction 0.</summary>
    public static BigInteger operator <<(in BigInteger bi1, int shiftVal)
    {
        if (shiftVal < 0) return bi1 >> -shiftVal;
        Span<uint> w = stackalloc uint[maxLength];
        bi1.WriteTwosComplement(w);
        ShiftLeftInPlace(w, shiftVal);
        return FromTwosComplement(w);
    }

    /// <summary>Arithmetic shift of the two's-complement form (rounds towards minus infinity). Fraction 0.</summary>
    public static BigInteger operator >>(in BigInteger bi1, int shiftVal)
    {
        if (shiftVal < 0) return bi1 << -shiftVal;
        Span<uint> w = stackalloc uint[maxLength];
        bi1.WriteTwosComplement(w);
        uint fill = bi1._neg ? 0xFFFFFFFF : 0;
        int wordShift = Math.Min(shiftVal / 32, maxLength);
        int bitShift = shiftVal % 32;
        if (shiftVal >= maxLength * 32)
        {
            w.Fill(fill);
        }
        else
        {
            for (int i = 0; i < maxLength; i++)
            {
                int src = i + wordShift;
                uint lo = src < maxLength ? w[src] : fill;
                uint hi = src + 1 < maxLength ? w[src + 1] : fill;
                w[i] = bitShift == 0 ? lo : (lo >> bitShift) | (hi << (32 - bitShift));
            }
        }
        return FromTwosComplement(w);
    }

    static void ShiftLeftInPlace(Span<uint> w, int shiftVal)
    {
        if (shiftVal >= w.Length * 32)
        {
            w.Clear();
            return;
        }
        int wordShift = shiftVal / 32;
        int bitShift = shiftVal % 32;
        for (int i = w.Length - 1; i >= 0; i--)
        {
            int src = i - wordShift;
            uint lo = src >= 0 ? w[src] : 0;
            uint below = src - 1 >= 0 ? w[src - 1] : 0;
            w[i] = bitShift == 0 ? lo : (lo << bitShift) | (below >> (32 - bitShift));
        }
    }

    // ---- comparison ---------------------------------------------------------------------

    /// <summary>Signed comparison of the integer parts; fractions are ignored.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int CompareIntegers(in BigInteger a, in BigInteger b)
    {
        if ((a._ext == null) & (b._ext == null)) return a._bits == b._bits ? 0 : a._bits < b._bits ? -1 : 1;
        return CompareSigned(a, b);
    }

    static int CompareSigned(in BigInteger a, in BigInteger b)
    {
        if (a._neg != b._neg) return a._neg ? -1 : 1;
        int c;
        if (a._heap == null)
        {
            // A wide magnitude is always larger than one that fits 64 bits.
            c = b._heap != null ? -1 : a._mag == b._mag ? 0 : a._mag < b._mag ? -1 : 1;
        }
        else
        {
            c = b._heap == null ? 1 : Words.Compare(a._heap, b._heap);
        }
        return a._neg ? -c : c;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int CompareToInt64(in BigInteger a, long v)
    {
        if ((a._ext == null) & (a._bits <= long.MaxValue)) return ((long)a._bits).CompareTo(v);
        return CompareSignedToInt64(a, v);
    }

    static int CompareSignedToInt64(in BigInteger a, long v)
    {
        if (a.TryGetInt64(out long x)) return x.CompareTo(v);
        return a._neg ? -1 : 1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator ==(in BigInteger bi1, in BigInteger bi2) => CompareIntegers(bi1, bi2) == 0;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator !=(in BigInteger bi1, in BigInteger bi2) => !(bi1 == bi2);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator <(in BigInteger bi1, in BigInteger bi2) => CompareIntegers(bi1, bi2) < 0;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator >(in BigInteger bi1, in BigInteger bi2) => CompareIntegers(bi1, bi2) > 0;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator <=(in BigInteger bi1, in BigInteger bi2) => CompareIntegers(bi1, bi2) <= 0;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator >=(in BigInteger bi1, in BigInteger bi2) => CompareIntegers(bi1, bi2) >= 0;

    // Comparisons with whole numbers, so checks such as hp <= 0 need no temporary value.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator ==(in BigInteger bi1, long v) => CompareToInt64(bi1, v) == 0;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator !=(in BigInteger bi1, long v) => !(bi1 == v);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator <(in BigInteger bi1, long v) => CompareToInt64(bi1, v) < 0;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator >(in BigInteger bi1, long v) => CompareToInt64(bi1, v) > 0;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator <=(in BigInteger bi1, long v) => CompareToInt64(bi1, v) <= 0;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator >=(in BigInteger bi1, long v) => CompareToInt64(bi1, v) >= 0;

    public bool Equals(BigInteger other) => CompareIntegers(this, other) == 0;

    public override bool Equals(object? obj) => obj is BigInteger other && Equals(other);

    public override int GetHashCode()
    {
        var hash = new HashCode();
        hash.Add(_neg);
        hash.AddBytes(System.Runtime.InteropServices.MemoryMarshal.AsBytes(Mag));
        return hash.ToHashCode();
    }

    public int CompareTo(BigInteger other) => CompareIntegers(this, other);

    public int CompareTo(object? obj) => obj switch
    {
        null => 1,
        BigInteger other => CompareIntegers(this, other),
        _ => throw new ArgumentException("Object is not a BigInteger.", nameof(obj)),
    };

    /// <summary>v2 as a new value when v1 &lt; v2, else v1 itself.</summary>
    public static BigInteger Max(BigInteger v1, int v2) => CompareToInt64(v1, v2) < 0 ? new BigInteger((long)v2) : v1;

    // ---- rounding -----------------------------------------------------------------------

    /// <summary>A copy with fraction 0.</summary>
    public BigInteger Floor()
    {
        return WithFraction(0f);
    }

    /// <summary>A copy with fraction 0, plus 1 when the fraction is 0.5 or more.</summary>
    public BigInteger Round() => minority >= 0.5f ? Increment(this) : Floor();
}
