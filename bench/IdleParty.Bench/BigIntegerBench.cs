/*
 * Times arithmetic, comparison and display of the game's BigInteger next to
 * System.Numerics.BigInteger and double. Setup fills three parallel sets of fields with the same
 * numbers, and the benchmarks then read them without changing them, so their order does not
 * matter. Each category holds one method per type, and its System method is the baseline for the
 * ratios. The double versions are a speed reference, not an equal: at these sizes they round, and
 * some return a different answer.
 */
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using SysBig = System.Numerics.BigInteger;

namespace IdleParty.Bench;

/// <summary>
/// The game's number type against System.Numerics.BigInteger (baseline) and a plain double on
/// game-sized values: currencies near 10^60, costs and rewards of 10^25 to 10^45, stage-sized
/// counters, health values and their rates. The "Small" and "Counters" groups use values that fit
/// 64 bits, where neither type allocates.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class BigIntegerBench
{
    // Currency ~1.23e59, cost ~4.56e44, reward ~7.89e39, factor ~3.21e24, stage counter, health.
    const string CurrencyText = "123456789012345678901234567890123456789012345678901234567890";
    /// <summary>
    /// 45 digits, fifteen fewer than the currency, so dividing the two leaves a quotient of about
    /// 2.7e14.
    /// </summary>
    const string CostText = "456789012345678901234567890123456789012345";
    const string RewardText = "7890123456789012345678901234567890123456";
    const string FactorText = "3210987654321098765432109";
    /// <summary>
    /// Below the maximum that follows, at about 86.5% of it, so a plain integer division of the two
    /// gives 0.
    /// </summary>
    const string HpText = "2718281828459045235360287471352662";
    const string MaxHpText = "3141592653589793238462643383279502";

    /// <summary>
    /// Instance fields rather than constants, so the operations run on loaded values and cannot be
    /// worked out at compile time.
    /// </summary>
    BigInteger _currency, _cost, _reward, _factor, _stage, _kills, _hp, _maxHp, _currencyPlusOne;
    SysBig _sCurrency, _sCost, _sReward, _sFactor, _sStage, _sKills, _sHp, _sMaxHp, _sCurrencyPlusOne;
    double _dCurrency, _dCost, _dReward, _dFactor, _dStage, _dKills, _dHp, _dMaxHp, _dCurrencyPlusOne;

    [GlobalSetup]
    public void Setup()
    {
        // Parsing happens here, outside the measured methods, so its cost is not in any result.
        _currency = new BigInteger(CurrencyText);
        _cost = new BigInteger(CostText);
        _reward = new BigInteger(RewardText);
        _factor = new BigInteger(FactorText);
        _stage = new BigInteger(1234L);
        _kills = new BigInteger(98765L);
        _hp = new BigInteger(HpText);
        _maxHp = new BigInteger(MaxHpText);
        // Differs from the currency in the last digit alone (…890 against …891), so a comparison
        // cannot be settled by length or leading digits.
        _currencyPlusOne = _currency + BigInteger.One;

        _sCurrency = SysBig.Parse(CurrencyText, CultureInfo.InvariantCulture);
        _sCost = SysBig.Parse(CostText, CultureInfo.InvariantCulture);
        _sReward = SysBig.Parse(RewardText, CultureInfo.InvariantCulture);
        _sFactor = SysBig.Parse(FactorText, CultureInfo.InvariantCulture);
        _sStage = 1234;
        _sKills = 98765;
        _sHp = SysBig.Parse(HpText, CultureInfo.InvariantCulture);
        _sMaxHp = SysBig.Parse(MaxHpText, CultureInfo.InvariantCulture);
        _sCurrencyPlusOne = _sCurrency + 1;

        // Converted from the exact value and rounded to the nearest double, which keeps about 16
        // of the 60 digits.
        _dCurrency = (double)_sCurrency;
        _dCost = (double)_sCost;
        _dReward = (double)_sReward;
        _dFactor = (double)_sFactor;
        _dStage = 1234;
        _dKills = 98765;
        _dHp = (double)_sHp;
        _dMaxHp = (double)_sMaxHp;
        // Has no effect on the value: neighbouring doubles near 1.2e59 lie about 2e43 apart, so
        // this equals _dCurrency.
        _dCurrencyPlusOne = _dCurrency + 1;
    }

    // ---- add: gold + reward --------------------------------------------------------------

    [Benchmark, BenchmarkCategory("Add")] public BigInteger Add_Ours() => _currency + _reward;
    /// <summary>
    /// The baseline flag is set once per category; a second one in the same category would leave
    /// the ratios without a single reference.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("Add")] public SysBig Add_System() => _sCurrency + _sReward;
    /// <summary>
    /// The reward, about 7.9e39, is less than half the gap between doubles at this size, so the sum
    /// is the currency unchanged.
    /// </summary>
    [Benchmark, BenchmarkCategory("Add")] public double Add_Double() => _dCurrency + _dReward;

    // ---- subtract: gold - cost -----------------------------------------------------------

    [Benchmark, BenchmarkCategory("Subtract")] public BigInteger Subtract_Ours() => _currency - _cost;
    [Benchmark(Baseline = true), BenchmarkCategory("Subtract")] public SysBig Subtract_System() => _sCurrency - _sCost;
    /// <summary>
    /// The cost, about 4.6e44, is some twenty steps of a double here, so it alters just the last
    /// few bits.
    /// </summary>
    [Benchmark, BenchmarkCategory("Subtract")] public double Subtract_Double() => _dCurrency - _dCost;

    // ---- add of small counters: stage + kills --------------------------------------------

    [Benchmark, BenchmarkCategory("AddSmall")] public BigInteger AddSmall_Ours() => _stage + _kills;
    /// <summary>
    /// 1234 + 98765 = 99999.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("AddSmall")] public SysBig AddSmall_System() => _sStage + _sKills;
    [Benchmark, BenchmarkCategory("AddSmall")] public double AddSmall_Double() => _dStage + _dKills;

    // ---- subtract of small counters: kills - stage --------------------------------------

    [Benchmark, BenchmarkCategory("SubtractSmall")] public BigInteger SubtractSmall_Ours() => _kills - _stage;
    /// <summary>
    /// Kills come first so that the result stays positive: 98765 - 1234 = 97531.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("SubtractSmall")] public SysBig SubtractSmall_System() => _sKills - _sStage;
    [Benchmark, BenchmarkCategory("SubtractSmall")] public double SubtractSmall_Double() => _dKills - _dStage;

    // ---- multiply: cost x growth factor --------------------------------------------------

    [Benchmark, BenchmarkCategory("Multiply")] public BigInteger Multiply_Ours() => _cost * _factor;
    /// <summary>
    /// The product is about 1.47e69, larger than any of the stored values.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("Multiply")] public SysBig Multiply_System() => _sCost * _sFactor;
    [Benchmark, BenchmarkCategory("Multiply")] public double Multiply_Double() => _dCost * _dFactor;

    // ---- multiply of a reward by a small count ----------------------------------------------

    [Benchmark, BenchmarkCategory("MultiplySmall")] public BigInteger MultiplySmall_Ours() => _reward * _stage;
    /// <summary>
    /// One large operand and one that fits a machine word; the product is about 9.7e42.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("MultiplySmall")] public SysBig MultiplySmall_System() => _sReward * _sStage;
    [Benchmark, BenchmarkCategory("MultiplySmall")] public double MultiplySmall_Double() => _dReward * _dStage;

    // ---- multiply of two small counters: stage x kills ---------------------------------------

    [Benchmark, BenchmarkCategory("MultiplyCounters")] public BigInteger MultiplyCounters_Ours() => _stage * _kills;
    /// <summary>
    /// 1234 x 98765 = 121,876,010, which still fits 32 bits.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("MultiplyCounters")] public SysBig MultiplyCounters_System() => _sStage * _sKills;
    [Benchmark, BenchmarkCategory("MultiplyCounters")] public double MultiplyCounters_Double() => _dStage * _dKills;

    // ---- divide: gold / cost (long division) ----------------------------------------------

    [Benchmark, BenchmarkCategory("Divide")] public BigInteger Divide_Ours() => _currency / _cost;
    [Benchmark(Baseline = true), BenchmarkCategory("Divide")] public SysBig Divide_System() => _sCurrency / _sCost;
    /// <summary>
    /// Floor drops the fraction to match integer division; with positive operands it gives the same
    /// as rounding toward zero.
    /// </summary>
    [Benchmark, BenchmarkCategory("Divide")] public double Divide_Double() => Math.Floor(_dCurrency / _dCost);

    // ---- divide by a small count ------------------------------------------------------------

    [Benchmark, BenchmarkCategory("DivideSmall")] public BigInteger DivideSmall_Ours() => _currency / _kills;
    /// <summary>
    /// A divisor of one machine word, against the multi-word divisor in the Divide group; the
    /// quotient is about 1.25e54.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("DivideSmall")] public SysBig DivideSmall_System() => _sCurrency / _sKills;
    [Benchmark, BenchmarkCategory("DivideSmall")] public double DivideSmall_Double() => Math.Floor(_dCurrency / _dKills);

    // ---- health rate: hp / maxHp as a two-decimal ratio -------------------------------------

    [Benchmark, BenchmarkCategory("HpRate")] public float HpRate_Ours() => (_hp / _maxHp).minority;
    /// <summary>
    /// Multiplying by 100 before dividing keeps two decimals that integer division would lose: the
    /// quotient is 86, returned as 0.86.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("HpRate")] public float HpRate_System() => (float)(double)(_sHp * 100 / _sMaxHp) / 100f;
    /// <summary>
    /// Not cut to two decimals, so it returns about 0.865 where the System version gives 0.86.
    /// </summary>
    [Benchmark, BenchmarkCategory("HpRate")] public float HpRate_Double() => (float)(_dHp / _dMaxHp);

    // ---- compare: can the player pay? ------------------------------------------------------

    [Benchmark, BenchmarkCategory("Compare")] public bool Compare_Ours() => _currency >= _currencyPlusOne;
    /// <summary>
    /// False, as the right side is larger by one.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("Compare")] public bool Compare_System() => _sCurrency >= _sCurrencyPlusOne;
    /// <summary>
    /// True, unlike the exact comparison, because both doubles hold the same value.
    /// </summary>
    [Benchmark, BenchmarkCategory("Compare")] public bool Compare_Double() => _dCurrency >= _dCurrencyPlusOne;

    // ---- compare of small counters: has the stage reached the kill count? ----------------------

    [Benchmark, BenchmarkCategory("CompareSmall")] public bool CompareSmall_Ours() => _stage >= _kills;
    /// <summary>
    /// 1234 &gt;= 98765 is false.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("CompareSmall")] public bool CompareSmall_System() => _sStage >= _sKills;
    [Benchmark, BenchmarkCategory("CompareSmall")] public bool CompareSmall_Double() => _dStage >= _dKills;

    // ---- compact display of gold --------------------------------------------------------------

    [Benchmark, BenchmarkCategory("ToDisplay")] public string ToDisplay_Ours() => _currency.ToDisplay();
    /// <summary>
    /// SysBig has no compact format, so it is turned into decimal digits and passed to the game's
    /// text overload; the time covers both steps.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("ToDisplay")] public string ToDisplay_System() => BigInteger.ToDisplay(_sCurrency.ToString(CultureInfo.InvariantCulture), 0f, false);
    /// <summary>
    /// Uses the double overload, so no digit string is built by this method first.
    /// </summary>
    [Benchmark, BenchmarkCategory("ToDisplay")] public string ToDisplay_Double() => BigInteger.ToDisplay(_dCurrency, false);

    // ---- compact display of a hit number ------------------------------------------------------

    [Benchmark, BenchmarkCategory("ToDisplaySmall")] public string ToDisplaySmall_Ours() => _kills.ToDisplay();
    /// <summary>
    /// The same two steps as for gold, on the five digits of 98765, which shows the cost when there
    /// is little to convert.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("ToDisplaySmall")] public string ToDisplaySmall_System() => BigInteger.ToDisplay(_sKills.ToString(CultureInfo.InvariantCulture), 0f, false);
    [Benchmark, BenchmarkCategory("ToDisplaySmall")] public string ToDisplaySmall_Double() => BigInteger.ToDisplay(_dKills, false);
}
