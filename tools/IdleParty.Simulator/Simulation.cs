/*
 * Runs a batch of simulated games from one set of options and turns the results into a JSON report
 * and charts. Run checks the options, lists the games, gives each a thread and waits while
 * DrawProgress redraws a text bar. The game list, the result slots and the minute counters share
 * one index, so a thread writes only its own entries; the failure list is the one collection
 * threads share, under a lock. Files are written only after all threads have ended without a
 * failure.
 */
using System.Diagnostics;
using System.Text.Json;

namespace IdleParty.Simulator;

public sealed class SimulationOptions
{
    /// <summary>
    /// Fractions are allowed; Run rounds the length to whole minutes and plays at least one.
    /// </summary>
    public double Hours { get; init; } = 8;
    /// <summary>
    /// Counted per policy: 4 seeds with 2 policies make 8 games.
    /// </summary>
    public int Seeds { get; init; } = 4;
    public string Out { get; init; } = "sim-out";
    public IReadOnlyList<Policy> Policies { get; init; } = new[] { Policy.Idle, Policy.Active };
    /// <summary>The first seed; the others follow it.</summary>
    public int FirstSeed { get; init; } = 1;
    /// <summary>Where the progress bar goes (null: none).</summary>
    public TextWriter? Progress { get; init; } = Console.Error;
    /// <summary>The simulated start (the daily reset follows it).</summary>
    public DateTime StartUtc { get; init; } = new(2027, 1, 4, 18, 0, 0, DateTimeKind.Utc);
}

/// <summary>One game's whole run, as written to the report.</summary>
public sealed class GameReport
{
    public string Policy { get; init; } = "";
    public int Seed { get; init; }
    public List<MinuteSample> Minutes { get; init; } = new();
}

public sealed class SimulationReport
{
    public double Hours { get; init; }
    public int Seeds { get; init; }
    public string StartUtc { get; init; } = "";
    /// <summary>
    /// Real time spent playing, to a tenth of a second, taken before the report and charts are
    /// written.
    /// </summary>
    public double WallSeconds { get; init; }
    public string[] PolicyNotes { get; init; } = Array.Empty<string>();
    public List<GameReport> Games { get; init; } = new();
}

/// <summary>
/// Plays every (policy, seed) pair as its own game, each on its own thread and engine host, all in this
/// process, a minute at a time, and writes the report and its charts.
/// </summary>
public static class Simulation
{
    public const string ReportFile = "balance.json";
    public static readonly string[] ChartFiles = { "balance-stage.png", "balance-gold-income.png", "balance-power.png" };

    public static SimulationReport Run(SimulationOptions options)
    {
        // Written as a negation so that NaN is rejected too, which a plain "<= 0" test would let
        // through.
        if (!(options.Hours > 0)) throw new ArgumentException("hours must be above 0");
        if (options.Seeds < 1) throw new ArgumentException("seeds must be at least 1");
        Directory.CreateDirectory(options.Out);
        // 1.5 hours gives 90 minutes; 0.001 hours rounds to 0 and is raised to 1.
        var minutes = Math.Max(1, (int)Math.Round(options.Hours * 60));
        // Ordered by policy, then seed, and the report keeps this order whichever thread ends
        // first.
        var games = (from policy in options.Policies from s in Enumerable.Range(options.FirstSeed, options.Seeds) select (policy, seed: s)).ToList();
        var reports = new GameReport[games.Count];
        var done = new int[games.Count];
        var failures = new List<Exception>();
        var clock = Stopwatch.StartNew();
        // An exception escaping a thread would end the process, so each body catches its own and
        // records it with the policy and seed.
        var threads = games.Select((g, i) => new Thread(() =>
        {
            try
            {
                using var game = new SimulatedGame(g.seed, g.policy, options.StartUtc);
                for (var m = 0; m < minutes; m++)
                {
                    game.PlayMinute();
                    Volatile.Write(ref done[i], m + 1);
                }
                reports[i] = new GameReport { Policy = g.policy.ToString(), Seed = g.seed, Minutes = game.Minutes };
            }
            catch (Exception e)
            {
                lock (failures) failures.Add(new InvalidOperationException($"{g.policy} seed {g.seed} failed: {e.Message}", e));
                // Counts a failed game as fully played, so the bar can still reach 100 %.
                Volatile.Write(ref done[i], minutes);
            }
        }, 64 * 1024 * 1024) { IsBackground = true, Name = $"sim-{g.policy}-{g.seed}" }).ToList();
        foreach (var t in threads) t.Start();
        // Only this thread draws, polling twice a second, so game threads never touch the writer.
        while (threads.Any(t => t.IsAlive))
        {
            Thread.Sleep(500);
            DrawProgress(options.Progress, done, minutes, clock.Elapsed.TotalSeconds);
        }
        DrawProgress(options.Progress, done, minutes, clock.Elapsed.TotalSeconds);
        options.Progress?.WriteLine();
        // One failure discards the whole report, but only after the other games have run to their
        // end.
        if (failures.Count > 0) throw new AggregateException("a simulated game failed", failures);

        var report = new SimulationReport
        {
            Hours = options.Hours,
            Seeds = options.Seeds,
            StartUtc = options.StartUtc.ToString("O"),
            WallSeconds = Math.Round(clock.Elapsed.TotalSeconds, 1),
            PolicyNotes = new[]
            {
                "Idle: follows the tutorials, then only keeps automatic level-up running (renewed by the free video when it lapses).",
                "Active: as idle, and claims achievements and opens chests every 10 s, levels the cheapest hero (the slime included) with gold and buys the cheapest grade or unlocked skill level with souls, equips each hero's best weapon and levels weapons with coins (keeping coins and souls until the weapon, grade and skill tutorials have spent theirs). Once the rebirth tutorial has taught it, when its best stage has not risen for " +
                SimulatedGame.StallMinutes + " minutes it rebirths if the souls are worth it (a quarter more than the last rebirth paid, or enough for the cheapest grade), else spends a weapon-dungeon entry of the day if one is left (leaving after 2 minutes without progress there, which is a rebirth).",
            },
            Games = reports.ToList(),
        };
        File.WriteAllText(Path.Combine(options.Out, ReportFile), JsonSerializer.Serialize(report, new JsonSerializerOptions { WriteIndented = true }));
        Charts.Write(report, options.Out);
        return report;
    }

    private static void DrawProgress(TextWriter? to, int[] done, int minutes, double seconds)
    {
        if (to is null) return;
        // Multiplied as double so that many long games can't overflow an int.
        var total = (double)done.Length * minutes;
        var sum = done.Sum(d => (double)Volatile.Read(ref d));
        // With no games the total is 0, and the bar shows full instead of dividing by zero.
        var share = total == 0 ? 1 : sum / total;
        const int width = 30;
        var filled = (int)(share * width);
        // Simulated seconds per real second: 480 game minutes in 60 s is 28800 / 60, or 480x.
        var speed = seconds > 0 ? sum * 60 / seconds : 0;
        // The carriage return makes each draw overwrite the last, which is why Run ends the line
        // itself afterwards.
        to.Write($"\r[{new string('#', filled)}{new string('.', width - filled)}] {share * 100,5:F1} %  {sum / 60:F1} of {total / 60:F1} game hours  {speed:F0}x real time  {seconds:F0} s ");
        to.Flush();
    }
}
