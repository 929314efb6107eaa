using System.Diagnostics;

namespace IdleParty.Desktop.Tests;

/// <summary>Starts the built desktop executable (copied beside the tests) and collects what it prints.</summary>
internal static class DesktopRunner
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "IdleParty.Desktop.dll");

    /// <summary>The dotnet host running these tests (the one that built them).</summary>
    public static string DotnetHost()
    {
        // The dotnet command line sets this variable for its children. Failing that, the current
        // process serves if it is itself dotnet, and last the bare name is left for PATH to
        // resolve.
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }

    /// <param name="unset">Variables removed from the inherited environment (DISPLAY, HOME).</param>
    /// <param name="prefix">A command the executable runs under (sh -c '...; exec "$@"', unshare, setpriv).</param>
    public static Result Run(IEnumerable<string> args, bool underXvfb = false, int timeoutSeconds = 180, Dictionary<string, string>? environment = null,
        IEnumerable<string>? unset = null, IReadOnlyList<string>? prefix = null)
    {
        var psi = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var (k, v) in environment ?? new()) psi.Environment[k] = v;
        foreach (var k in unset ?? Array.Empty<string>()) psi.Environment.Remove(k);
        // A run that names no data folder gets one of its own, so tests never play on (or lock) the profiles of the
        // user running them, nor each other's.
        string? ownData = null;
        if (unset is null && environment?.ContainsKey("XDG_DATA_HOME") != true && environment?.ContainsKey("HOME") != true)
        {
            ownData = Path.Combine(Path.GetTempPath(), $"idleparty-run-{Guid.NewGuid():N}");
            psi.Environment["XDG_DATA_HOME"] = ownData;
        }
        try
        {
            return Start(psi, args, underXvfb, timeoutSeconds, prefix);
        }
        finally
        {
            if (ownData is not null && Directory.Exists(ownData)) Directory.Delete(ownData, recursive: true);
        }
    }

    private static Result Start(ProcessStartInfo psi, IEnumerable<string> args, bool underXvfb, int timeoutSeconds, IReadOnlyList<string>? prefix)
    {
        var command = new List<string>(prefix ?? Array.Empty<string>());
        if (underXvfb) command.AddRange(new[] { WindowEnvironment.XvfbRun!, "-a", "-s", "-screen 0 1280x1024x24" });
        command.Add(DotnetHost());
        psi.FileName = command[0];
        foreach (var a in command.Skip(1)) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);

        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the desktop executable did not finish within {timeoutSeconds} s");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>Whether a window can be opened here: under xvfb-run when it is installed, else on $DISPLAY.</summary>
internal static class WindowEnvironment
{
    public static readonly string? XvfbRun = FindOnPath("xvfb-run");
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
    public static bool Available => XvfbRun is not null || HasDisplay;

    internal static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

/// <summary>A test that needs a window; it is skipped, saying why, when neither xvfb-run nor a display exists.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!WindowEnvironment.Available)
            Skip = "no window possible: neither xvfb-run is installed nor DISPLAY is set (install the xvfb package)";
    }
}
