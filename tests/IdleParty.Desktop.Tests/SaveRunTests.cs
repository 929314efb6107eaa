/*
 * Runs the game as a separate process on a private data folder, stops it in different ways and
 * checks what is left on disk. StartLongRun starts the games that a test interrupts, while
 * DesktopRunner.Run serves the runs that end by themselves. The tests follow a running game
 * through its output lines and through the appearance of SavePath, and ReadSave then opens the
 * store to judge its status, time and stage. A stopped process is waited for before its save is
 * judged or the next start is made.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using IdleParty.Engine;
using IdleParty.Game;
using Xunit.Abstractions;

namespace IdleParty.Desktop.Tests;

/// <summary>The real executable, stopped the ways a player's machine stops it: killed, signalled, started twice.</summary>
public sealed partial class SaveRunTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xunit builds a new instance for each test case, theory rows included, so no two cases share
    /// this folder. It is only named here; the game or the test creates it.
    /// </summary>
    private readonly string _home = Path.Combine(Path.GetTempPath(), "idleparty-run-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A test that returns early on Windows never creates the folder. The resulting
    /// DirectoryNotFoundException is an IOException too, so it is only reported.
    /// </summary>
    public void Dispose()
    {
        // A killed game may still be letting go of its files; a leftover temp folder is reported, not fatal.
        try { Directory.Delete(_home, true); }
        catch (IOException e) { output.WriteLine($"could not remove {_home}: {e.Message}"); }
    }

    private string SavePath => Path.Combine(_home, StoragePaths.AppFolderName, StoragePaths.ProfilesFolderName, "guest.save");

    private Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo
        {
            FileName = DesktopRunner.DotnetHost(),
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.Environment["XDG_DATA_HOME"] = _home;
        psi.ArgumentList.Add(DesktopRunner.AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        // Both pipes must be drained even when no test listens, or the game would block once one
        // fills up.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// The frame count is there to be out of reach: even at 1000 frames a second it would last over
    /// two and a half hours, so the test decides when the run ends.
    /// </summary>
    private Process StartLongRun() => Start("--guest", "--headless", "--realtime", "--frames", "10000000");

    /// <summary>The save as the next start would see it, and the moment of its last write.</summary>
    private (StoreLoadStatus Status, DateTime SavedAt, int Stage) ReadSave()
    {
        var store = SaveStore.Open("guest", Path.Combine(_home, StoragePaths.AppFolderName));
        var ticks = store.GetLong("KEY_FINISH_TIME", 0);
        // DateTime rejects negative ticks, hence the Max. A save without the time key gives the
        // year 1, which the kill test replaces with the start of its run.
        return (store.LastLoad!.Status, new DateTime(Math.Max(0, ticks), DateTimeKind.Utc), store.GetInt("KEY_STAGE", 0));
    }

    /// <summary>
    /// The condition is tested before the deadline, so one that already holds returns at once, and
    /// one that turns true during the last sleep still counts.
    /// </summary>
    private static void WaitFor(Func<bool> condition, double seconds, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException(what);
            Thread.Sleep(50);
        }
    }

    [Fact]
    public void Killed_at_random_moments_the_game_loses_only_the_last_few_seconds()
    {
        if (OperatingSystem.IsWindows()) return;
        // The fixed seed repeats the same sequence of delays, each from 4 to just under 9 seconds.
        var random = new Random(20240310);
        var stageLost = new List<double>();
        var sinceSave = new List<double>();
        const int Trials = 8;
        for (var trial = 0; trial < Trials; trial++)
        {
            var started = DateTime.UtcNow;
            // Filled on the output reader's thread and copied on the test's thread, so both take
            // the lock.
            var reached = new List<(DateTime At, int Stage)>();
            using var p = StartLongRun();
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data is { } line && line.StartsWith("reached stage ", StringComparison.Ordinal))
                {
                    // Split at spaces, the line has the stage number third and the time fifth.
                    // RoundtripKind keeps a UTC time in UTC, so it can be subtracted from
                    // killedAt.
                    var parts = line.Split(' ');
                    lock (reached) reached.Add((DateTime.Parse(parts[4], null, System.Globalization.DateTimeStyles.RoundtripKind), int.Parse(parts[2])));
                }
            };
            Thread.Sleep(TimeSpan.FromSeconds(4 + random.NextDouble() * 5));
            Assert.False(p.HasExited, $"trial {trial}: the game ended by itself");
            var killedAt = DateTime.UtcNow;
            p.Kill(); // SIGKILL: no handler runs, nothing is flushed
            // Without a timeout this also waits until the redirected output has been read to its
            // end, so reached is complete before it is copied.
            p.WaitForExit();

            var save = ReadSave();
            Assert.Equal(StoreLoadStatus.Loaded, save.Status);
            // Stage progress lost: from the first stage reached after the one on disk until the kill.
            List<(DateTime At, int Stage)> seen;
            lock (reached) seen = reached.ToList();
            // If stages 5, 6 and 7 were reached at seconds 10, 12 and 14, the kill came at 15 and
            // the disk holds 5, the loss is 15 - 12 = 3 seconds. It counts as 0 when the disk
            // holds the last stage reached or one this run did not report.
            var onDisk = seen.FindLastIndex(r => r.Stage == save.Stage);
            stageLost.Add(onDisk < 0 || onDisk == seen.Count - 1 ? 0 : (killedAt - seen[onDisk + 1].At).TotalSeconds);
            // An upper bound of any progress lost: the time since the later of the last write and this run's start.
            sinceSave.Add((killedAt - (save.SavedAt > started ? save.SavedAt : started)).TotalSeconds);
        }

        // Sorts the list in place; with 8 trials p50 is the fifth smallest value.
        static string Figures(List<double> v) { v.Sort(); return $"p50 {v[v.Count / 2]:F2} s, max {v[^1]:F2} s"; }
        var max = stageLost.Max();
        var text = $"kill trials: {Trials}; stage progress lost {Figures(stageLost)}; time since the last write {Figures(sinceSave)}";
        output.WriteLine(text);
        Console.WriteLine(text);
        // Both limits are built on the autosave intervals plus some slack, so changing an interval
        // moves what this test accepts.
        Assert.True(max <= AutoSave.MinInterval + 1.5, text);
        Assert.True(sinceSave.Max() <= AutoSave.MaxInterval + 2, text);

        // After all that the game still starts and ends normally on the same profile.
        var last = DesktopRunner.Run(new[] { "--guest", "--headless", "--frames", "30" }, environment: new() { ["XDG_DATA_HOME"] = _home });
        Assert.Equal(0, last.ExitCode);
        Assert.Equal(StoreLoadStatus.Loaded, ReadSave().Status);
    }

    /// <summary>
    /// Process.Kill sends SIGKILL, which a program cannot handle, so the signals that can be
    /// handled go through libc. Zero means the signal was sent.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    [Theory]
    [InlineData(15, "SIGTERM")]
    [InlineData(2, "SIGINT")]
    [InlineData(1, "SIGHUP")]
    public void A_shutdown_signal_saves_and_exits_cleanly(int signal, string name)
    {
        if (OperatingSystem.IsWindows()) return;
        var errors = new System.Text.StringBuilder();
        using var p = StartLongRun();
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        WaitFor(() => File.Exists(SavePath), 30, "the game did not write its first save");
        // By the time of the signal the first save is about three seconds old, too old to pass the
        // one-second check at the end.
        Thread.Sleep(3000);
        var signalledAt = DateTime.UtcNow;
        Assert.Equal(0, Kill(p.Id, signal));
        // Generous: on a loaded machine the final save (with its flushes) can take a while.
        Assert.True(p.WaitForExit(45_000), $"{name} did not end the game");
        // The wait with a timeout can return before the last error lines have been delivered; this
        // one waits for them.
        p.WaitForExit();

        Assert.Equal(0, p.ExitCode);
        lock (errors) Assert.Contains($"stopped by {name}; progress saved", errors.ToString());
        var save = ReadSave();
        Assert.Equal(StoreLoadStatus.Loaded, save.Status);
        // A save written after the signal gives a negative age, which passes.
        Assert.True((signalledAt - save.SavedAt).TotalSeconds < 1.0, $"the last save is {(signalledAt - save.SavedAt).TotalSeconds:F2} s older than the signal");
    }

    [Fact]
    public void A_save_without_a_usable_copy_is_asked_about_at_every_start_and_never_replaced()
    {
        var env = new Dictionary<string, string> { ["XDG_DATA_HOME"] = _home };
        Directory.CreateDirectory(Path.GetDirectoryName(SavePath)!);
        // JSON cut off in the middle of a property name, so it cannot be parsed.
        var broken = System.Text.Encoding.UTF8.GetBytes("{ \"format\": \"IdleParty.save\", \"vers");
        File.WriteAllBytes(SavePath, broken);
        var folder = Path.GetDirectoryName(SavePath)!;

        // The player leaves without answering, twice (the run ends with its frames, as a quit would).
        for (var start = 1; start <= 2; start++)
        {
            var run = DesktopRunner.Run(new[] { "--guest", "--headless", "--frames", "90" }, environment: env);
            Assert.Equal(0, run.ExitCode);
            Assert.Contains("save: no usable save: Corrupt", run.Stderr);
            Assert.Contains("save held back", run.Stderr);
            Assert.Equal(broken, File.ReadAllBytes(SavePath));
            // Only the lock file may appear beside the save: no backup, no temporary file and no
            // renamed copy of the broken one.
            Assert.Equal(new[] { "guest.lock", "guest.save" }, Directory.GetFiles(folder).Select(Path.GetFileName).Order().ToArray());
        }
    }

    [Fact]
    public void A_second_copy_on_the_same_profile_is_refused_and_a_killed_copy_does_not_block()
    {
        if (OperatingSystem.IsWindows()) return;
        var env = new Dictionary<string, string> { ["XDG_DATA_HOME"] = _home };
        using var first = StartLongRun();
        WaitFor(() => File.Exists(SavePath), 30, "the first copy did not start");
        var before = File.ReadAllBytes(SavePath);

        var second = DesktopRunner.Run(new[] { "--guest", "--headless", "--frames", "30" }, environment: env);
        Assert.Equal(DesktopProgram.ExitInUse, second.ExitCode);
        Assert.Contains("in use by another copy of the game", second.Stderr);
        // Another profile starts while the first copy still runs, which shows that the refusal is
        // for one profile and not for the whole data folder.
        var other = DesktopRunner.Run(new[] { "--guest", "--headless", "--frames", "30", "--profile", "other" }, environment: env);
        Assert.Equal(0, other.ExitCode);

        first.Kill();
        // The third start must not overlap the dying process, or it could rightly be refused.
        first.WaitForExit();
        var third = DesktopRunner.Run(new[] { "--guest", "--headless", "--frames", "30" }, environment: env);
        Assert.Equal(0, third.ExitCode);
        Assert.NotEqual(before, File.ReadAllBytes(SavePath));
    }
}
