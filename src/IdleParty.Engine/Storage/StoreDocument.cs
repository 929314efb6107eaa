using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace IdleParty.Engine;

/// <summary>
/// The on-disk shape shared by the save and preference files:
/// <code>{ "format": "...", "version": 1, "checksum": "sha256:...", "values": { ... } }</code>
/// The checksum covers the exact bytes of "values", so a truncated or hand-damaged file is caught
/// even when what is left still happens to parse.
/// </summary>
internal static class StoreDocument
{
    public const int CurrentVersion = 1;
    private const string ChecksumPrefix = "sha256:";

    internal enum DecodeStatus { Ok, Corrupt, NewerVersion }

    internal readonly record struct Decoded(DecodeStatus Status, JsonObject? Values, int Version, string? Problem);

    /// <summary>
    /// How values are written: texts as they are (the default encoder's HTML escapes turn one '&lt;' into six
    /// bytes and every non-Latin letter into six or twelve), and no deeper than a load parses.
    /// </summary>
    private static readonly JsonSerializerOptions WriteOptions = new()
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        // The document's own object holds "values", one level above it.
        MaxDepth = MaxDepth - 1,
    };

    private const int MaxDepth = 64;

    /// <exception cref="InvalidOperationException">The values nest deeper than a load reads.</exception>
    public static byte[] Encode(string format, JsonObject values)
    {
        var valueBytes = Encoding.UTF8.GetBytes(values.ToJsonString(WriteOptions));
        using var buffer = new MemoryStream(valueBytes.Length + 256);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteString("format", format);
            writer.WriteNumber("version", CurrentVersion);
            writer.WriteString("checksum", Checksum(valueBytes));
            writer.WritePropertyName("values");
            writer.WriteRawValue(valueBytes, skipInputValidation: true);
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    public static Decoded Decode(string format, byte[] bytes)
    {
        if (bytes.Length == 0) return Corrupt("the file is empty");
        try
        {
            using var doc = JsonDocument.Parse(bytes, ParseOptions);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Corrupt("not a store document");
            if (!root.TryGetProperty("format", out var f) || f.ValueKind != JsonValueKind.String || f.GetString() != format)
                return Corrupt($"not a {format} file");
            if (!root.TryGetProperty("version", out var v) || !v.TryGetInt32(out var version) || version < 1)
                return Corrupt("missing or invalid version");
            if (version > CurrentVersion)
                return new Decoded(DecodeStatus.NewerVersion, null, version, $"written by a newer version ({version})");
            if (!root.TryGetProperty("checksum", out var c) || c.ValueKind != JsonValueKind.String)
                return Corrupt("missing checksum");
            if (!root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
                return Corrupt("missing values");

            // GetRawText is the original slice of the file, so the hash is over the bytes as written.
            var raw = values.GetRawText();
            if (!string.Equals(c.GetString(), Checksum(Encoding.UTF8.GetBytes(raw)), StringComparison.Ordinal))
                return Corrupt("checksum mismatch");

            var parsed = JsonNode.Parse(raw, documentOptions: ParseOptions) as JsonObject;
            return parsed == null ? Corrupt("missing values") : new Decoded(DecodeStatus.Ok, parsed, version, null);
        }
        catch (JsonException e)
        {
            return Corrupt("not valid JSON: " + e.Message);
        }
    }

    // A key written twice has no single meaning: the document is damaged, whichever copy a reader would keep.
    private static readonly JsonDocumentOptions ParseOptions = new() { AllowDuplicateProperties = false, MaxDepth = MaxDepth };

    private static Decoded Corrupt(string problem) => new(DecodeStatus.Corrupt, null, 0, problem);

    private static string Checksum(byte[] valueBytes) =>
        ChecksumPrefix + Convert.ToHexStringLower(SHA256.HashData(valueBytes));
}
