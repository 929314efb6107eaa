using System.Numerics;

namespace IdleParty.Engine;

/// <summary>
/// The one seeded source of randomness. Tests seed it, or script the next draws so that a rule
/// depending on chance can be checked exactly.
/// </summary>
public sealed class RandomSource
{
    private Random _random;
    private readonly Queue<double> _scriptedUnits = new();
    private readonly Queue<int> _scriptedInts = new();

    public int Seed { get; private set; }

    public RandomSource(int seed = 12345)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    public void Reseed(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
        _scriptedInts.Clear();
        _scriptedUnits.Clear();
    }

    /// <summary>Queues values in [0, 1) returned by the next unit draws (floats and scaled ranges).</summary>
    public void ScriptUnits(params double[] values) { foreach (var v in values) _scriptedUnits.Enqueue(v); }
    /// <summary>Queues results returned as they are by the next whole-number range draws.</summary>
    public void ScriptInts(params int[] values) { foreach (var v in values) _scriptedInts.Enqueue(v); }

    private double NextUnit() => _scriptedUnits.Count > 0 ? _scriptedUnits.Dequeue() : _random.NextDouble();

    /// <summary>A whole number in [min, max); min when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (_scriptedInts.Count > 0) return _scriptedInts.Dequeue();
        if (max <= min) return min;
        return min + (int)Math.Min((long)(NextUnit() * ((long)max - min)), (long)max - min - 1);
    }

    /// <summary>A float in [min, max] (both ends included).</summary>
    public float Range(float min, float max)
    {
        var u = NextUnit();
        // Stretch [0,1) so that max itself can be drawn.
        var t = (float)Math.Min(1.0, u * (1.0 + 1e-7));
        return min + (max - min) * t;
    }

    /// <summary>A float in [0, 1].</summary>
    public float Value => Range(0f, 1f);

    /// <summary>A point inside the unit sphere, evenly spread.</summary>
    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }

    /// <summary>A point inside the unit circle.</summary>
    public Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var p = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }
}
