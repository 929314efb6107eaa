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

    private readonly string _format;

    public string Path { get; }
    public string BackupPath { get; }
    public string TempPath { get; }
    public string Folder { get; }

    /// <summary>Test hook: runs after the temporary file is on disk and before it replaces the real file.</summary>
    internal Action? BeforeCommit;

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

    internal readonly record struct ReadOutcome(ReadKind Kind, JsonObject? Values, string? Problem);

    internal ReadOutcome Read(string path)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return new ReadOutcome(ReadKind.Missing, null, null);
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new ReadOutcome(ReadKind.Missing, null, null);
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
            StoreDocument.DecodeStatus.Ok => new ReadOutcome(ReadKind.Good, decoded.Values, null),
            StoreDocument.DecodeStatus.NewerVersion => new ReadOutcome(ReadKind.NewerVersion, null, decoded.Problem),
            _ => new ReadOutcome(ReadKind.Corrupt, null, decoded.Problem),
        };
    }

    /// <summary>
    /// Loads the main file, falling back to the backup. Broken copies are moved aside. Files that are
    /// merely unreadable right now, or from a newer version, are left exactly where they are.
    /// </summary>
    public (StoreLoadResult Result, JsonObject? Values) Load()
    {
        var keptAside = new List<string>();
        var main = Read(Path);
        switch (main.Kind)
        {
            case ReadKind.Good:
                return (new StoreLoadResult { Status = StoreLoadStatus.Loaded }, main.Values);
            case ReadKind.NewerVersion:
                return (Fail(StoreLoadStatus.NewerVersion, Path, main.Problem, keptAside), null);
            case ReadKind.IoError:
                return (Fail(StoreLoadStatus.ReadError, Path, main.Problem, keptAside), null);
            case ReadKind.Corrupt:
                if (!TryMoveAside(Path, "corrupt", keptAside, out var moveProblem))
                    return (Fail(StoreLoadStatus.ReadError, Path, main.Problem + "; " + moveProblem, keptAside), null);
                break;
        }

        var backup = Read(BackupPath);
        switch (backup.Kind)
        {
            case ReadKind.Good:
                return (new StoreLoadResult
                {
                    Status = StoreLoadStatus.RestoredFromBackup,
                    KeptAsidePaths = keptAside,
                    Problem = main.Kind == ReadKind.Missing ? "file missing" : main.Problem,
                }, backup.Values);
            case ReadKind.Missing:
                if (main.Kind == ReadKind.Missing)
                    return (new StoreLoadResult { Status = StoreLoadStatus.New }, new JsonObject());
                return (Fail(StoreLoadStatus.Corrupt, Path, main.Problem + "; no backup", keptAside), null);
            case ReadKind.NewerVersion:
                return (Fail(StoreLoadStatus.NewerVersion, BackupPath, backup.Problem, keptAside), null);
            case ReadKind.IoError:
                return (Fail(StoreLoadStatus.ReadError, BackupPath, backup.Problem, keptAside), null);
            default:
                TryMoveAside(BackupPath, "corrupt", keptAside, out _);
                var problem = main.Kind == ReadKind.Missing
                    ? "file missing; backup: " + backup.Problem
                    : main.Problem + "; backup: " + backup.Problem;
                return (Fail(StoreLoadStatus.Corrupt, Path, problem, keptAside), null);
        }
    }

    private static StoreLoadResult Fail(StoreLoadStatus status, string path, string? problem, List<string> keptAside) =>
        new() { Status = status, KeptAsidePaths = keptAside, Problem = $"{System.IO.Path.GetFileName(path)}: {problem}" };

    /// <summary>
    /// Writes the document atomically. The replaced file becomes the backup only when it verifies;
    /// a file that does not verify is moved aside, never overwritten.
    /// </summary>
    public StoreSaveResult Write(JsonObject values)
    {
        try
        {
            var bytes = StoreDocument.Encode(_format, values);
            Directory.CreateDirectory(Folder);
            using (var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            BeforeCommit?.Invoke();

            var current = Read(Path);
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
            return new StoreSaveResult(StoreSaveStatus.Saved);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            TryDelete(TempPath);
            return new StoreSaveResult(StoreSaveStatus.Failed, e.Message);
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

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
