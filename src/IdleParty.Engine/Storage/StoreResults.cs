namespace IdleParty.Engine;

/// <summary>How a store's file was found when it was loaded.</summary>
public enum StoreLoadStatus
{
    /// <summary>The file was read and verified.</summary>
    Loaded,
    /// <summary>There was no file and no backup: a first run.</summary>
    New,
    /// <summary>The main file was missing or unreadable; the previous good copy was loaded instead.</summary>
    RestoredFromBackup,
    /// <summary>No readable copy exists; the broken files were moved aside and the store is empty.</summary>
    Corrupt,
    /// <summary>The file was written by a newer version of the game; it was left untouched.</summary>
    NewerVersion,
    /// <summary>The file exists but could not be read (permissions, locks, disk errors); it was left untouched.</summary>
    ReadError,
}

/// <summary>The outcome of loading a store, meant to be shown to the player when it is not plain success.</summary>
public sealed class StoreLoadResult
{
    public StoreLoadStatus Status { get; init; }

    /// <summary>Files moved aside during this load (broken main file, broken backup).</summary>
    public IReadOnlyList<string> KeptAsidePaths { get; init; } = Array.Empty<string>();

    /// <summary>
    /// When no copy could be used: the files that are still where they were (the save file leaves them in
    /// place until the player decides, so every start finds them again).
    /// </summary>
    public IReadOnlyList<string> UnusablePaths { get; init; } = Array.Empty<string>();

    /// <summary>Values of the loaded copy that were out of range and were clamped or dropped, one line each with the reason.</summary>
    public IReadOnlyList<string> Adjustments { get; init; } = Array.Empty<string>();

    /// <summary>What was wrong, for logs and support; null on success.</summary>
    public string? Problem { get; init; }

    /// <summary>True when the player's data is available (loaded, restored, or nothing existed yet).</summary>
    public bool IsUsable => Status is StoreLoadStatus.Loaded or StoreLoadStatus.New or StoreLoadStatus.RestoredFromBackup;

    public override string ToString() =>
        Problem == null ? Status.ToString() : $"{Status}: {Problem}" +
            (KeptAsidePaths.Count > 0 ? $" (kept aside: {string.Join(", ", KeptAsidePaths)})" : "");
}

public enum StoreSaveStatus
{
    Saved,
    /// <summary>The last load found no usable data, and the caller has not acknowledged starting fresh.</summary>
    Refused,
    /// <summary>Writing failed; the previous file is unchanged.</summary>
    Failed,
    /// <summary>The document is larger than a load reads back, so it was not written; the previous file is unchanged.</summary>
    TooLarge,
}

public readonly record struct StoreSaveResult(StoreSaveStatus Status, string? Problem = null)
{
    public bool Ok => Status == StoreSaveStatus.Saved;
}
