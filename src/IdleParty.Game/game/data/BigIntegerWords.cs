namespace IdleParty.Game.Data;

/// <summary>
/// Magnitude arithmetic on little-endian spans of 32-bit words. Callers own the buffers
/// (usually stack memory), so nothing here allocates.
/// </summary>
/// <remarks>Every buffer is written before it is read, so stack buffers skip their zeroing.</remarks>
[System.Runtime.CompilerServices.SkipLocalsInit]
internal static class BigIntegerWords
{
    /// <summary>Length of <paramref name="s"/> without its leading zero words.</summary>
    public static int Trim(ReadOnlySpan<uint> s)
    {
        int n = s.Length;
        while (n > 0 && s[n - 1] == 0) n--;
        return n;
    }

    /// <summary>Compares two trimmed magnitudes.</summary>
    public static int Compare(ReadOnlySpan<uint> a, ReadOnlySpan<uint> b)
    {
        if (a.Length != b.Length) return a.Length < b.Length ? -1 : 1;
        for (int i = a.Length - 1; i >= 0; i--)
        {
            if (a[i] != b[i]) return a[i] < b[i] ? -1 : 1;
        }
        return 0;
    }

    /// <summary>r = a + b; r needs max(a, b) + 1 words. Returns the words written.</summary>
    public static int Add(ReadOnlySpan<uint> a, ReadOnlySpan<uint> b, Span<uint> r)
    {
        if (a.Length < b.Length)
        {
            var t = a; a = b; b = t;
        }
        ulong carry = 0;
        int i = 0;
        for (; i < b.Length; i++)
        {
            ulong s = (ulong)a[i] + b[i] + carry;
            r[i] = (uint)s;
            carry = s >> 32;
        }
        for (; i < a.Length; i++)
        {
            ulong s = (ulong)a[i] + carry;
            r[i] = (uint)s;
            carry = s >> 32;
        }
        r[i] = (uint)carry;
        return i + 1;
    }

    /// <summary>r = a - b for a &gt;= b; r needs a.Length words.</summary>
    public static void Sub(ReadOnlySpan<uint> a, ReadOnlySpan<uint> b, Span<uint> r)
    {
        long borrow = 0;
        int i = 0;
        for (; i < b.Length; i++)
        {
            long d = (long)a[i] - b[i] - borrow;
            r[i] = (uint)d;
            borrow = d < 0 ? 1 : 0;
        }
        for (; i < a.Length; i++)
        {
            long d = (long)a[i] - borrow;
            r[i] = (uint)d;
            borrow = d < 0 ? 1 : 0;
        }
    }

    /// <summary>r = a * b (schoolbook); r needs a.Length + b.Length words and is overwritten.</summary>
    public static void Mul(ReadOnlySpan<uint> a, ReadOnlySpan<uint> b, Span<uint> r)
    {
        if (a.Length < b.Length)
        {
            var t = a; a = b; b = t;
        }
        r.Slice(0, a.Length + b.Length).Clear();
        for (int j = 0; j < b.Length; j++)
        {
            ulong bj = b[j];
            if (bj == 0) continue;
            ulong carry = 0;
            for (int i = 0; i < a.Length; i++)
            {
                ulong t = a[i] * bj + r[i + j] + carry;
                r[i + j] = (uint)t;
                carry = t >> 32;
            }
            r[j + a.Length] = (uint)carry;
        }
    }

    /// <summary>a = a * m + add in place; a needs one spare word on top. Returns the words used.</summary>
    public static int MulAddSmall(Span<uint> a, int len, uint m, uint add)
    {
        ulong carry = add;
        for (int i = 0; i < len; i++)
        {
            ulong t = (ulong)a[i] * m + carry;
            a[i] = (uint)t;
            carry = t >> 32;
        }
        if (carry != 0)
        {
            a[len] = (uint)carry;
            len++;
        }
        return len;
    }

    /// <summary>Divides a in place by d and returns the remainder.</summary>
    public static uint DivRemSmall(Span<uint> a, uint d)
    {
        ulong rem = 0;
        for (int i = a.Length - 1; i >= 0; i--)
        {
            ulong cur = (rem << 32) | a[i];
            ulong q = cur / d;
            a[i] = (uint)q;
            rem = cur - q * d;
        }
        return (uint)rem;
    }

    /// <summary>
    /// Long division of trimmed u by trimmed v (v at least two words, u &gt;= v):
    /// q gets u.Length - v.Length + 1 words; r, when not empty, gets v.Length words.
    /// </summary>
    public static void DivRem(ReadOnlySpan<uint> u, ReadOnlySpan<uint> v, Span<uint> q, Span<uint> r)
    {
        int m = u.Length, n = v.Length;
        int s = System.Numerics.BitOperations.LeadingZeroCount(v[n - 1]);

        Span<uint> vn = n <= 80 ? stackalloc uint[n] : new uint[n];
        Span<uint> un = m < 160 ? stackalloc uint[m + 1] : new uint[m + 1];
        if (s == 0)
        {
            v.CopyTo(vn);
            u.CopyTo(un);
            un[m] = 0;
        }
        else
        {
            for (int i = n - 1; i > 0; i--) vn[i] = (v[i] << s) | (v[i - 1] >> (32 - s));
            vn[0] = v[0] << s;
            un[m] = u[m - 1] >> (32 - s);
            for (int i = m - 1; i > 0; i--) un[i] = (u[i] << s) | (u[i - 1] >> (32 - s));
            un[0] = u[0] << s;
        }

        const ulong b = 1UL << 32;
        ulong vTop = vn[n - 1], vNext = vn[n - 2];
        for (int j = m - n; j >= 0; j--)
        {
            ulong num = ((ulong)un[j + n] << 32) | un[j + n - 1];
            ulong qhat = num / vTop;
            ulong rhat = num - qhat * vTop;
            while (qhat >= b || qhat * vNext > ((rhat << 32) | un[j + n - 2]))
            {
                qhat--;
                rhat += vTop;
                if (rhat >= b) break;
            }

            long k = 0, t;
            for (int i = 0; i < n; i++)
            {
                ulong p = qhat * vn[i];
                t = un[i + j] - k - (long)(p & 0xFFFFFFFF);
                un[i + j] = (uint)t;
                k = (long)(p >> 32) - (t >> 32);
            }
            t = un[j + n] - k;
            un[j + n] = (uint)t;

            if (t < 0)
            {
                // qhat was one too large: add the divisor back.
                qhat--;
                ulong c = 0;
                for (int i = 0; i < n; i++)
                {
                    ulong sum = (ulong)un[i + j] + vn[i] + c;
                    un[i + j] = (uint)sum;
                    c = sum >> 32;
                }
                un[j + n] = (uint)(un[j + n] + c);
            }
            q[j] = (uint)qhat;
        }

        if (r.Length > 0)
        {
            if (s == 0)
            {
                un.Slice(0, n).CopyTo(r);
            }
            else
            {
                for (int i = 0; i < n - 1; i++) r[i] = (un[i] >> s) | (un[i + 1] << (32 - s));
                r[n - 1] = un[n - 1] >> s;
            }
        }
    }

    public const uint Base1e9 = 1000000000;

    /// <summary>
    /// Converts a magnitude to base 10^9 chunks (least significant first) and returns the chunk
    /// count. chunks needs mag.Length * 32 / 29 + 2 entries.
    /// </summary>
    public static int ToBase1e9(ReadOnlySpan<uint> mag, Span<uint> chunks)
    {
        int n = 0;
        for (int i = mag.Length - 1; i >= 0; i--)
        {
            ulong carry = mag[i];
            for (int j = 0; j < n; j++)
            {
                ulong t = ((ulong)chunks[j] << 32) | carry;
                // A constant divisor compiles to a multiply, far cheaper than a division.
                ulong q = t / Base1e9;
                chunks[j] = (uint)(t - q * Base1e9);
                carry = q;
            }
            while (carry != 0)
            {
                ulong q = carry / Base1e9;
                chunks[n++] = (uint)(carry - q * Base1e9);
                carry = q;
            }
        }
        return n;
    }
}
