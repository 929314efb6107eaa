using System.Diagnostics;
using System.Reflection;
using System.Runtime.Loader;

namespace IdleParty.Bench;

/// <summary>
/// Two builds' battle benchmarks in one process, stepped in turns: this build's <see cref="BattleBench"/>
/// and another build's, loaded from its benchmark assembly into a context of its own (its own copy of
/// the engine and the game, statics included). Each turn is one second of play of each, the order of the
/// two swapped every turn, so both see the same load of a shared machine within a millisecond or two;
/// runs of separate processes, even started together, differed by ±40 %.
/// </summary>
public static class SideBySide
{
    private sealed class BuildContext(string mainAssembly) : AssemblyLoadContext(isCollectible: false)
    {
        private readonly AssemblyDependencyResolver _resolver = new(mainAssembly);

        protected override Assembly? Load(AssemblyName name)
        {
            // The framework comes from the shared runtime; everything the build ships, from its own folder.
            var path = _resolver.ResolveAssemblyToPath(name);
            return path is null ? null : LoadFromAssemblyPath(path);
        }

        protected override IntPtr LoadUnmanagedDll(string name)
        {
            var path = _resolver.ResolveUnmanagedDllToPath(name);
            return path is null ? IntPtr.Zero : LoadUnmanagedDllFromPath(path);
        }
    }

    /// <param name="otherBench">The other build's IdleParty.Bench.dll.</param>
    /// <param name="seconds">Seconds of play measured (after each set-up's own warm-up).</param>
    public static void Run(string otherBench, int seconds, bool withUi)
    {
        if (!File.Exists(otherBench)) throw new FileNotFoundException("no benchmark assembly there", otherBench);
        var context = new BuildContext(Path.GetFullPath(otherBench));
        var type = context.LoadFromAssemblyPath(Path.GetFullPath(otherBench)).GetType(typeof(BattleBench).FullName!)
                   ?? throw new InvalidOperationException($"{otherBench} has no {nameof(BattleBench)}");
        var other = Activator.CreateInstance(type)!;
        (type.GetField(nameof(BattleBench.WithUi)) ?? throw new InvalidOperationException("no WithUi field")).SetValue(other, withUi);
        var otherSetup = type.GetMethod(nameof(BattleBench.Setup))!.CreateDelegate<Action>(other);
        var otherSecond = type.GetMethod(nameof(BattleBench.BattleFrame))!.CreateDelegate<Action>(other);
        var otherCleanup = type.GetMethod(nameof(BattleBench.Cleanup))!.CreateDelegate<Action>(other);

        var mine = new BattleBench { WithUi = withUi };
        // One set-up after the other: each makes its host current on this thread, and each build's host
        // is current only for that build's own code (the two copies of the engine share no statics).
        otherSetup();
        mine.Setup();
        try
        {
            var clock = Stopwatch.StartNew();
            var a = new double[seconds];
            var b = new double[seconds];
            for (var s = 0; s < seconds; s++)
            {
                if (s % 2 == 0)
                {
                    a[s] = Time(otherSecond, clock);
                    b[s] = Time(mine.BattleFrame, clock);
                }
                else
                {
                    b[s] = Time(mine.BattleFrame, clock);
                    a[s] = Time(otherSecond, clock);
                }
            }
            const double framesPerSecond = 60;
            double Mean(double[] x) => x.Sum() * 1e6 / (x.Length * framesPerSecond);
            var ratios = a.Zip(b, (x, y) => y / x).Order().ToArray();
            Console.WriteLine($"{seconds} seconds of play each, in turns{(withUi ? "" : ", no widgets")}:");
            Console.WriteLine($"  other build ({otherBench}): {Mean(a):F2} us a frame");
            Console.WriteLine($"  this build: {Mean(b):F2} us a frame ({100 * b.Sum() / a.Sum():F1} % of the other's)");
            Console.WriteLine($"  this build's time over the other's, second by second: median {100 * ratios[ratios.Length / 2]:F1} %, " +
                              $"middle half {100 * ratios[ratios.Length / 4]:F1}–{100 * ratios[3 * ratios.Length / 4]:F1} %");
        }
        finally
        {
            mine.Cleanup();
            otherCleanup();
        }
    }

    private static double Time(Action second, Stopwatch clock)
    {
        var start = clock.Elapsed.TotalSeconds;
        second();
        return clock.Elapsed.TotalSeconds - start;
    }
}
