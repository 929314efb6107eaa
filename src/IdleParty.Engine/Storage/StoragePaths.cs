namespace IdleParty.Engine;

/// <summary>
/// Where the game keeps the player's files: "IdleParty" under the user's data folder
/// (XDG_DATA_HOME when it is an absolute path, else ~/.local/share).
/// </summary>
public static class StoragePaths
{
    public const string AppFolderName = "IdleParty";
    public const string ProfilesFolderName = "profiles";
    public const int MaxProfileNameLength = 64;

    /// <summary>The game's own data folder, e.g. ~/.local/share/IdleParty.</summary>
    /// <exception cref="InvalidOperationException">No user data folder can be found (see <see cref="TryGetDefaultDataFolder"/>).</exception>
    public static string DefaultDataFolder =>
        TryGetDefaultDataFolder(out var folder, out var problem) ? folder : throw new InvalidOperationException(problem);

    /// <summary>
    /// The game's data folder, or why there is none: without XDG_DATA_HOME, HOME and a home folder of the
    /// account, the player's files have no place of their own (the program's folder is not one).
    /// </summary>
    public static bool TryGetDefaultDataFolder([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? folder, [System.Diagnostics.CodeAnalysis.NotNullWhen(false)] out string? problem)
    {
        var home = UserDataHome(Environment.GetEnvironmentVariable, AccountHome);
        folder = home is null ? null : Path.Combine(home, AppFolderName);
        problem = home is null ? "no folder for the player's files: HOME is not set and the account has no home folder; set HOME or XDG_DATA_HOME" : null;
        return home is not null;
    }

    /// <summary>
    /// The game's folder for files it can make again (drawn images): "IdleParty" under XDG_CACHE_HOME when
    /// that is an absolute path, else ~/.cache; null without a home folder.
    /// </summary>
    public static string? CacheFolder(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var xdg = env("XDG_CACHE_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolderName);
        if (OperatingSystem.IsWindows())
        {
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            return string.IsNullOrEmpty(local) ? null : Path.Combine(local, AppFolderName, "cache");
        }
        var home = env("HOME");
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home)) home = AccountHome();
        return string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".cache", AppFolderName);
    }

    /// <param name="env">Reads an environment variable.</param>
    /// <param name="accountHome">The account's home folder from the system's user records; null when it has none.</param>
    internal static string? UserDataHome(Func<string, string?> env, Func<string?>? accountHome = null)
    {
        // The XDG rules say a relative value must be ignored.
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return xdg;

        if (OperatingSystem.IsWindows())
        {
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            return string.IsNullOrEmpty(local) ? null : local;
        }
        var home = env("HOME");
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home)) home = (accountHome ?? AccountHome)();
        return string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".local", "share");
    }

    // The home folder the user records give the account. A missing record comes back as "/" or empty;
    // neither is a place for the player's files, nor is a folder that does not exist.
    private static string? AccountHome()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home)) return null;
        if (Path.TrimEndingDirectorySeparator(home).Length <= Path.GetPathRoot(home)!.Length) return null;
        return Directory.Exists(home) ? home : null;
    }

    private static readonly HashSet<string> ReservedDeviceNames = new(StringComparer.OrdinalIgnoreCase)
    {
        "CON", "PRN", "AUX", "NUL",
        "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    };

    /// <summary>
    /// A profile name becomes part of a file name, so only plain ASCII letters, digits, '_' and '-'
    /// are allowed (no separators, dots or drive letters), 1 to 64 characters, and no device name.
    /// </summary>
    public static bool IsValidProfileName(string? profile)
    {
        if (string.IsNullOrEmpty(profile) || profile.Length > MaxProfileNameLength) return false;
        foreach (var c in profile)
        {
            var ok = c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '_' or '-';
            if (!ok) return false;
        }
        return !ReservedDeviceNames.Contains(profile);
    }

    /// <summary>Full path of <paramref name="fileName"/> directly inside <paramref name="folder"/>, refusing anything else.</summary>
    internal static string FileInside(string folder, string fileName)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        var full = Path.GetFullPath(Path.Combine(root, fileName));
        var parent = Path.GetDirectoryName(full);
        if (parent == null || !string.Equals(Path.TrimEndingDirectorySeparator(parent), root, StringComparison.Ordinal))
            throw new ArgumentException($"file name leaves its folder: {fileName}");
        return full;
    }
}
