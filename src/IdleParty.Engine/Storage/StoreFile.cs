using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json.Nodes;

namespace IdleParty.Engine;

/// <summary>
/// One store file with its backup: reads with fallback to the previous good copy, moves broken files
/// aside instead of deleting them, and writes atomically (temporary file in the same folder, flushed
/// to disk, then renamed over the old file, whose last good version becomes the backup).
/// </summary>
internal sealed class StoreFile
{
    internal const string BackupSuffix = ".bak";
    internal const string TempSuffix = ".tmp";

    /// <summary>
    /// Largest document read: a real save is tens of kilobytes, so anything far larger is damage (or a
    /// planted file) and is not read whole into memory.
    /// </summary>
    public const long MaxDocumentBytes = 4 * 1024 * 1024;

    private readonly string _format;

    public string Path { get; }
    public string BackupPath { get; }
    public string TempPath { get; }
    public string Folder { get; }

    /// <summary>Test hook: runs after the temporary file is on disk and before it replaces the real file.</summary>
    internal Action? BeforeCommit;

    /// <summary>Checks the values of a verified copy; null accepts every verified copy as it is.</summary>
    internal StoreValidator? Validator;

    /// <summary>How written bytes and renames are made durable (tests watch it).</summary>
    internal IStoreDisk Disk = StoreDisk.Real;

    /// <summary>Clock used for the names of kept-aside files.</summary>
    internal Func<DateTime> UtcNow = () => DateTime.UtcNow;

    public StoreFile(string folder, string fileName, string format)
    {
        _format = format;
        Folder = System.IO.Path.GetFullPath(folder);
        Path = StoragePaths.FileInside(Folder, fileName);
        BackupPath = Path + BackupSuffix;
        TempPath = Path + TempSuffix;
    }

    internal enum ReadKind { Missing, Good, Corrupt, NewerVersion, IoError }

    internal readonly record struct ReadOutcome(ReadKind Kind, JsonObject? Values, string? Problem, IReadOnlyList<string>? Adjustments = null);

    internal ReadOutcome Read(string path, bool check = true)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return new ReadOutcome(ReadKind.Missing, null, null);
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > MaxDocumentBytes)
                return new ReadOutcome(ReadKind.Corrupt, null, $"the file is too large ({stream.Length} bytes, at most {MaxDocumentBytes})");
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new ReadOutcome(ReadKind.Missing, null, null);
        }
        catch (EndOfStreamException)
        {
            return new ReadOutcome(ReadKind.Corrupt, null, "the file shrank while it was read");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new ReadOutcome(ReadKind.IoError, null, e.Message);
        }

        StoreDocument.Decoded decoded;
        try
        {
            decoded = StoreDocument.Decode(_format, bytes);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException)
        {
            decoded = new StoreDocument.Decoded(StoreDocument.DecodeStatus.Corrupt, null, 0, e.Message);
        }
        return decoded.Status switch
        {
            StoreDocument.DecodeStatus.Ok when decoded.Values is { } good => check ? Check(good) : new ReadOutcome(ReadKind.Good, good, null),
            StoreDocument.DecodeStatus.NewerVersion => new ReadOutcome(ReadKind.NewerVersion, null, decoded.Problem),
            _ => new ReadOutcome(ReadKind.Corrupt, null, decoded.Problem),
        };
    }

    private ReadOutcome Check(JsonObject values)
    {
        if (Validator is null) return new ReadOutcome(ReadKind.Good, values, null);
        StoreCheckResult check;
        try
        {
            check = Validator(values) ?? StoreCheckResult.Accepted;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException or ArithmeticException or System.Text.Json.JsonException)
        {
            check = StoreCheckResult.Reject($"the values could not be checked: {e.GetType().Name}: {e.Message}");
        }
        return check.Rejected is { } reason
            ? new ReadOutcome(ReadKind.Corrupt, null, "invalid values: " + reason)
            : new ReadOutcome(ReadKind.Good, values, null, check.Adjustments);
    }

    /// <summary>
    /// Loads the main file, falling back to the backup. A broken main file is moved aside when the backup
    /// replaces it. When no copy can be used, the files stay exactly where they are if
    /// <paramref name="leaveUnusableInPlace"/> (the save file: every later start finds them again and asks
    /// again, until <see cref="MoveUnusableAside"/> runs), or are moved aside at once (the preferences).
    /// Files that are merely unreadable right now, or from a newer version, are always left in place.
    /// </summary>
    public (StoreLoadResult Result, JsonObject? Values) Load(bool leaveUnusableInPlace = false)
    {
        var keptAside = new List<string>();
        var main = Read(Path);
        switch (main.Kind)
        {
            case ReadKind.Good:
                return (new StoreLoadResult { Status = StoreLoadStatus.Loaded, Adjustments = main.Adjustments ?? Array.Empty<string>() }, main.Values);
            case ReadKind.NewerVersion:
                return (Fail(StoreLoadStatus.NewerVersion, Path, main.Problem, keptAside, Path), null);
            case ReadKind.IoError:
                return (Fail(StoreLoadStatus.ReadError, Path, main.Problem, keptAside, Path), null);
        }

        var backup = Read(BackupPath);
        switch (backup.Kind)
        {
            case ReadKind.Good:
                if (main.Kind == ReadKind.Corrupt && !TryMoveAside(Path, "corrupt", keptAside, out var moveProblem))
                    return (Fail(StoreLoadStatus.ReadError, Path, main.Problem + "; " + moveProblem, keptAside, Path), null);
                return (new StoreLoadResult
                {
                    Status = StoreLoadStatus.RestoredFromBackup,
                    KeptAsidePaths = keptAside,
                    Problem = main.Kind == ReadKind.Missing ? "file missing" : main.Problem,
                    Adjustments = backup.Adjustments ?? Array.Empty<string>(),
                }, backup.Values);
            case ReadKind.Missing:
                if (main.Kind == ReadKind.Missing)
                    return (new StoreLoadResult { Status = StoreLoadStatus.New }, new JsonObject());
                return (Unusable(StoreLoadStatus.Corrupt, Path, main.Problem + "; no backup", keptAside, leaveUnusableInPlace, main.Kind == ReadKind.Corrupt), null);
            case ReadKind.NewerVersion:
                return (Unusable(StoreLoadStatus.NewerVersion, BackupPath, backup.Problem, keptAside, leaveUnusableInPlace, main.Kind == ReadKind.Corrupt), null);
            case ReadKind.IoError:
                return (Unusable(StoreLoadStatus.ReadError, BackupPath, backup.Problem, keptAside, leaveUnusableInPlace, main.Kind == ReadKind.Corrupt), null);
            default:
                var problem = main.Kind == ReadKind.Missing
                    ? "file missing; backup: " + backup.Problem
                    : main.Problem + "; backup: " + backup.Problem;
                if (!leaveUnusableInPlace) TryMoveAside(BackupPath, "corrupt", keptAside, out _);
                return (Unusable(StoreLoadStatus.Corrupt, Path, problem, keptAside, leaveUnusableInPlace, main.Kind == ReadKind.Corrupt), null);
        }
    }

    // No copy could be used. A broken main file is either left for the player's decision or moved aside.
    private StoreLoadResult Unusable(StoreLoadStatus status, string path, string? problem, List<string> keptAside, bool leaveInPlace, bool mainCorrupt)
    {
        if (!leaveInPlace && mainCorrupt && !TryMoveAside(Path, "corrupt", keptAside, out var moveProblem))
            return Fail(StoreLoadStatus.ReadError, Path, problem + "; " + moveProblem, keptAside, Path);
        return Fail(status, path, problem, keptAside, new[] { Path, BackupPath }.Where(File.Exists).ToArray());
    }

    /// <summary>
    /// After a load that found no usable copy, once the player agreed to start again: every copy that does
    /// not verify (or whose values are refused) is moved aside under its own name, so no later save
    /// replaces or rotates it away. The paths they were moved to are added to <paramref name="movedTo"/>.
    /// </summary>
    public bool MoveUnusableAside(List<string> movedTo, [NotNullWhen(false)] out string? problem)
    {
        problem = null;
        foreach (var path in new[] { Path, BackupPath })
        {
            var found = Read(path);
            if (found.Kind is ReadKind.Missing or ReadKind.Good) continue;
            var tag = found.Kind == ReadKind.NewerVersion ? "newer" : found.Kind == ReadKind.Corrupt ? "corrupt" : "unreadable";
            if (!TryMoveAside(path, tag, movedTo, out problem)) return false;
        }
        return true;
    }

    private static StoreLoadResult Fail(StoreLoadStatus status, string path, string? problem, List<string> keptAside, params string[] unusable) =>
        new()
        {
            Status = status, KeptAsidePaths = keptAside, UnusablePaths = unusable,
            Problem = $"{System.IO.Path.GetFileName(path)}: {problem}",
        };

    /// <summary>
    /// Writes the document atomically. The replaced file becomes the backup only when it verifies;
    /// a file that does not verify is moved aside, never overwritten.
    /// </summary>
    public StoreSaveResult Write(JsonObject values)
    {
        byte[] bytes;
        try
        {
            bytes = StoreDocument.Encode(_format, values);
        }
        catch (InvalidOperationException e)
        {
            // Nested deeper than the reader accepts: writing it would leave a file no start can read.
            return new StoreSaveResult(StoreSaveStatus.Failed, "the values cannot be stored: " + e.Message);
        }
        // The reader refuses anything larger; the previous file stays rather than be replaced by one that
        // would be lost at the next start.
        if (bytes.LongLength > MaxDocumentBytes)
            return new StoreSaveResult(StoreSaveStatus.TooLarge, $"the save would be {bytes.LongLength} bytes, at most {MaxDocumentBytes} can be read back");
        // Only a temporary file this write made is cleaned up after a failure; when it never came to be
        // (the folder is missing, is a file, or refuses new entries) there is nothing to remove.
        var madeTemp = false;
        try
        {
            StorageSafety.EnsurePrivateFolder(Folder);
            // A temporary file left by an interrupted save (or planted, even as a symbolic link) is removed,
            // never written through: the new one is created exclusively (O_CREAT | O_EXCL), which fails
            // rather than follow a link someone slips in between.
            if (File.Exists(TempPath) || StorageSafety.IsLink(TempPath)) File.Delete(TempPath);
            using (var stream = new FileStream(TempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                madeTemp = true;
                try
                {
                    stream.Write(bytes);
                    Disk.FlushFile(stream);
                }
                catch (ArgumentOutOfRangeException e)
                {
                    // .NET reports EFBIG (past the file-size limit, ulimit -f) this way, not as an I/O error.
                    throw new IOException($"the file would be larger than this system allows ({bytes.Length} bytes; a file-size limit is set)", e);
                }
            }

            BeforeCommit?.Invoke();

            // Whether the file on disk verifies decides if it may become the backup; its values were
            // checked when it was loaded. A file that is byte for byte what this store wrote last needs
            // no decoding to know that.
            var current = IsLastWritten(Path) ? new ReadOutcome(ReadKind.Good, null, null) : Read(Path, check: false);
            if (current.Kind == ReadKind.Good)
            {
                File.Replace(TempPath, Path, BackupPath, ignoreMetadataErrors: true);
            }
            else
            {
                if (current.Kind != ReadKind.Missing)
                {
                    var tag = current.Kind == ReadKind.NewerVersion ? "newer" : current.Kind == ReadKind.Corrupt ? "corrupt" : "unreadable";
                    if (!TryMoveAside(Path, tag, null, out var problem))
                        throw new IOException("cannot move the unverified file aside: " + problem);
                }
                File.Move(TempPath, Path, overwrite: false);
            }
            // The rename is only durable once the folder's entries are on disk too.
            Disk.FlushFolder(Folder);
            _lastWritten = bytes;
            return new StoreSaveResult(StoreSaveStatus.Saved);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            if (madeTemp) TryDelete(TempPath);
            return new StoreSaveResult(StoreSaveStatus.Failed, e.Message);
        }
    }

    // The bytes of the last document this store committed (their encoding verifies by construction).
    private byte[]? _lastWritten;

    /// <summary>Whether the file holds exactly the last committed document; false on any doubt.</summary>
    private bool IsLastWritten(string path)
    {
        if (_lastWritten is not { } last) return false;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length != last.Length) return false;
            var bytes = new byte[last.Length];
            stream.ReadExactly(bytes);
            return bytes.AsSpan().SequenceEqual(last);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not readable as expected: the full read below decides what it is.
            return false;
        }
    }

    /// <summary>Removes the file and its backup (broken copies already kept aside stay).</summary>
    public StoreSaveResult DeleteFiles()
    {
        try
        {
            File.Delete(Path);
            File.Delete(BackupPath);
            File.Delete(TempPath);
            return new StoreSaveResult(StoreSaveStatus.Saved);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new StoreSaveResult(StoreSaveStatus.Failed, e.Message);
        }
    }

    /// <summary>
    /// Moves the file and its backup aside under "&lt;path&gt;.&lt;tag&gt;-&lt;utc&gt;" (added to
    /// <paramref name="movedTo"/>), so no later save replaces them; the temporary file is removed.
    /// </summary>
    public bool MoveFilesAside(string tag, List<string> movedTo, [NotNullWhen(false)] out string? problem)
    {
        problem = null;
        foreach (var path in new[] { Path, BackupPath })
            if (File.Exists(path) && !TryMoveAside(path, tag, movedTo, out problem)) return false;
        try { File.Delete(TempPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = e.Message; return false; }
        return true;
    }

    private bool TryMoveAside(string path, string tag, List<string>? keptAside, [NotNullWhen(false)] out string? problem)
    {
        problem = null;
        try
        {
            var stamp = UtcNow().ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
            var target = $"{path}.{tag}-{stamp}";
            for (var n = 2; File.Exists(target); n++) target = $"{path}.{tag}-{stamp}-{n}";
            File.Move(path, target);
            keptAside?.Add(target);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>Copies a file to "&lt;path&gt;.&lt;tag&gt;-&lt;utc&gt;" (the original stays where it is).</summary>
    internal bool TryCopyAside(string path, string tag, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? target, out string? problem)
    {
        problem = null;
        target = null;
        try
        {
            var stamp = UtcNow().ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
            target = $"{path}.{tag}-{stamp}";
            for (var n = 2; File.Exists(target); n++) target = $"{path}.{tag}-{stamp}-{n}";
            File.Copy(path, target, overwrite: false);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            // Already renamed into place, or gone with its folder: nothing is left behind.
            if (!File.Exists(path) && !StorageSafety.IsLink(path)) return;
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next save removes it before writing; the failure that brought us here is what is reported.
            Console.Error.WriteLine($"warning: could not remove {path}: {e.Message}");
        }
    }
}
