/*
 * Reads the options over their defaults, checks the ranges, passes them to Simulation.Run and
 * prints one summary line per game from its last recorded minute. A bad option or range goes to
 * standard error with exit code 2 before a game starts, while --help and a completed run return 0.
 */
using System.Globalization;
using IdleParty.Simulator;

const string usage = "usage: IdleParty.Simulator [--hours H] [--seeds N] [--out DIR] [--policy idle|active|both]";
double hours = 8;
int seeds = 4;
string outDir = "sim-out";
var policies = new[] { Policy.Idle, Policy.Active };
for (var i = 0; i < args.Length; i++)
{
    // Advances the loop's own index, so the value is not read as an option on the next pass. With
    // nothing left, the index stays put and the message names the option.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    try
    {
        switch (args[i])
        {
            case "--hours": hours = double.Parse(Next(), CultureInfo.InvariantCulture); break;
            case "--seeds": seeds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
            case "--out": outDir = Next(); break;
            case "--policy":
                policies = Next() switch
                {
                    "idle" => new[] { Policy.Idle },
                    "active" => new[] { Policy.Active },
                    "both" => new[] { Policy.Idle, Policy.Active },
                    var p => throw new ArgumentException($"unknown policy \"{p}\""),
                };
                break;
            case "--help": Console.WriteLine(usage); return 0;
            default: throw new ArgumentException($"unknown option \"{args[i]}\"");
        }
    }
    catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
    {
        Console.Error.WriteLine($"error: {e.Message}");
        Console.Error.WriteLine(usage);
        return 2;
    }
}
// Written as a negated comparison so that NaN, which double.Parse accepts, is rejected too.
if (!(hours > 0) || hours > 240 || seeds < 1 || seeds > 64)
{
    Console.Error.WriteLine("error: --hours must be in (0, 240] and --seeds in [1, 64]");
    return 2;
}
var report = Simulation.Run(new SimulationOptions { Hours = hours, Seeds = seeds, Out = outDir, Policies = policies });
Console.WriteLine($"{report.Games.Count} games of {hours} h in {report.WallSeconds} s; report and charts in {Path.GetFullPath(outDir)}");
foreach (var g in report.Games)
{
    var last = g.Minutes[^1];
    // Counts the characters before the decimal point: "1234.5" gives 4.
    Console.WriteLine($"  {g.Policy,-6} seed {g.Seed}: stage {last.Stage}, best {last.BestStage}, rebirths {last.Rebirths}, power {last.Power.Split('.')[0].Length} digits");
}
return 0;
