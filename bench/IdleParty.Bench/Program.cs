using BenchmarkDotNet.Running;
using IdleParty.Bench;

// Runs every benchmark of this assembly; pass --filter to pick some. --hour-report [frames] prints
// where an hour of headless play spends its time instead.
if (args.Length > 0 && args[0] == "--hour-report")
{
    HourReport.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 216000,
        profiled: !args.Contains("--no-profile"));
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
