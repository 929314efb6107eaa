using System.Runtime.CompilerServices;

namespace IdleParty.Game.Data;

// In-place arithmetic for values the caller owns alone. The operators return a new object for every
// result, which is the type's promise to everyone holding a value; a running sum, a counter or a
// working copy that is never handed out can instead be changed where it lies, which costs no
// allocation while the value fits 64 bits.
public sealed partial class BigInteger
{
    // The shared constants (Zero, One, ...) refuse in-place changes: they are held everywhere.
    bool _shared;

    static BigInteger SharedConstant(long value) => new(value) { _shared = true };

    /// <summary>
    /// Adds <paramref name="value"/> to this value itself: the same result as <c>this + value</c>
    /// (fractions included, the same range errors), without a new object. Only for a value nothing
    /// else holds. Returns this value.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public BigInteger AddInPlace(BigInteger value)
    {
        ulong s = _mag + value._mag;
        if ((_heap == null) & (value._heap == null) & (_neg == value._neg) & (s >= _mag)
            & !(minority + value.minority > 0f) & !_shared)
        {
            _mag = s;
            return this;
        }
        return Become(this + value);
    }

    /// <summary>
    /// Takes <paramref name="value"/> from this value itself: the same result as <c>this - value</c>
    /// (the fraction becomes 0), without a new object. Only for a value nothing else holds.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public BigInteger SubtractInPlace(BigInteger value)
    {
        ulong x = _mag, y = value._mag;
        if ((_heap == null) & (value._heap == null) & (_neg == value._neg) & (x >= y) & !_shared)
        {
            _mag = x - y;
            _neg &= _mag != 0;
            minority = 0f;
            return this;
        }
        return Become(this - value);
    }

    /// <summary>
    /// Multiplies this value itself by <paramref name="value"/>: the same result as <c>this * value</c>,
    /// without a new object while the product fits 64 bits. Only for a value nothing else holds.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public BigInteger MultiplyInPlace(BigInteger value)
    {
        ulong hi = Math.BigMul(_mag, value._mag, out ulong lo);
        if ((_heap == null) & (value._heap == null) & (hi == 0) & !(minority > 0f) & !(value.minority > 0f) & !_shared)
        {
            _mag = lo;
            _neg = (_neg != value._neg) & (lo != 0);
            return this;
        }
        return Become(this * value);
    }

    /// <summary>Takes over a freshly computed result (word arrays are never changed, so sharing one is safe).</summary>
    BigInteger Become(BigInteger result)
    {
        if (_shared) throw new InvalidOperationException("A shared constant cannot be changed in place.");
        _mag = result._mag;
        _heap = result._heap;
        _neg = result._neg;
        minority = result.minority;
        return this;
    }
}
