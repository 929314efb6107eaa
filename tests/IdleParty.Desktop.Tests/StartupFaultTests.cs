/*
 * Starts the game under conditions that keep it from drawing, starting or saving, and checks its
 * exit code and what it says on standard error. Most tests go through Run, which sets the data
 * folder and logs the result; the stop-signal test starts its own process because it must act
 * while the game is running. Limits, other user ids and read-only mounts come from a command
 * prefix that sets them up and then becomes the game. ReadOnlyMount builds the prefix for mounts
 * and probes once whether it works here, and ReadOnlyMountFactAttribute turns that answer into a
 * skip.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using IdleParty.Engine;
using IdleParty.Game.Player;
using Xunit.Abstractions;

namespace IdleParty.Desktop.Tests;

/// <summary>
/// The real executable started and stopped where the machine is hostile: no display, absurd output paths,
/// a file-size limit, no home folder, a profiles folder that cannot be written, a save full of bad records.
/// Read-only permissions do not stop root, so an unwritable folder is a file standing in its place or a
/// read-only bind mount in a private mount namespace.
/// </summary>
public sealed partial class StartupFaultTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("idleparty-startup-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); }
        catch (IOException e) { output.WriteLine($"could not remove {_dir}: {e.Message}"); }
    }

    /// <summary>
    /// Works on a copy of the environment, so the caller's dictionary stays as it was, and dataHome
    /// wins over an XDG_DATA_HOME in it. Both streams are logged before any assertion, so a failing
    /// test shows what the game said.
    /// </summary>
    private DesktopRunner.Result Run(string dataHome, string[] args, IReadOnlyList<string>? prefix = null, Dictionary<string, string>? environment = null, string[]? unset = null)
    {
        var env = new Dictionary<string, string>(environment ?? new()) { ["XDG_DATA_HOME"] = dataHome };
        var r = DesktopRunner.Run(args, environment: env, prefix: prefix, unset: unset);
        output.WriteLine($"exit {r.ExitCode}\n--- stdout\n{Cut(r.Stdout)}\n--- stderr\n{Cut(r.Stderr)}");
        return r;
    }

    /// <summary>
    /// Shortens only what is logged; the assertions see the full text.
    /// </summary>
    private static string Cut(string text) => text.Length > 4000 ? text[..4000] + "…" : text;

    private static readonly string[] ShortGuestRun = { "--guest", "--headless", "--frames", "30" };

    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":4747", "cannot open the display \":4747\"")]
    public void Without_a_display_the_game_says_so_and_suggests_headless(string? display, string message)
    {
        if (!OperatingSystem.IsLinux()) return;
        // A null display has to be removed through unset, because the dictionary can only give a
        // variable a value, and the child would otherwise inherit the DISPLAY of the test run.
        var r = Run(_dir, new[] { "--guest", "--frames", "5" },
            environment: display is null ? null : new() { ["DISPLAY"] = display }, unset: display is null ? new[] { "DISPLAY" } : null);
        Assert.Equal(DesktopProgram.ExitFailure, r.ExitCode);
        Assert.Contains(message, r.Stderr);
        Assert.Contains("--headless", r.Stderr);
    }

    [Theory]
    [InlineData("--screenshot")]
    [InlineData("--frame-log")]
    public void An_output_path_is_checked_before_the_first_frame_and_quoted_short(string option)
    {
        // 100,047 characters in all, as a script that builds a path in a loop might pass.
        var path = Path.Combine(_dir, "");
        // Pads to the exact total whatever the length of the temp folder's name: 30 characters
        // there leave 100,017 letters to add.
        path += new string('a', 100_047 - path.Length);
        var r = Run(_dir, new[] { "--guest", "--frames", "5", option, path });
        Assert.Equal(DesktopProgram.ExitUsage, r.ExitCode);
        Assert.Contains($"error: {option}:", r.Stderr);
        // One letter more than MaxExcerpt in a row would mean that the path was quoted beyond its
        // limit.
        Assert.DoesNotContain(new string('a', DesktopArguments.MaxExcerpt + 1), r.Stderr);
        // The error line itself stays short; the usage text that follows it is the same for every bad input.
        var errorLine = r.Stderr.Split('\n')[0];
        Assert.True(errorLine.Length < 300, $"{errorLine.Length} characters in the error line");
        // The 400 characters above the usage text leave room for the error line, which is held
        // under 300.
        Assert.True(r.Stderr.Length < DesktopArguments.Usage.Length + 400, $"{r.Stderr.Length} characters on standard error");
        Assert.False(Directory.Exists(Path.Combine(_dir, StoragePaths.AppFolderName)), "the game started before the path was checked");
    }

    [Fact]
    public void A_file_size_limit_fails_the_save_with_a_message_instead_of_ending_the_game()
    {
        if (!OperatingSystem.IsLinux()) return;
        // 10 blocks (5 KiB with sh's 512-byte blocks) is less than a new save. The runtime's double-mapped code
        // memory is a file too; switched off, the runtime itself starts under such a limit.
        var r = Run(_dir, ShortGuestRun, prefix: new[] { "sh", "-c", "ulimit -f 10 && exec \"$@\"", "sh" },
            environment: new() { ["DOTNET_EnableWriteXorExecute"] = "0" });
        // A process ended by a signal is reported as 128 plus its number, here 153. That would
        // mean the limit killed the game instead of failing the write.
        Assert.NotEqual(128 + 25, r.ExitCode); // SIGXFSZ
        Assert.Equal(DesktopProgram.ExitNotSaved, r.ExitCode);
        Assert.Contains("save: save failed: the file would be larger than this system allows", r.Stderr);
        Assert.Contains("error: progress NOT saved:", r.Stderr);
    }

    [Fact]
    public void Without_a_home_folder_the_game_refuses_to_start_and_writes_nothing_beside_itself()
    {
        // Only root can take on a user id that has no account (and so no home in the user records).
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root" || WindowEnvironment.FindOnPath("setpriv") is null)
        {
            output.WriteLine("skipped: needs root and setpriv to run as a user without an account");
            return;
        }
        var before = Directory.GetFileSystemEntries(AppContext.BaseDirectory).Length;
        // Calls DesktopRunner directly because the Run helper always sets XDG_DATA_HOME, which
        // must be missing here. HOME has to go as well, leaving only the user records, where this
        // id has no entry.
        var r = DesktopRunner.Run(ShortGuestRun, unset: new[] { "HOME", "XDG_DATA_HOME" },
            prefix: new[] { "setpriv", "--reuid", "54321", "--regid", "54321", "--clear-groups" });
        output.WriteLine($"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Equal(DesktopProgram.ExitFailure, r.ExitCode);
        Assert.Contains("set HOME or XDG_DATA_HOME", r.Stderr);
        Assert.Equal(before, Directory.GetFileSystemEntries(AppContext.BaseDirectory).Length);
        Assert.False(Directory.Exists(Path.Combine(AppContext.BaseDirectory, StoragePaths.AppFolderName)));
    }

    [Fact]
    public void A_file_in_place_of_the_data_folder_is_named_and_every_save_fails_quietly_after_the_first_report()
    {
        // No folder can be created below a plain file, whoever the user is, so this works for root
        // too.
        var blocker = Path.Combine(_dir, "data");
        File.WriteAllText(blocker, "not a folder");
        var r = Run(blocker, ShortGuestRun);
        Assert.Equal(DesktopProgram.ExitNotSaved, r.ExitCode);
        Assert.Contains($"{blocker} is a file where the game's folder should be", r.Stderr);
        Assert.DoesNotContain("could not remove", r.Stderr);
        // Exactly one line may report the failure, however many saves are tried during the run.
        Assert.Single(Lines(r.Stderr), l => l.Contains("save failed"));
    }

    [Fact]
    public void Ten_thousand_corrected_records_are_logged_as_one_summary()
    {
        // This run creates the valid save that is then spoiled.
        Assert.Equal(0, Run(_dir, ShortGuestRun).ExitCode);
        var folder = Path.Combine(_dir, StoragePaths.AppFolderName);
        var store = SaveStore.Open("guest", folder);
        var heroes = store.Get<JsonArray>(LocalDataManager.KEY_HEROS)!;
        // Fills the list up to the limit but not beyond it: with a limit of 10,000 and 3 heroes,
        // 9,997 empty entries are added.
        var bad = SaveValidator.MaxCollectionEntries - heroes.Count;
        for (var i = 0; i < bad; i++) heroes.Add(null);
        store.Set(LocalDataManager.KEY_HEROS, heroes);
        Assert.True(store.Save().Ok);

        var r = Run(_dir, ShortGuestRun);
        Assert.Equal(0, r.ExitCode);
        var corrected = Lines(r.Stderr).Where(l => l.Contains("save: corrected")).ToList();
        // Cutting at the first semicolon leaves the count, the key and the first reason to be
        // compared; the rest of the line may change freely.
        Assert.Equal($"[Warning] save: corrected {bad} values, the first: {LocalDataManager.KEY_HEROS}: an empty entry was dropped",
            Assert.Single(corrected).Split(';')[0]);
        // One line for each record would run to thousands, so this also catches a flood worded
        // differently.
        Assert.True(Lines(r.Stderr).Length < 20, $"{Lines(r.Stderr).Length} lines on standard error");
    }

    [ReadOnlyMountFact]
    public void A_read_only_profiles_folder_is_reported_as_read_only_not_as_in_use()
    {
        var profiles = Path.Combine(_dir, StoragePaths.AppFolderName, StoragePaths.ProfilesFolderName);
        Directory.CreateDirectory(profiles);
        // Folder and lock file are made beforehand, since nothing can be created once the mount is
        // read-only. An existing lock file that cannot be opened for writing is the case that
        // could be mistaken for another running copy.
        File.WriteAllText(Path.Combine(profiles, "guest" + ProfileLock.FileExtension), "");
        var r = Run(_dir, ShortGuestRun, prefix: ReadOnlyMount.Prefix(_dir));
        Assert.NotEqual(DesktopProgram.ExitInUse, r.ExitCode);
        Assert.DoesNotContain("in use by another copy", r.Stderr);
        Assert.Contains($"the profiles folder {profiles} is on a read-only file system", r.Stderr);
        Assert.Equal(DesktopProgram.ExitNotSaved, r.ExitCode);
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    [Theory]
    [InlineData("a file in place of the folder")]
    [InlineData("a read-only folder")]
    public void A_stop_signal_whose_save_fails_says_not_saved_and_exits_non_zero(string how)
    {
        if (OperatingSystem.IsWindows()) return;
        var dataHome = _dir;
        IReadOnlyList<string>? prefix = null;
        if (how == "a read-only folder")
        {
            // A theory row cannot use the skipping attribute without losing the other row, so this
            // one logs the reason and returns.
            if (ReadOnlyMount.Unavailable is { } why) { output.WriteLine($"skipped: {why}"); return; }
            Directory.CreateDirectory(Path.Combine(_dir, StoragePaths.AppFolderName, StoragePaths.ProfilesFolderName));
            prefix = ReadOnlyMount.Prefix(_dir);
        }
        else
        {
            dataHome = Path.Combine(_dir, "data");
            File.WriteAllText(dataHome, "not a folder");
        }

        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = AppContext.BaseDirectory };
        // With a prefix the first word is unshare, otherwise the dotnet host. Both unshare and the
        // shell script replace themselves through exec and keep the process id, so the signal sent
        // to p.Id below reaches the game itself.
        var command = new List<string>(prefix ?? Array.Empty<string>()) { DesktopRunner.DotnetHost(), DesktopRunner.AppDll, "--guest", "--headless", "--realtime", "--frames", "10000000" };
        psi.FileName = command[0];
        foreach (var a in command.Skip(1)) psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = dataHome;
        var errors = new System.Text.StringBuilder();
        // Set from the output reader's thread at the first stage line. Waiting for it makes sure
        // the signal meets a game in play and not one still starting.
        var playing = new ManualResetEventSlim();
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, e) => { if (e.Data?.StartsWith("reached stage", StringComparison.Ordinal) == true) playing.Set(); };
        // Data is null once at the end of the stream, hence the check.
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            Assert.True(playing.Wait(TimeSpan.FromSeconds(60)), "the game did not start playing");
            Assert.Equal(0, Kill(p.Id, 15));
            Assert.True(p.WaitForExit(45_000), "SIGTERM did not end the game");
            // Lets the last error lines arrive, after which errors can be read below without the
            // lock.
            p.WaitForExit();
        }
        finally
        {
            // Reached with a live process only when an assertion above failed; without it the game
            // would keep running after the test.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        var text = errors.ToString();
        output.WriteLine(text);
        Assert.Equal(DesktopProgram.ExitNotSaved, p.ExitCode);
        Assert.Contains("error: stopped by SIGTERM; progress NOT saved:", text);
        Assert.DoesNotContain("progress saved", text);
    }

    /// <summary>
    /// Dropping empty entries keeps the final newline from counting as a line.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
}

/// <summary>
/// A folder made read-only for one command, for root as for anyone: the command runs in its own mount
/// namespace (a user namespace maps the caller to root there) with the folder bind-mounted read-only.
/// </summary>
internal static class ReadOnlyMount
{
    /// <summary>
    /// $0 is the folder and "$@" the command to run. The folder is first bound onto itself because
    /// only a mount point can be remounted read-only, and the &amp;&amp; chain keeps the command
    /// from running if either step fails.
    /// </summary>
    private const string Script = "mount --bind \"$0\" \"$0\" && mount -o remount,bind,ro \"$0\" && exec \"$@\"";

    /// <summary>
    /// The folder must stay last: it becomes the script's $0, and whatever the caller appends
    /// becomes the command.
    /// </summary>
    public static IReadOnlyList<string> Prefix(string folder) => new[] { "unshare", "-rm", "sh", "-c", Script, folder };

    /// <summary>
    /// Lazy keeps the first answer, so the probe's processes run once however many tests ask.
    /// </summary>
    private static readonly Lazy<string?> Probe = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return "read-only bind mounts need Linux";
        if (WindowEnvironment.FindOnPath("unshare") is null) return "unshare (util-linux) is not installed";
        var folder = Directory.CreateTempSubdirectory("idleparty-ro-probe-").FullName;
        try
        {
            var psi = new ProcessStartInfo { FileName = "unshare", RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            // Skip(1) drops "unshare", which is already the FileName. The probe tries to create a
            // file in the folder, and the "!" turns the refusal into exit code 0, so success means
            // the mount really is read-only.
            foreach (var a in Prefix(folder).Skip(1).Concat(new[] { "sh", "-c", "! touch \"$0/x\" 2>/dev/null", folder })) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? null : $"no read-only bind mount possible here (unshare -rm: {err.Trim()})";
        }
        finally { Directory.Delete(folder, true); }
    });

    /// <summary>Why no read-only mount can be made here; null when one can.</summary>
    public static string? Unavailable => Probe.Value;
}

/// <summary>A test that needs a read-only bind mount; skipped, saying why, where none can be made.</summary>
public sealed class ReadOnlyMountFactAttribute : FactAttribute
{
    public ReadOnlyMountFactAttribute()
    {
        // Skip stays null when the mount works, and xunit then runs the test.
        if (ReadOnlyMount.Unavailable is { } why) Skip = why;
    }
}
