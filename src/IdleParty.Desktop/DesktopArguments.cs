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
    /// <summary>A headless run keeps pace with the wall clock instead of running frames as fast as it can.</summary>
    public bool RealTime { get; init; }
    /// <summary>Screens to open once the battle page is up ("UpgradePage:Hero", "StatsPopup"), in order.</summary>
    public IReadOnlyList<string> Push { get; init; } = Array.Empty<string>();
    /// <summary>Also write the game's information lines to standard error.</summary>
    public bool Verbose { get; init; }
    /// <summary>Print the window's place, each widget click and each change of the top screen (with its buttons).</summary>
    public bool LogClicks { get; init; }
    /// <summary>Read the mouse button by Raylib's once-a-frame poll even where the window system has button events.</summary>
    public bool PollButton { get; init; }
    /// <summary>File that receives one line of timings per window frame (see <see cref="FrameLog"/>).</summary>
    public string? FrameLogPath { get; init; }
    /// <summary>Show the smoothed frame time and rate at the top-left corner.</summary>
    public bool ShowFps { get; init; }
    /// <summary>The game server to sign in with; null starts one inside the game.</summary>
    public Uri? Server { get; init; }
}

/// <summary>Reads the desktop executable's command line ("--frames 60" and "--frames=60" both work).</summary>
public static class DesktopArguments
{
    public const string Usage =
        """
        Usage: IdleParty.Desktop [options]
          --frames N           run N frames, then exit
          --screenshot PATH    after the last frame write the window to a PNG file (needs --frames;
                               the folder must exist and be writable)
          --headless           run without a window (needs --frames)
          --realtime           with --headless: run at the speed of the wall clock, as a window would
          --demo NAME          run a demo scene instead of the game (world, widgets, texts, tutorial-levelup, tutorial-equip, tutorial-speedup,
                               tutorial-upgrade, tutorial-rebirth, tutorial-heroupgrade, tutorial-waiting)
          --lang NAME          language of the run: Korean, English, Japanese, Chinese, Thai,
                               French, Spanish, German or Russian
          --profile NAME       save profile: letters, digits, '_' and '-' (default "default", whose
                               file is profiles/guest.save; so "guest" itself cannot be chosen)
          --guest              skip sign-in: play at once as a guest from the local save
          --server URL         sign in with the game server at URL (https, or http on this machine)
                               instead of the one the game starts for itself
          --push NAME          open a page or popup once the battle page is up (repeatable), e.g.
                               UpgradePage:Hero, UpgradePage:Weapon, StatsPopup, AchievementPopup
          --verbose            also write the game's information lines to standard error
          --frame-log PATH     write each window frame's wait, update, draw and present times to a file
          --fps                show the frame time and rate at the top-left corner
          --check-data         check the table asset, print the counts and problems; exit 1 on problems
          --log-clicks         print the window's place, each click a widget receives and each new
                               top page or popup with the window positions of its buttons
          --poll-button        read the mouse button once a frame only (clicks quicker than a frame
                               are then missed), not from the window system's button events
          --help               show this text
        """;

    private static readonly HashSet<string> Flags = new(StringComparer.Ordinal) { "--headless", "--check-data", "--help", "-h", "--guest", "--verbose", "--realtime", "--log-clicks", "--poll-button", "--fps" };
    private static readonly HashSet<string> Valued = new(StringComparer.Ordinal) { "--frames", "--screenshot", "--demo", "--lang", "--profile", "--push", "--frame-log", "--server" };

    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var flags = new HashSet<string>(StringComparer.Ordinal);
        var pushes = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            var name = arg;
            string? value = null;
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { name = arg[..eq]; value = arg[(eq + 1)..]; }

            if (Flags.Contains(name))
            {
                if (value is not null) throw new UsageException($"{name} takes no value");
                if (!flags.Add(name == "-h" ? "--help" : name)) throw new UsageException($"{name} is given twice");
                continue;
            }
            if (!Valued.Contains(name))
                throw new UsageException(arg.StartsWith('-') ? $"unknown option {Excerpt(name)}" : $"unexpected argument \"{Excerpt(arg)}\"");
            if (value is null)
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{name} needs a value");
                value = args[++i];
            }
            if (value.Length == 0) throw new UsageException($"{name} needs a value");
            if (name == "--push")
            {
                if (!ScreenLaunch.IsKnown(value)) throw new UsageException($"--push: no page or popup named \"{Excerpt(value)}\"");
                pushes.Add(value);
                continue;
            }
            if (!values.TryAdd(name, value)) throw new UsageException($"{name} is given twice");
        }

        int? frames = null;
        if (values.TryGetValue("--frames", out var f))
        {
            if (!int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                throw new UsageException($"--frames needs a whole number of at least 1, not \"{Excerpt(f)}\"");
            frames = n;
        }

        SystemLanguage? language = null;
        if (values.TryGetValue("--lang", out var l)) language = ParseLanguage(l);

        var profile = values.GetValueOrDefault("--profile", BootOptions.DefaultProfile);
        if (!StoragePaths.IsValidProfileName(profile))
            throw new UsageException($"invalid profile name \"{Excerpt(profile)}\": use 1 to {StoragePaths.MaxProfileNameLength} letters, digits, '_' or '-'");
        if (GuestSave.IsReservedProfile(profile))
            throw new UsageException($"the profile name \"{profile}\" is the file of the default profile; leave out --profile to play it, or choose another name");

        // The command line wins over the setting; neither means the game starts its own server.
        var address = values.GetValueOrDefault("--server") ?? NullIfBlank(ServiceSettings.Load().serverAddress);
        Uri? server = address is null ? null : ParseServer(address);

        var options = new DesktopOptions
        {
            Server = server,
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
            RealTime = flags.Contains("--realtime"),
            Push = pushes,
            LogClicks = flags.Contains("--log-clicks"),
            PollButton = flags.Contains("--poll-button"),
            FrameLogPath = values.GetValueOrDefault("--frame-log"),
            ShowFps = flags.Contains("--fps"),
        };
        if (options.Headless && options.FrameLogPath is not null) throw new UsageException("--frame-log times window frames; it cannot be used with --headless");
        if (options.Headless && options.ScreenshotPath is not null) throw new UsageException("--screenshot needs a window; it cannot be used with --headless");
        if (options.Headless && options.Frames is null) throw new UsageException("--headless needs --frames N");
        if (options.Headless && (options.LogClicks || options.PollButton)) throw new UsageException("--log-clicks and --poll-button need a window; they cannot be used with --headless");
        if (options.ScreenshotPath is not null && options.Frames is null) throw new UsageException("--screenshot needs --frames N");
        if (options.RealTime && !options.Headless) throw new UsageException("--realtime is for --headless runs (a window always runs in real time)");
        if (options.ScreenshotPath is { } shot) CheckScreenshotPath(shot);
        if (options.FrameLogPath is { } frameLog) CheckFrameLogPath(frameLog);
        return options;
    }

    private static string? NullIfBlank(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    /// <summary>A server address: absolute http or https; plain http only to this machine (passwords travel in it).</summary>
    public static Uri ParseServer(string text)
    {
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri))
            throw new UsageException($"--server needs an address such as https://example.org, not \"{Excerpt(text)}\"");
        try { IdleParty.Backend.Client.BackendClient.CheckAddress(uri, allowInsecureRemote: false); }
        catch (ArgumentException e) { throw new UsageException("--server: " + e.Message); }
        return uri;
    }

    /// <summary>
    /// The screenshot is written after every frame has run, so its place is checked first: the folder must
    /// already exist (none is created) and accept the file under its own name, and the path must not be a folder.
    /// </summary>
    public static void CheckScreenshotPath(string path) => CheckOutputFile("--screenshot", path, folderMayBeMissing: false);

    /// <summary>
    /// The frame log opens once the window is up; its place is checked before that, so a bad path fails at
    /// once rather than after the boot. Its folder may be missing (the log creates it), but then the nearest
    /// existing folder above must accept new entries.
    /// </summary>
    public static void CheckFrameLogPath(string path) => CheckOutputFile("--frame-log", path, folderMayBeMissing: true);

    // The longest name of one file or folder on the file systems the game runs on (bytes of UTF-8).
    private const int MaxNameBytes = 255;

    private static void CheckOutputFile(string option, string path, bool folderMayBeMissing)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new UsageException($"{option}: \"{Excerpt(path)}\" is not a usable path");
        }
        if (Directory.Exists(full)) throw new UsageException($"{option}: \"{Excerpt(path)}\" is a folder; give a file name");
        foreach (var name in full.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
            if (System.Text.Encoding.UTF8.GetByteCount(name) > MaxNameBytes)
                throw new UsageException($"{option}: the name \"{Excerpt(name)}\" in the path is longer than {MaxNameBytes} bytes");
        var folder = Path.GetDirectoryName(full);
        if (string.IsNullOrEmpty(folder)) throw new UsageException($"{option}: \"{Excerpt(path)}\" names no file");
        if (!Directory.Exists(folder))
        {
            if (!folderMayBeMissing) throw new UsageException($"{option}: the folder \"{Excerpt(folder)}\" does not exist");
            var above = Path.GetDirectoryName(folder);
            while (!string.IsNullOrEmpty(above) && !Directory.Exists(above))
            {
                if (File.Exists(above)) throw new UsageException($"{option}: \"{Excerpt(above)}\" is a file, not a folder");
                above = Path.GetDirectoryName(above);
            }
            if (File.Exists(folder)) throw new UsageException($"{option}: \"{Excerpt(folder)}\" is a file, not a folder");
            if (!string.IsNullOrEmpty(above)) ProbeNewEntry(option, above);
            return;
        }
        try
        {
            // The file itself is tried: a name the folder refuses fails here, not after the run. An existing
            // file is opened for writing without truncating it, a new one is removed again at once.
            if (File.Exists(full))
                using (new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1)) { }
            else
                using (new FileStream(full, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"{option}: cannot write \"{Excerpt(path)}\" ({Reason(e, full)})");
        }
    }

    private static void ProbeNewEntry(string option, string folder)
    {
        var probe = Path.Combine(folder, $".idleparty-write-check-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"{option}: cannot write into the folder \"{Excerpt(folder)}\" ({Reason(e, probe)})");
        }
    }

    /// <summary>What an I/O error says, with the (possibly very long) path it names shortened to an excerpt.</summary>
    public static string Reason(Exception e, string path)
    {
        var message = e.Message.Replace(path, Excerpt(path), StringComparison.Ordinal);
        return message.Length > 4 * MaxExcerpt ? message[..(4 * MaxExcerpt)] + "…" : message;
    }

    /// <summary>The longest part of a bad argument repeated in a message.</summary>
    public const int MaxExcerpt = 60;

    /// <summary>A bad argument as it is quoted back: at most <see cref="MaxExcerpt"/> characters, control characters shown as '?'.</summary>
    public static string Excerpt(string text)
    {
        if (text is null) return "";
        var cut = text.Length > MaxExcerpt ? text[..MaxExcerpt] : text;
        var clean = new string(cut.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return text.Length > MaxExcerpt ? $"{clean}… ({text.Length} characters)" : clean;
    }

    /// <summary>The nine languages the game has texts for (their string-table columns).</summary>
    public static IReadOnlyList<SystemLanguage> Languages { get; } = StringColumns.All.Select(StringColumns.LanguageOf).ToArray();

    /// <summary>One of the nine languages by its name, in any letter case ("Korean", "english"); nothing else (no numbers, no lists).</summary>
    public static SystemLanguage ParseLanguage(string name)
    {
        var trimmed = name.Trim();
        foreach (var lang in Languages)
            if (string.Equals(lang.ToString(), trimmed, StringComparison.OrdinalIgnoreCase)) return lang;
        throw new UsageException($"unknown language \"{Excerpt(name)}\" (one of {string.Join(", ", Languages)})");
    }
}
