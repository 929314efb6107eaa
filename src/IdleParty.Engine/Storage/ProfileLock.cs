namespace IdleParty.Engine;

/// <summary>
/// Keeps a second copy of the game off a profile that is in use: "&lt;profile&gt;.lock" in the profiles
/// folder, held open with an exclusive OS lock for as long as this object lives. The operating system
/// drops the lock when the process ends in any way, so a killed game never leaves a lock that blocks.
/// </summary>
public sealed class ProfileLock : IDisposable
{
    public const string FileExtension = ".lock";

    private FileStream? _stream;

    public string Path { get; }

    private ProfileLock(string path, FileStream stream)
    {
        Path = path;
        _stream = stream;
    }

    /// <summary>
    /// Takes the profile's lock, or returns null with <paramref name="problem"/> saying why: another copy
    /// holds it, or the lock file cannot be made (then saving would fail too, which the save reports).
    /// </summary>
    /// <exception cref="ArgumentException">The profile name is not allowed.</exception>
    public static ProfileLock? TryAcquire(string profile, string? dataFolder, out string? problem, out bool heldByOther)
    {
        problem = null;
        heldByOther = false;
        if (!StoragePaths.IsValidProfileName(profile))
            throw new ArgumentException($"invalid profile name: \"{profile}\"", nameof(profile));
        var folder = System.IO.Path.GetFullPath(System.IO.Path.Combine(dataFolder ?? StoragePaths.DefaultDataFolder, StoragePaths.ProfilesFolderName));
        var path = StoragePaths.FileInside(folder, profile + FileExtension);
        try
        {
            StorageSafety.EnsurePrivateFolder(folder);
            if (StorageSafety.IsLink(path))
            {
                problem = $"the lock file is a symbolic link; it was not followed: {path}";
                return null;
            }
            // FileShare.None is an exclusive advisory lock (flock) on Unix and a sharing lock on Windows.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new ProfileLock(path, stream);
        }
        catch (IOException e) when (IsHeldLock(e))
        {
            heldByOther = true;
            problem = $"the profile \"{profile}\" is in use by another copy of the game";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot lock the profile \"{profile}\": {FolderProblem(folder, e)}";
            return null;
        }
    }

    private const int EWOULDBLOCK_Linux = 11, EWOULDBLOCK_Bsd = 35;
    private const int ERROR_SHARING_VIOLATION = unchecked((int)0x80070020), ERROR_LOCK_VIOLATION = unchecked((int)0x80070021);

    /// <summary>
    /// Only the lock itself being taken means another copy: on Unix .NET reports a held flock as an
    /// IOException carrying EWOULDBLOCK, on Windows as a sharing or lock violation. Every other error
    /// (a read-only file system, a disk error) is a problem of the folder and is reported as one.
    /// </summary>
    internal static bool IsHeldLock(IOException e)
    {
        if (e is FileNotFoundException or DirectoryNotFoundException or PathTooLongException) return false;
        if (OperatingSystem.IsWindows()) return e.HResult is ERROR_SHARING_VIOLATION or ERROR_LOCK_VIOLATION;
        return e.HResult == (OperatingSystem.IsLinux() ? EWOULDBLOCK_Linux : EWOULDBLOCK_Bsd);
    }

    private const int EROFS_Unix = 30, ENOSPC_Unix = 28;

    /// <summary>What is wrong with the profiles folder, in the player's terms, with the system's own words after.</summary>
    internal static string FolderProblem(string folder, Exception e)
    {
        var what = e switch
        {
            UnauthorizedAccessException => $"the profiles folder {folder} is not writable (permission denied)",
            DirectoryNotFoundException when FileInPlaceOfFolder(folder) is { } file => $"{file} is a file where the game's folder should be",
            DirectoryNotFoundException => $"the profiles folder {folder} cannot be created",
            IOException when !OperatingSystem.IsWindows() && e.HResult == EROFS_Unix => $"the profiles folder {folder} is on a read-only file system",
            IOException when !OperatingSystem.IsWindows() && e.HResult == ENOSPC_Unix => $"the disk holding {folder} is full",
            _ => $"the profiles folder {folder} cannot be used",
        };
        return $"{what} ({e.Message})";
    }

    // The nearest existing entry above a missing folder, when it is a file that blocks the path.
    private static string? FileInPlaceOfFolder(string folder)
    {
        for (var p = folder; !string.IsNullOrEmpty(p); p = System.IO.Path.GetDirectoryName(p))
        {
            if (Directory.Exists(p)) return null;
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }
}
