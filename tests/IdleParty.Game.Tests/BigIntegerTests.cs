/*
 * Checks the game's fixed-width BigInteger against System.Numerics.BigInteger, which has no width
 * limit and serves as the source of exact answers under the alias Ref. Big turns a reference value
 * into the tested type and AsRef turns a result back, both through decimal text, so parsing and
 * printing are exercised by the arithmetic tests too. Random tests draw operands from RandomRef
 * with fixed seeds, and the other tests pin literal results for limits, fractions, display, text
 * and JSON. The tests share only the two range constants, so they can run in any order.
 */
using System.Globalization;
using System.Text.Json;
using BigIntegerSaveType = IdleParty.Game.Data.BigIntegerSaveType;
using Ref = System.Numerics.BigInteger;

namespace IdleParty.Game.Tests;

/// <summary>
/// The plain name BigInteger here means the type under test, while the .NET type is reached only as
/// Ref. Keep the two apart when adding a case: an expected value worked out with the tested type
/// would check the code against itself.
/// </summary>
public class BigIntegerTests
{
    /// <summary>
    /// The tested type holds 70 words of 32 bits in two's complement, 2240 bits with the top one as
    /// the sign. That leaves 2^2239 - 1 as the largest value and gives the negative side one value
    /// more.
    /// </summary>
    static readonly Ref MaxValue = Ref.Pow(2, 2239) - 1;
    static readonly Ref MinValue = -Ref.Pow(2, 2239);

    static BigInteger Big(Ref r) => new(r.ToString(CultureInfo.InvariantCulture), 10);
    /// <summary>
    /// ToString(10) prints the whole part alone, while ToString() adds the fraction. A comparison
    /// through AsRef therefore says nothing about minority, which has to be asserted separately.
    /// </summary>
    static Ref AsRef(BigInteger b) => Ref.Parse(b.ToString(10), CultureInfo.InvariantCulture);

    /// <summary>
    /// The fraction is stored beside the whole part and is read as extending its magnitude:
    /// WithFraction(-12, 0.25f) prints as -12.25, not -11.75.
    /// </summary>
    static BigInteger WithFraction(long whole, float fraction)
    {
        return new BigInteger(whole).WithMinority(fraction);
    }

    static Ref RandomRef(Random rnd)
    {
        // Sizes from tiny to the top of the range, with a bias to game-sized values.
        int bits = rnd.Next(4) switch
        {
            0 => rnd.Next(1, 64),
            1 => rnd.Next(64, 260),
            2 => rnd.Next(260, 1100),
            _ => rnd.Next(1, 2238),
        };
        // One spare byte on top is zeroed so that Ref reads the array as non-negative, and the
        // shift trims the rest to the wanted width. For bits = 20 there are 4 bytes, 24 of their
        // bits random, and a shift by 32 - 8 - 20 = 4 leaves 20.
        var bytes = new byte[bits / 8 + 2];
        rnd.NextBytes(bytes);
        bytes[^1] = 0;
        var r = new Ref(bytes) >> (bytes.Length * 8 - 8 - bits);
        if (rnd.Next(8) == 0) r = Ref.Pow(2, bits) - 1; // all-ones words hit carry paths
        // Widths stop at 2237 bits, so a sum or difference of two such values stays below 2^2238
        // and fits. In the random arithmetic test only products can leave the range.
        return rnd.Next(2) == 0 ? -r : r;
    }

    /// <summary>
    /// Takes the operation as a delegate so that an exception is raised inside the assertion. The
    /// exact result decides which outcome is due: a value outside the range must throw, and
    /// ThrowsAny also accepts types derived from ArithmeticException.
    /// </summary>
    static void AssertResult(Ref expected, Func<BigInteger> op)
    {
        if (expected > MaxValue || expected < MinValue)
        {
            Assert.ThrowsAny<ArithmeticException>(() => op());
        }
        else
        {
            Assert.Equal(expected, AsRef(op()));
        }
    }

    [Fact]
    public void Arithmetic_matches_exact_integers_across_the_range()
    {
        // The fixed seed repeats the same operands on each run, so a failure can be reproduced.
        var rnd = new Random(12345);
        for (int i = 0; i < 3000; i++)
        {
            Ref x = RandomRef(rnd), y = RandomRef(rnd);
            BigInteger a = Big(x), b = Big(y);

            AssertResult(x + y, () => a + b);
            AssertResult(x - y, () => a - b);
            AssertResult(x * y, () => a * b);
            Assert.Equal(x.CompareTo(y), Math.Sign(a.CompareTo(b)));
            Assert.Equal(x == y, a == b);
            Assert.Equal(x < y, a < b);
            Assert.Equal(x >= y, a >= b);
            if (y != 0)
            {
                // Division is a plain truncated quotient unless the dividend is the smaller one.
                if (x >= y) Assert.Equal(Ref.Divide(x, y), AsRef(a / b));
                // The remainder needs no guard on which operand is smaller. It takes the sign of
                // the dividend, as in Ref: -10 % 3 is -1.
                Assert.Equal(Ref.Remainder(x, y), AsRef(a % b));
            }
            Assert.Equal(x.ToString(CultureInfo.InvariantCulture), a.ToString(10));
            // The display of a number reads only its leading digits; it must match the display of the full text.
            Assert.Equal(BigInteger.ToDisplay(x.ToString(CultureInfo.InvariantCulture), 0f, false), a.ToDisplay());
            // Two round trips that must keep the sign: hexadecimal text writes a minus and a
            // magnitude, while the word array carries the sign in its top bit.
            Assert.Equal(x, AsRef(new BigInteger(a.ToString(16), 16)));
            Assert.Equal(x, AsRef(new BigInteger(a.data)));
        }
    }

    [Fact]
    public void Arithmetic_is_exact_where_values_leave_64_bits()
    {
        // Magnitudes up to 64 bits take a separate path from wider ones; results crossing that
        // border (carries, borrows, products, steps of one) must not lose or invent a word.
        Ref two63 = Ref.Pow(2, 63), two64 = Ref.Pow(2, 64);
        Ref[] magnitudes = [0, 1, 2, 0xFFFFFFFF, 1L << 32, two63 - 1, two63, two63 + 1, two64 - 2, two64 - 1, two64, two64 + 1, Ref.Pow(2, 96) - 1, Ref.Pow(2, 128)];
        // Negating 0 gives 0 again, so Distinct leaves 27 values from the 14 magnitudes, and the
        // inner loop tries them in 729 ordered pairs.
        var values = magnitudes.SelectMany(m => new[] { m, -m }).Distinct().ToArray();
        foreach (Ref x in values)
        {
            BigInteger a = Big(x);
            Assert.Equal(x + 1, AsRef(++a));
            // The step operators assign to their variable, so a has to be built afresh before the
            // next check.
            a = Big(x);
            Assert.Equal(x - 1, AsRef(--a));
            Assert.Equal(-x, AsRef(-Big(x)));
            Assert.Equal(x.ToString(CultureInfo.InvariantCulture), Big(x).ToString());
            foreach (Ref y in values)
            {
                BigInteger b = Big(y);
                a = Big(x);
                Assert.Equal(x + y, AsRef(a + b));
                Assert.Equal(x - y, AsRef(a - b));
                Assert.Equal(x * y, AsRef(a * b));
                Assert.Equal(x.CompareTo(y), Math.Sign(a.CompareTo(b)));
                Assert.Equal(x == y, a == b);
                // Equal values must hash alike or dictionary lookups would miss them. Unequal
                // values may share a hash, so nothing is asserted for them.
                if (x == y) Assert.Equal(a.GetHashCode(), b.GetHashCode());
            }
        }
        // A fraction carried by the sum of two 64-bit values still applies after a carry-out.
        var max = new BigInteger(ulong.MaxValue).WithMinority(0.75f);
        // The fractions add up to 0.75 + 0.5 = 1.25. The 1 carries into 2^64 - 1, which makes the
        // whole part 2^64, and 0.25 remains.
        var r = max + new BigInteger(0.5f);
        Assert.Equal((two64.ToString(), 0.25f), (r.ToString(10), r.minority));
    }

    [Fact]
    public void Results_leave_their_operands_and_the_copies_sharing_their_words_alone()
    {
        // Copies of a wide value share its word array: no operation may write to an operand's words.
        var rnd = new Random(99);
        // The zero guards keep division by zero out of the run. In the step lambdas a++ and a--
        // rebind only the lambda's own parameter, so the caller's value could change only through
        // a write to the shared words.
        var ops = new Func<BigInteger, BigInteger, BigInteger>[]
        {
            (a, b) => a + b, (a, b) => a - b, (a, b) => a * b, (a, b) => b.IsZeroInteger ? a : a / b,
            (a, b) => b.IsZeroInteger ? a : a % b, (a, b) => -a, (a, b) => a << 33, (a, b) => a >> 33,
            (a, b) => { a++; return a; }, (a, b) => { a--; return a; }, (a, b) => a.Round(),
        };
        for (int i = 0; i < 1000; i++)
        {
            Ref x = RandomRef(rnd), y = RandomRef(rnd);
            // A fraction goes to the left operand when i % 4 is 1 and to the right one when it is
            // 3. Even rounds have none, so operations on plain integers are covered as well.
            float fx = i % 4 == 1 ? rnd.Next(100) / 100f : 0f, fy = i % 4 == 3 ? rnd.Next(100) / 100f : 0f;
            BigInteger a = Big(x).WithMinority(fx), b = Big(y).WithMinority(fy);
            var copyA = a;
            // One copy is made by assignment and the other by the copy constructor, since either
            // could end up sharing words with its source.
            var copyB = new BigInteger(b);
            foreach (var op in ops)
            {
                try
                {
                    op(a, b);
                }
                catch (ArithmeticException)
                {
                    // Range errors are checked elsewhere; here only the operands matter.
                }
                // Checked after each operation, including one that threw, so a write made before a
                // range error is noticed too and the failure points at the operation that caused
                // it.
                Assert.Equal((x, fx, y, fy), (AsRef(a), a.minority, AsRef(b), b.minority));
                Assert.Equal((x, fx, y, fy), (AsRef(copyA), copyA.minority, AsRef(copyB), copyB.minority));
            }
        }
    }

    [Fact]
    public void The_default_value_is_zero_everywhere()
    {
        // Fields, array slots and missing dictionary entries start as the default value.
        var values = new BigInteger[2];
        BigInteger none = values[0], seven = 7;
        Assert.True(none == BigInteger.Zero && none == 0 && none.Equals(new BigInteger(0L)) && none.CompareTo(BigInteger.Zero) == 0);
        Assert.Equal(new BigInteger(0L).GetHashCode(), none.GetHashCode());
        // The default value still reports one significant word, as a constructed zero does, so
        // code that reads the top word at dataLength - 1 has a valid index.
        Assert.Equal(("0", "0", "0", 0f, 1), (none.ToString(), none.ToString(2), none.ToDisplay(true), none.minority, none.dataLength));
        Assert.All(none.data, w => Assert.Equal(0u, w));
        Assert.Equal((7, 0, -7, 0), ((none + seven).ToInt(), (none * seven).ToInt(), (none - seven).ToInt(), (-none).ToInt()));
        // Zero has a single form: negating it must not leave a sign behind, or it would print or
        // compare differently from 0.
        Assert.False((-none).IsNegative);
        Assert.True(none < seven && new BigInteger(-1L) < none);
        // Zero is smaller than seven, so this division takes the path that forms a ratio, and the
        // ratio itself is 0.
        Assert.Equal(("0", 0f), ((none / seven).ToString(10), (none / seven).minority));
        Assert.Throws<DivideByZeroException>(() => seven / none);
        Assert.Equal("0", new Dictionary<int, BigInteger>().GetValueOrDefault(3).ToString());
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.999f, true)]
    [InlineData(1f, false)]
    [InlineData(-0.25f, false)]
    [InlineData(float.NaN, false)]
    [InlineData(float.PositiveInfinity, false)]
    public void A_fraction_is_0_or_more_and_below_1(float fraction, bool accepted)
    {
        // NaN compares false with both bounds, so a check that rejects only "below 0" or "1 and
        // above" would let it through. The final 0 in the accepted case shows that WithMinority
        // returns a new value and leaves twelve as it was.
        var twelve = new BigInteger(12L);
        if (accepted)
        {
            var v = twelve.WithMinority(fraction);
            Assert.Equal(("12", fraction, 0f), (v.ToString(10), v.minority, twelve.minority));
        }
        else
        {
            Assert.Throws<ArgumentOutOfRangeException>(() => twelve.WithMinority(fraction));
        }
    }

    [Fact]
    public void Range_limits_fail_with_the_documented_errors()
    {
        BigInteger max = Big(MaxValue), min = Big(MinValue);

        // The lowest value is reached by going one below the negated maximum. The reverse has no
        // room: negating the minimum would give 2^2239, one above the maximum.
        Assert.Equal(MinValue, AsRef(-max - BigInteger.One));
        Assert.ThrowsAny<ArithmeticException>(() => max + BigInteger.One);
        Assert.ThrowsAny<ArithmeticException>(() => min - BigInteger.One);
        // These assertions compare the message text exactly, down to the line break at the end of
        // the negation message, so rewording an error breaks them. The step runs on a local copy
        // because it assigns to its operand.
        Assert.Equal("Overflow in ++.", Assert.ThrowsAny<ArithmeticException>(() => { var m = max; m++; }).Message);
        Assert.Equal("Underflow in --.", Assert.ThrowsAny<ArithmeticException>(() => { var m = min; m--; }).Message);
        Assert.Equal("Overflow in negation.\n", Assert.ThrowsAny<ArithmeticException>(() => -min).Message);
        Assert.Equal("Multiplication overflow.", Assert.ThrowsAny<ArithmeticException>(() => max * BigInteger.Two).Message);
        // The fraction counts toward the range: half of the maximum is added on top of the maximum
        // itself, which no longer fits.
        Assert.Equal("Multiplication overflow.", Assert.ThrowsAny<ArithmeticException>(() => max * new BigInteger(1.5f)).Message);
        // The most negative value is itself a valid product.
        Assert.Equal(MinValue, AsRef(Big(-Ref.Pow(2, 1120)) * Big(Ref.Pow(2, 1119))));

        Assert.Equal("Positive overflow in constructor.", Assert.ThrowsAny<ArithmeticException>(() => Big(MaxValue + 1)).Message);
        Assert.Equal("Negative underflow in constructor.", Assert.ThrowsAny<ArithmeticException>(() => Big(MinValue - 1)).Message);
        // The largest value has 675 digits, so 800 nines pass the limit long before the text ends.
        // Looking only at the sign bit of the finished number could miss an overflow that had
        // wrapped around.
        Assert.Equal("Positive overflow in constructor.", Assert.ThrowsAny<ArithmeticException>(() => new BigInteger(new string('9', 800))).Message);
        Assert.Throws<DivideByZeroException>(() => BigInteger.Ten / BigInteger.Zero);
        Assert.Throws<DivideByZeroException>(() => BigInteger.Ten % BigInteger.Zero);
    }

    [Theory]
    [InlineData("12x")]
    [InlineData("1-2")]
    [InlineData("")]
    [InlineData("-")]
    [InlineData("1.2x")]
    [InlineData(".5")]
    public void Parsing_rejects_bad_text(string text)
    {
        // The cases cover a bad character or a sign after the first digit, a bad character in the
        // decimals, and text with no digit where the number should start. They share one message.
        Assert.Equal("Invalid string in constructor.", Assert.ThrowsAny<ArithmeticException>(() => new BigInteger(text, 10)).Message);
    }

    [Fact]
    public void Radix_outside_2_to_36_fails()
    {
        Assert.Equal("Radix must be >= 2 and <= 36", Assert.ThrowsAny<ArithmeticException>(() => BigInteger.Ten.ToString(37)).Message);
        Assert.ThrowsAny<ArithmeticException>(() => new BigInteger("10", 1));
        // Digits above 9 are written in upper case but read in either case. A negative number in
        // radix 2 is a minus and its magnitude, not its two's complement bits.
        Assert.Equal("Z", new BigInteger(35L).ToString(36));
        Assert.Equal("-1010", new BigInteger(-10L).ToString(2));
        Assert.Equal(35, new BigInteger("z", 36).ToInt());
    }

    [Theory]
    [InlineData("999", "999")]
    [InlineData("1000", "1a")]
    [InlineData("1050", "1.05a")]
    [InlineData("1500", "1.5a")]
    [InlineData("1234", "1.23a")]
    [InlineData("12345", "12.34a")]
    [InlineData("123456", "123a")]
    [InlineData("1234567", "1.23b")]
    [InlineData("45000000", "45b")]
    [InlineData("999999999", "999b")]
    [InlineData("1000000000000", "1d")]
    [InlineData("0", "0")]
    [InlineData("1999", "1.99a")]
    [InlineData("1000000000000000000000000000000", "1j")]
    public void Display_truncates_to_three_digits_and_a_suffix(string digits, string expected)
    {
        // The suffix counts the groups of three digits dropped from the right. 12345 drops one
        // group, which gives "a", keeps 12 and takes the next two digits, 34; the 5 is cut, not
        // rounded. A leading group of three digits shows no decimals, and trailing zeros go.
        // Number, digit text and double must agree.
        Assert.Equal(expected, new BigInteger(digits).ToDisplay());
        Assert.Equal(expected, BigInteger.ToDisplay(digits, 0f, false));
        Assert.Equal(expected, BigInteger.ToDisplay(double.Parse(digits, CultureInfo.InvariantCulture), false));
    }

    [Fact]
    public void Display_uses_all_78_suffixes()
    {
        Assert.Equal(78, BigInteger.displayLabel.Length);
        Assert.Equal(["a", "z", "aa", "az", "ba", "bz"], new[] { 0, 25, 26, 51, 52, 77 }.Select(i => BigInteger.displayLabel[i]));
        // The label at index i stands for 10^(3(i + 1)). The last one, "bz" at index 77, is
        // therefore 10^234 and serves up to 10^237 - 1.
        Assert.Equal("1bz", Big(Ref.Pow(10, 234)).ToDisplay());
        Assert.Equal("999bz", Big(Ref.Pow(10, 237) - 1).ToDisplay());
        Assert.Equal("1.5ba", Big(Ref.Pow(10, 158) * 15).ToDisplay());
        // Past the last listed suffix the two-letter series goes on ("ca" .. "zz"): a value of 238 digits and
        // more is as short as any other, up to the largest the number holds (2^2239 - 1, about 1.01 x 10^674).
        Assert.Equal("1ca", Big(Ref.Pow(10, 237)).ToDisplay());
        Assert.Equal("12.34ca", Big(Ref.Pow(10, 230) * 123456789).ToDisplay());
        Assert.Equal("999ca", Big(Ref.Pow(10, 240) - 1).ToDisplay());
        Assert.Equal("1cb", Big(Ref.Pow(10, 240)).ToDisplay());
        Assert.Equal("1da", Big(Ref.Pow(10, 315)).ToDisplay());
        Assert.Equal("-1.5cz", Big(-Ref.Pow(10, 311) * 15).ToDisplay());
        // The top value is about 1.01 x 10^674, which is 101 followed by 224 groups, so its suffix
        // has index 223. Past the 26 single letters that is 197 = 7 x 26 + 15, the letters h and
        // p.
        var top = Big(Ref.Pow(2, 2239) - 1);
        Assert.Equal("101hp", top.ToDisplay());
        Assert.Equal("101hp", BigInteger.ToDisplay(top.ToString(10), 0f, false));
        // A double above 1e15 is written in full, not in exponent form.
        Assert.Equal("1.23e", BigInteger.ToDisplay(1.234e15, false));
    }

    [Theory]
    [InlineData(0.5f, true, "12.5")]
    [InlineData(0.25f, true, "12.25")]
    [InlineData(0.05f, true, "12.05")]
    [InlineData(0.5f, false, "12")]
    [InlineData(0.25f, false, "12")]
    [InlineData(0.001f, true, "12")]
    [InlineData(0.999f, true, "12")]
    public void Display_of_small_values_shows_the_fraction_on_request(float fraction, bool flag, string expected)
    {
        // At two decimals 0.001 rounds to .00 and 0.999 to 1.00. Neither leaves a fraction to
        // show, and the whole part is not raised, whereas ToString does move up to the next
        // integer.
        Assert.Equal(expected, WithFraction(12, fraction).ToDisplay(flag));
        Assert.Equal(expected, BigInteger.ToDisplay("12", fraction, flag));
    }

    [Fact]
    public void Float_and_double_conversions()
    {
        // Conversion from float is held to the range of int, so 3.0e9f stops at 2147483647 with no
        // fraction. The same number as a double keeps its full value.
        var f = new BigInteger(3.0e9f);
        Assert.Equal("2147483647", f.ToString(10));
        Assert.Equal(0f, f.minority);
        Assert.Equal("3000000000", ((BigInteger)3.0e9).ToString(10));
        Assert.Equal("-2147483648", new BigInteger(-3.0e9f).ToString(10));

        var g = new BigInteger(2.75f);
        Assert.Equal(("2", 0.75f), (g.ToString(10), g.minority));
        // A float keeps its floor: -2.25 is -3 plus 0.75.
        var h = new BigInteger(-2.25f);
        Assert.Equal(("-3", 0.75f), (h.ToString(10), h.minority));
        var nan = new BigInteger(float.NaN);
        Assert.Equal(("0", 0f), (nan.ToString(10), nan.minority));

        BigInteger d = 12.3456789;
        Assert.Equal("12", d.ToString(10));
        // A double's fraction is kept to five decimals, rounded: 0.3456789 becomes 0.34568.
        Assert.Equal(0.34568f, d.minority);
        BigInteger huge = 1e300;
        // The double nearest to 1e300 is not a 1 followed by 300 zeros. The expected value is the
        // exact integer that the double holds.
        Assert.Equal(new Ref(1e300), AsRef(huge));
        // -0.0 and values between -1 and 0 are written with a "-0" integer part; they read as 0.
        foreach (double v in new[] { -0.0, -0.5, -1e-9 })
        {
            BigInteger z = v;
            Assert.Equal(("0", 0f), (z.ToString(10), z.minority));
        }
        var rnd = new Random(3);
        for (int i = 0; i < 2000; i++)
        {
            // Rounding first makes v a whole number, so the comparison with Ref, which cannot hold
            // a fraction, loses nothing.
            double v = Math.Round((rnd.NextDouble() - 0.5) * Math.Pow(10, rnd.Next(0, 300)));
            Assert.Equal(new Ref(v), AsRef(new BigInteger(v)));
            Assert.Equal(BigInteger.ToDisplay(new Ref(v).ToString(CultureInfo.InvariantCulture), 0f, false), BigInteger.ToDisplay(v));
        }
        // A double keeps its sign and magnitude, -2 with 0.5 beside it, unlike a float, which
        // keeps its floor. Stored as -3 and 0.5 it would read back as -3.5.
        BigInteger negative = -2.5;
        Assert.Equal(-2.5f, negative.ToFloat());
    }

    [Fact]
    public void Fraction_rules_of_the_operators()
    {
        var half = new BigInteger(0.5f);
        var r = half * BigInteger.Two;
        Assert.Equal(("1", 0f), (r.ToString(10), r.minority));

        var oneAndHalf = new BigInteger(1.5f);
        r = oneAndHalf * oneAndHalf;
        Assert.Equal(("2", 0.25f), (r.ToString(10), r.minority));
        Assert.Equal(1.5f, oneAndHalf.minority + 1); // operands untouched

        // 0.333333f is only near that decimal, so the raw product misses a whole number by float
        // error. The result must still be 333333 with a fraction of exactly 0.
        r = new BigInteger(1000000L) * new BigInteger(0.333333f);
        Assert.Equal(("333333", 0f), (r.ToString(10), r.minority));

        r = new BigInteger(0.6f) + new BigInteger(0.7f);
        Assert.Equal("1", r.ToString(10));
        // 0.6 + 0.7 carries 1 into the whole part. The remaining 0.3 has float error, hence the
        // tolerance of five decimals; 0.25 and 0.5 are exact in binary and are compared without
        // one.
        Assert.Equal(0.3f, r.minority, 5);

        r = new BigInteger(0.25f) + new BigInteger(0.5f);
        Assert.Equal(("0", 0.75f), (r.ToString(10), r.minority));

        // Subtraction yields whole numbers here, 2.5 - 1 giving 1 with fraction 0, while ++ below
        // keeps the 0.5.
        r = new BigInteger(2.5f) - BigInteger.One;
        Assert.Equal(("1", 0f), (r.ToString(10), r.minority));

        var inc = new BigInteger(2.5f);
        inc++;
        Assert.Equal(("3", 0.5f), (inc.ToString(10), inc.minority));
        // Negation flips the whole part and leaves the fraction as it is, so the pair -2 and 0.5
        // reads as -2.5.
        var neg = -new BigInteger(2.5f);
        Assert.Equal(("-2", 0.5f), (neg.ToString(10), neg.minority));
        var copy = new BigInteger(new BigInteger(2.5f));
        Assert.Equal(0.5f, copy.minority);
        Assert.Equal(0f, copy.Floor().minority);
        // A half rounds up, 2.5 to 3, unlike the round-to-even default of Math.Round.
        Assert.Equal("3", copy.Round().ToString());
        Assert.Equal("2", new BigInteger(2.25f).Round().ToString());
    }

    [Fact]
    public void Division_gives_ratios_when_the_dividend_is_smaller()
    {
        BigInteger five = 5, ten = 10;
        var r = five / ten;
        Assert.Equal(("0", 0.5f), (r.ToString(10), r.minority));
        r = ten / five;
        Assert.Equal(("2", 0f), (r.ToString(10), r.minority));
        Assert.Equal(("5", "10"), (five.ToString(), ten.ToString()));

        r = new BigInteger(1L) / new BigInteger(3L);
        // The ratio is kept to two decimals: 1/3 gives 0.33, and 1/1000 falls below the smallest
        // step and gives 0.
        Assert.Equal(0.33f, r.minority);
        Assert.Equal(0f, (new BigInteger(1L) / new BigInteger(1000L)).minority);
        // Large health values form the same two-decimal rate.
        r = Big(Ref.Pow(10, 40) * 3) / Big(Ref.Pow(10, 40) * 4);
        Assert.Equal(("0", 0.75f), (r.ToString(10), r.minority));
        // Fractions of the operands are ignored.
        r = new BigInteger(7.9f) / new BigInteger(2.9f);
        // Only 7 / 2 is computed. The dividend is the larger one, so the remainder is dropped and
        // no 0.5 appears.
        Assert.Equal(("3", 0f), (r.ToString(10), r.minority));
        // -10 / 3 is the ratio -(3 + 0.33); -5 / 10 has no negative integer part and gives 0.
        r = new BigInteger(-10L) / new BigInteger(3L);
        // "Smaller" goes by signed value: -10 is below 3, so it gets a ratio with decimals
        // although its magnitude is larger.
        Assert.Equal("-3", r.ToString(10));
        Assert.Equal(0.33f, r.minority, 5);
        Assert.Equal(-3.33f, r.ToFloat());
        r = new BigInteger(-5L) / ten;
        Assert.Equal(("0", 0f), (r.ToString(10), r.minority));
    }

    [Fact]
    public void Comparisons_ignore_the_fraction()
    {
        var a = new BigInteger(2.9f);
        BigInteger two = 2;
        Assert.False(a < two);
        Assert.False(a > two);
        Assert.True(a == two);
        Assert.True(a.Equals(two));
        // 2.9 equals 2 by these rules, so their hashes must match as well; a hash that mixed in
        // the fraction would break lookups.
        Assert.Equal(two.GetHashCode(), a.GetHashCode());
        Assert.True(a <= 2 && a >= 2 && a == 2 && a != 3 && a < 3 && a > -1);
        Assert.True(new BigInteger(-1L) < BigInteger.Zero);
        Assert.True(Big(Ref.Pow(10, 60)) > long.MaxValue);
        Assert.True(Big(-Ref.Pow(10, 60)) < long.MinValue);

        // On a tie Max returns its first argument, which the surviving fraction of a shows.
        // Returning the plain 2 would lose it.
        Assert.Equal((a.ToString(), a.minority), (BigInteger.Max(a, 2).ToString(), BigInteger.Max(a, 2).minority));
        Assert.Equal("5", BigInteger.Max(a, 5).ToString());
    }

    [Fact]
    public void Text_form_carries_two_decimals_and_reads_back()
    {
        var v = WithFraction(12, 0.25f);
        Assert.Equal("12.25", v.ToString());
        BigInteger back = "12.25";
        Assert.Equal(("12", 0.25f), (back.ToString(10), back.minority));
        Assert.Equal(12.25f, v.ToFloat());
        Assert.Equal(12, v.ToInt());
        // The text form keeps both decimals, "12.50", where the display form trims to "12.5".
        // Without a fraction there is no point at all.
        Assert.Equal("12.50", WithFraction(12, 0.5f).ToString());
        Assert.Equal("12", new BigInteger(12L).ToString());
        Assert.Equal("-12.25", WithFraction(-12, 0.25f).ToString());
        Assert.Equal(-12.25f, WithFraction(-12, 0.25f).ToFloat());
        // .996 rounds to 1.00: the text becomes the next integer rather than "121.00".
        Assert.Equal("13", WithFraction(12, 0.996f).ToString());
        Assert.Equal("-13", WithFraction(-12, 0.996f).ToString());
        // 0.9999999999 becomes 1 as a float, and a fraction must stay below 1, so the whole part
        // goes up to 8.
        BigInteger nines = "7.9999999999";
        Assert.Equal(("8", 0f), (nines.ToString(10), nines.minority));

        // The text is only split at a "." that is not the first character; spaces are trimmed.
        BigInteger spaced = "  42  ";
        Assert.Equal("42", spaced.ToString());
        BigInteger minusZero = "-0";
        Assert.Equal("0", minusZero.ToString());

        // Out-of-range conversions do not throw: ToInt stops at the limits of int, and ToFloat
        // goes to infinity above about 3.4 x 10^38.
        Assert.Equal(int.MaxValue, Big(Ref.Pow(10, 30)).ToInt());
        Assert.Equal(int.MinValue, Big(-Ref.Pow(10, 30)).ToInt());
        Assert.Equal(1e30f, Big(Ref.Pow(10, 30)).ToFloat());
        Assert.Equal(float.PositiveInfinity, Big(Ref.Pow(10, 400)).ToFloat());
    }

    [Fact]
    public void ToFloat_and_ToInt_agree_with_reading_the_text()
    {
        var rnd = new Random(7);
        for (int i = 0; i < 20000; i++)
        {
            // Mixes small values, values up to 2^47, and both halves of the long range, where a
            // double can no longer hold each integer exactly.
            long whole = rnd.Next(4) switch
            {
                0 => rnd.Next(-1000, 1000),
                1 => rnd.NextInt64(-(1L << 47), 1L << 47),
                2 => rnd.NextInt64(),
                _ => -rnd.NextInt64(),
            };
            var v = WithFraction(whole, rnd.Next(3) == 0 ? 0f : (float)rnd.NextDouble());
            // The text sets the expected result, so its rounding to two decimals counts: 12.996
            // prints as 13, and both conversions must then give 13 as well.
            double viaText = double.Parse(v.ToString(), CultureInfo.InvariantCulture);
            Assert.Equal((float)viaText, v.ToFloat());
            // The value is cut toward zero, -12.25 to -12, and clamped before the cast, because
            // casting an out-of-range double to int gives no dependable result.
            Assert.Equal((int)Math.Clamp(Math.Truncate(viaText), int.MinValue, int.MaxValue), v.ToInt());
        }
    }

    [Fact]
    public void Twos_complement_view()
    {
        var minusOne = BigInteger.MinusOne;
        // The data view is 70 words long whatever the value, filled up with the sign, while
        // dataLength counts only the significant words: 1 for -1.
        Assert.All(minusOne.data, w => Assert.Equal(0xFFFFFFFFu, w));
        Assert.Equal(70, minusOne.data.Length);
        Assert.Equal(1, minusOne.dataLength);
        Assert.Equal(1, BigInteger.Zero.dataLength);
        Assert.Equal(2, new BigInteger(1L << 32).dataLength);
        // The top bit of this word is set, yet one word is enough: dataLength leaves no room for a
        // sign bit.
        Assert.Equal(1, new BigInteger(0x80000000L).dataLength);

        // A short array is filled up with zeros, so a lone 0xFFFFFFFF is positive. Only an array
        // that sets the top bit of word 70 is negative. Word 0 is the lowest, so 0xFFFFFFFE there
        // makes -2.
        Assert.Equal("4294967295", new BigInteger(new uint[] { 0xFFFFFFFF }).ToString());
        var words = new uint[70];
        Array.Fill(words, 0xFFFFFFFF);
        words[0] = 0xFFFFFFFE;
        Assert.Equal("-2", new BigInteger(words).ToString());

        Assert.Equal("40", (new BigInteger(5L) << 3).ToString());
        // A right shift rounds down, so -5 >> 1 is -3, where truncating division would give -2.
        Assert.Equal("-3", (new BigInteger(-5L) >> 1).ToString());
        // Shifts drop bits instead of throwing. A shift by 2240 pushes the 1 out entirely, and a
        // shift by 2239 leaves it on the sign bit, which is the minimum value.
        Assert.Equal("0", (BigInteger.One << 2240).ToString());
        Assert.Equal(MinValue, AsRef(BigInteger.One << 2239));
    }

    [Fact]
    public void Save_record_stores_words_and_drops_the_fraction()
    {
        var value = WithFraction(12, 0.75f);
        string json = JsonSerializer.Serialize(new BigIntegerSaveType(value));
        using (var doc = JsonDocument.Parse(json))
        {
            // The property names and their order are part of the saved format. Renaming one in the
            // record would keep existing data from being read back, so odd names must stay.
            Assert.Equal(
                ["data", "dataLength", "___ToStringOutPut", "___ToStringStr", "_ToString_Result", "______ToDisplayOutPut"],
                doc.RootElement.EnumerateObject().Select(p => p.Name));
            Assert.Equal(70, doc.RootElement.GetProperty("data").GetArrayLength());
            Assert.Equal(12u, doc.RootElement.GetProperty("data")[0].GetUInt32());
            Assert.Equal(1, doc.RootElement.GetProperty("dataLength").GetInt32());
            Assert.Equal("{0:F}", doc.RootElement.GetProperty("___ToStringStr").GetString());
        }

        // The record converts to a number implicitly. Only the words were stored, so 12.75 comes
        // back as 12.
        BigInteger back = JsonSerializer.Deserialize<BigIntegerSaveType>(json);
        Assert.Equal(("12", 0f), (back.ToString(10), back.minority));

        // The number itself serializes as its record, so records holding numbers need no adapter.
        var big = Big(-Ref.Pow(10, 60));
        var arr = JsonSerializer.Deserialize<BigInteger[]>(JsonSerializer.Serialize(new[] { big, value }));
        Assert.Equal([big.ToString(), "12"], arr.Must().Select(b => b.ToString()));

        // Reading starts from 0, sets what is present and skips the rest.
        Assert.Equal("0", JsonSerializer.Deserialize<BigIntegerSaveType>("{\"other\":1}").Must().ToBigInteger().ToString());
        Assert.Equal("5", JsonSerializer.Deserialize<BigIntegerSaveType>("{\"data\":[5],\"dataLength\":1,\"x\":\"y\"}").Must().ToBigInteger().ToString());
        // A number is also read from a JSON string holding its decimal text, besides the record
        // form.
        Assert.Equal("77", JsonSerializer.Deserialize<BigInteger>("\"77\"").ToString());

        // A number written as null (an empty field) or a missing record reads as 0; a nullable number keeps its null.
        Assert.Equal("0", JsonSerializer.Deserialize<BigInteger>("null").ToString());
        Assert.Equal(["0", "3"], JsonSerializer.Deserialize<BigInteger[]>("[null,\"3\"]").Must().Select(b => b.ToString()));
        Assert.Null(JsonSerializer.Deserialize<BigInteger?>("null"));
        Assert.Equal("0", ((BigInteger)(BigIntegerSaveType?)null).ToString());
    }

    [Fact]
    public void Shared_values_and_tables()
    {
        Assert.Equal(["-1", "0", "1", "2", "10"], new[] { BigInteger.MinusOne, BigInteger.Zero, BigInteger.One, BigInteger.Two, BigInteger.Ten }.Select(b => b.ToString()));
        Assert.Equal(303, BigInteger.primesBelow2000.Length);
        Assert.Equal(1999, BigInteger.primesBelow2000[^1]);
        Assert.Equal("0", new BigInteger().ToString());
        // The unsigned constructor must not take the top bit for a sign, which would turn this
        // value into -1. The next case is the long whose magnitude does not fit in a long, so
        // negating it there would wrap.
        Assert.Equal("18446744073709551615", new BigInteger(ulong.MaxValue).ToString());
        Assert.Equal("-9223372036854775808", new BigInteger(long.MinValue).ToString());
    }
}
