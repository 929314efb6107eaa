using BenchmarkDotNet.Running;
using IdleParty.Bench;

// Runs every benchmark of this assembly; pass --filter to pick some. --hour-report [frames] prints
// where an hour of headless play spends its time instead (--fighting: a party past the tutorials).
if (args.Length > 0 && args[0] == "--hour-report")
{
    HourReport.Run(args.Length > 1 && int.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var f) ? f : 216000,
        profiled: !args.Contains("--no-profile"), fighting: args.Contains("--fighting"));
    return;
}
// --battle-report [frames] [--no-ui] [--no-profile]: the battle benchmark's fight, profiled.
if (args.Length > 0 && args[0] == "--battle-report")
{
    BattleBench.Report(args.Length > 1 && int.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var bf) ? bf : 6000,
        withUi: !args.Contains("--no-ui"), profiled: !args.Contains("--no-profile"));
    return;
}
// --seed-fighting-save <data home>: writes a guest save past the tutorials under that XDG_DATA_HOME, for the
// whole process's fighting hour (XDG_DATA_HOME=<data home> dotnet IdleParty.Desktop.dll --guest --headless ...).
if (args.Length > 0 && args[0] == "--seed-fighting-save")
{
    if (args.Length < 2) throw new ArgumentException("--seed-fighting-save needs the data home folder");
    HourReport.SeedDataHomePastTheTutorials(args[1]);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
