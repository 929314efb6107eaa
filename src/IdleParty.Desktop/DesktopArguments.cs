using System.Globalization;
using IdleParty.Engine;
using IdleParty.Game;

namespace IdleParty.Desktop;

/// <summary>Bad command-line input; the message says what is wrong.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>What the command line asked for.</summary>
public sealed class DesktopOptions
{
    /// <summary>Frames to run before exiting; null runs until the window closes.</summary>
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public bool Headless { get; init; }
    public string? Demo { get; init; }
    public SystemLanguage? Language { get; init; }
    public bool CheckData { get; init; }
    public string Profile { get; init; } = BootOptions.DefaultProfile;
    public bool Help { get; init; }
    /// <summary>Skip sign-in and play as a guest from the local save.</summary>
    public bool Guest { get; init; }
    /// <summary>Screens to open once the battle page is up ("UpgradePage:Hero", "StatsPopup"), in order.</summary>
    public IReadOnlyList<string> Push { get; init; } = Array.Empty<string>();
    /// <summary>Also write the game's information lines to standard error.</summary>
    public bool Verbose { get; init; }
    /// <summary>File that receives one line of timings per window frame (see <see cref="FrameLog"/>).</summary>
    public string? FrameLogPath { get; init; }
    /// <summary>Show the smoothed frame time and rate at the top-left corner.</summary>
    public bool ShowFps { get; init; }
}

/// <summary>Reads the desktop executable's command line ("--frames 60" and "--frames=60" both work).</summary>
public static class DesktopArguments
{
    public const string Usage =
        """
        Usage: IdleParty.Desktop [options]
          --frames N           run N frames, then exit
          --screenshot PATH    after the last frame write the window to a PNG file (needs --frames)
          --headless           run without a window (needs --frames)
          --demo NAME          run a demo scene instead of the game (world, widgets, texts)
          --lang NAME          language of the run (Korean, English, Japanese, Chinese, Thai,
                               French, Spanish, German, Russian ...)
          --profile NAME       save profile: letters, digits, '_' and '-' (default "default")
          --guest              skip sign-in: play at once as a guest from the local save
          --push NAME          open a page or popup once the battle page is up (repeatable), e.g.
                               UpgradePage:Hero, UpgradePage:Weapon, StatsPopup, AchievementPopup
          --verbose            also write the game's information lines to standard error
          --frame-log PATH     write each window frame's wait, update, draw and present times to a file
          --fps                show the frame time and rate at the top-left corner
          --check-data         check the table asset, print the counts and problems; exit 1 on problems
          --help               show this text
        """;

    private static readonly HashSet<string> Flags = new(StringComparer.Ordinal) { "--headless", "--check-data", "--help", "-h", "--guest", "--verbose", "--fps" };
    private static readonly HashSet<string> Valued = new(StringComparer.Ordinal) { "--frames", "--screenshot", "--demo", "--lang", "--profile", "--push", "--frame-log" };

    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var flags = new HashSet<string>(StringComparer.Ordinal);
        var pushes = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg, value = null;
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { name = arg[..eq]; value = arg[(eq + 1)..]; }

            if (Flags.Contains(name))
            {
                if (value is not null) throw new UsageException($"{name} takes no value");
                if (!flags.Add(name == "-h" ? "--help" : name)) throw new UsageException($"{name} is given twice");
                continue;
            }
            if (!Valued.Contains(name))
                throw new UsageException(arg.StartsWith('-') ? $"unknown option {name}" : $"unexpected argument \"{arg}\"");
            if (value is null)
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{name} needs a value");
                value = args[++i];
            }
            if (value.Length == 0) throw new UsageException($"{name} needs a value");
            if (name == "--push")
            {
                if (!ScreenLaunch.IsKnown(value)) throw new UsageException($"--push: no page or popup named \"{value}\"");
                pushes.Add(value);
                continue;
            }
            if (!values.TryAdd(name, value)) throw new UsageException($"{name} is given twice");
        }

        int? frames = null;
        if (values.TryGetValue("--frames", out var f))
        {
            if (!int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                throw new UsageException($"--frames needs a whole number of at least 1, not \"{f}\"");
            frames = n;
        }

        SystemLanguage? language = null;
        if (values.TryGetValue("--lang", out var l)) language = ParseLanguage(l);

        var profile = values.GetValueOrDefault("--profile", BootOptions.DefaultProfile);
        if (!StoragePaths.IsValidProfileName(profile))
            throw new UsageException($"invalid profile name \"{profile}\": use 1 to {StoragePaths.MaxProfileNameLength} letters, digits, '_' or '-'");

        var options = new DesktopOptions
        {
            Frames = frames,
            ScreenshotPath = values.GetValueOrDefault("--screenshot"),
            Headless = flags.Contains("--headless"),
            Demo = values.GetValueOrDefault("--demo"),
            Language = language,
            CheckData = flags.Contains("--check-data"),
            Profile = profile,
            Help = flags.Contains("--help"),
            Guest = flags.Contains("--guest"),
            Verbose = flags.Contains("--verbose"),
            Push = pushes,
            FrameLogPath = values.GetValueOrDefault("--frame-log"),
            ShowFps = flags.Contains("--fps"),
        };
        if (options.Headless && options.FrameLogPath is not null) throw new UsageException("--frame-log times window frames; it cannot be used with --headless");
        if (options.Headless && options.ScreenshotPath is not null) throw new UsageException("--screenshot needs a window; it cannot be used with --headless");
        if (options.Headless && options.Frames is null) throw new UsageException("--headless needs --frames N");
        if (options.ScreenshotPath is not null && options.Frames is null) throw new UsageException("--screenshot needs --frames N");
        return options;
    }

    /// <summary>A language by its name, in any letter case ("Korean", "english").</summary>
    public static SystemLanguage ParseLanguage(string name)
    {
        var trimmed = name.Trim();
        if (trimmed.Length > 0 && char.IsLetter(trimmed[0])
            && Enum.TryParse<SystemLanguage>(trimmed, ignoreCase: true, out var lang) && Enum.IsDefined(lang))
            return lang;
        throw new UsageException($"unknown language \"{name}\" (for example Korean, English, Japanese, Chinese, Thai, French, Spanish, German, Russian)");
    }
}
