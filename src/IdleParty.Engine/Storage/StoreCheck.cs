using System.Text.Json.Nodes;

namespace IdleParty.Engine;

/// <summary>
/// What a content check made of a store document whose checksum verified: a document can still hold
/// values no version of the game writes (hand edits, a bug of an older build). Values the check could
/// bring into range are listed in <see cref="Adjustments"/>; a document it cannot use at all is
/// <see cref="Rejected"/> and is treated like a damaged file (the backup is tried next).
/// </summary>
public sealed class StoreCheckResult
{
    public static readonly StoreCheckResult Accepted = new();

    /// <summary>Why the document cannot be used; null when it can.</summary>
    public string? Rejected { get; init; }

    /// <summary>One line per value that was clamped or dropped, saying why.</summary>
    public IReadOnlyList<string> Adjustments { get; init; } = Array.Empty<string>();

    public static StoreCheckResult Reject(string reason) => new() { Rejected = reason };
}

/// <summary>Checks (and may correct in place) the values of a verified document before the store uses them.</summary>
public delegate StoreCheckResult StoreValidator(JsonObject values);
