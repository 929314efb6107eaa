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
    public static string DefaultDataFolder => Path.Combine(UserDataHome(Environment.GetEnvironmentVariable), AppFolderName);

    internal static string UserDataHome(Func<string, string?> env)
    {
        // The XDG rules say a relative value must be ignored.
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return xdg;

        var home = env("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!string.IsNullOrEmpty(home)) return Path.Combine(home, ".local", "share");

        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return string.IsNullOrEmpty(local) ? AppContext.BaseDirectory : local;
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
