using BenchmarkDotNet.Running;
using IdleParty.Bench;
using IdleParty.Engine;

// Runs every benchmark of this assembly; pass --filter to pick some. --hour-report [frames] prints
// where an hour of headless play spends its time instead (--fighting: a party past the tutorials;
// --warmup N: N frames played before the profile starts).
if (args.Length > 0 && args[0] == "--hour-report")
{
    HourReport.Run(args.Length > 1 && int.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var f) ? f : 216000,
        profiled: !args.Contains("--no-profile"), fighting: args.Contains("--fighting"),
        warmup: Array.IndexOf(args, "--warmup") is var w and >= 0 && w + 1 < args.Length ? int.Parse(args[w + 1], System.Globalization.CultureInfo.InvariantCulture) : 0,
        party: Array.IndexOf(args, "--stage") is var hs and >= 0 && hs + 1 < args.Length
            ? (int.Parse(args[hs + 1], System.Globalization.CultureInfo.InvariantCulture),
               Array.IndexOf(args, "--level") is var hl and >= 0 && hl + 1 < args.Length ? int.Parse(args[hl + 1], System.Globalization.CultureInfo.InvariantCulture) : 1)
            : null);
    return;
}
// --alloc-frames [frames] [threshold]: the fighting party's frames that allocate, each with the parts that did.
if (args.Length > 0 && args[0] == "--alloc-frames")
{
    HourReport.AllocatingFrames(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 3600, 300,
        args.Length > 2 ? long.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 1);
    return;
}
// --seed-profile FOLDER [profile] [--stage N [--level L]] writes a guest save past the tutorials under FOLDER (an XDG_DATA_HOME), for
// measuring a battle in the window: a fresh guest sits behind the first tutorial message instead.
if (args.Length > 0 && args[0] == "--seed-profile")
{
    if (args.Length < 2) throw new ArgumentException("--seed-profile needs the XDG_DATA_HOME folder to write into");
    var profile = args.Length > 2 && !args[2].StartsWith("--", StringComparison.Ordinal) ? args[2] : BootOptions.DefaultProfile;
    // --stage N [--level L]: a full party (every hero the party holds, armed) at stage N instead.
    var stageAt = Array.IndexOf(args, "--stage");
    var levelAt = Array.IndexOf(args, "--level");
    var path = stageAt > 0 && stageAt + 1 < args.Length
        ? SeedParty.Write(Path.Combine(args[1], StoragePaths.AppFolderName), profile,
            int.Parse(args[stageAt + 1], System.Globalization.CultureInfo.InvariantCulture),
            levelAt > 0 && levelAt + 1 < args.Length ? int.Parse(args[levelAt + 1], System.Globalization.CultureInfo.InvariantCulture) : 1)
        : HourReport.SeedPastTheTutorials(Path.Combine(args[1], StoragePaths.AppFolderName), profile);
    Console.WriteLine($"seeded {path}");
    return;
}
// --battle-report [frames] [--no-ui] [--no-profile] [--slices file]: the battle benchmark's fight, profiled.
if (args.Length > 0 && args[0] == "--battle-report")
{
    BattleBench.Report(args.Length > 1 && int.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var bf) ? bf : 6000,
        withUi: !args.Contains("--no-ui"), profiled: !args.Contains("--no-profile"),
        slicesFile: Array.IndexOf(args, "--slices") is var si and >= 0 && si + 1 < args.Length ? args[si + 1] : null);
    return;
}
// --side-by-side OTHER_BENCH_DLL [seconds] [--no-ui]: this build's battle and another build's, in turns in one process.
if (args.Length > 1 && args[0] == "--side-by-side")
{
    SideBySide.Run(args[1], args.Length > 2 && int.TryParse(args[2], System.Globalization.CultureInfo.InvariantCulture, out var ss) ? ss : 1000,
        withUi: !args.Contains("--no-ui"));
    return;
}
// --busy THREADS SECONDS: a bounded load, one busy thread per core for a window measurement under pressure.
if (args.Length > 0 && args[0] == "--busy") { Environment.ExitCode = BusyLoad.Run(args); return; }
// --draw-stats [frames]: the battle page's draw list by area (overdraw of the widgets).
if (args.Length > 0 && args[0] == "--draw-stats")
{
    DrawStats.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 900);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
