using System.Runtime.InteropServices;

namespace IdleParty.Engine;

/// <summary>The two flushes that make a store's write survive a power cut.</summary>
internal interface IStoreDisk
{
    /// <summary>Puts the file's bytes on the disk before it is renamed into place.</summary>
    void FlushFile(FileStream stream);

    /// <summary>Puts the folder's entries on the disk after a rename inside it.</summary>
    void FlushFolder(string folder);
}

internal sealed class StoreDisk : IStoreDisk
{
    public static readonly StoreDisk Real = new();

    public void FlushFile(FileStream stream) => stream.Flush(flushToDisk: true);

    public void FlushFolder(string folder) => StorageSafety.FlushFolder(folder);
}

/// <summary>
/// File-system steps the store files need beyond what System.IO offers: a folder only the player can
/// write into, a directory flush after a rename, and refusing paths that are symbolic links.
/// </summary>
internal static partial class StorageSafety
{
    /// <summary>Creates the folder (owner-only on Unix) when it is missing.</summary>
    public static void EnsurePrivateFolder(string folder)
    {
        if (Directory.Exists(folder)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>True when the path exists as a symbolic link (dangling or not).</summary>
    public static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget != null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Flushes a folder's entries to disk, so a rename inside it survives a power cut. Only Unix needs
    /// (and allows) this; elsewhere it does nothing.
    /// </summary>
    public static void FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        var fd = Open(folder, 0 /* O_RDONLY */);
        if (fd < 0) throw new IOException($"cannot open the folder to flush it (errno {Marshal.GetLastPInvokeError()}): {folder}");
        try
        {
            if (Fsync(fd) != 0)
                throw new IOException($"cannot flush the folder (errno {Marshal.GetLastPInvokeError()}): {folder}");
        }
        finally
        {
            Close(fd);
        }
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}
