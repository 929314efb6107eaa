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
        catch (IOException e) when (File.Exists(path) && !StorageSafety.IsLink(path) && IsSharingViolation(e))
        {
            heldByOther = true;
            problem = $"the profile \"{profile}\" is in use by another copy of the game";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot lock the profile \"{profile}\": {e.Message}";
            return null;
        }
    }

    // Any IOException on an existing plain lock file is taken as "locked": .NET reports a held flock as
    // a plain IOException whose wording is not stable across versions.
    private static bool IsSharingViolation(IOException e) => e is not (FileNotFoundException or DirectoryNotFoundException or PathTooLongException);

    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }
}
