using System.Text.Json;

namespace IdleParty.Backend.Http;

/// <summary>
/// Reads a request body as JSON within a byte bound. Bodies are read by hand rather than bound by the
/// framework so that every malformed, oversized or mistyped body gets the same kind of clear 4xx answer.
/// </summary>
public static class JsonBody
{
    public sealed record Outcome(JsonDocument? Document, byte[]? Bytes, IResult? Error);

    public static async Task<Outcome> ReadAsync(HttpRequest request, long maxBytes, CancellationToken ct)
    {
        if (request.ContentLength is long declared && declared > maxBytes)
            return new(null, null, ApiError.TooLarge($"The body has {declared} bytes; at most {maxBytes} are accepted."));
        // One buffer of the declared length (within the bound) when the client says it; read until the end either way.
        int capacity = request.ContentLength is long known and > 0 ? (int)known : 4096;
        byte[] bytes = new byte[Math.Min(capacity, (int)Math.Min(maxBytes, int.MaxValue))];
        int length = 0;
        while (true)
        {
            if (length == bytes.Length)
            {
                // The server ends a body at its declared length.
                if (request.ContentLength == length) break;
                if (length >= maxBytes)
                {
                    // Full at the bound: one more byte means the body is too large.
                    byte[] probe = new byte[1];
                    if (await request.Body.ReadAsync(probe, ct).ConfigureAwait(false) == 0) break;
                    return new(null, null, ApiError.TooLarge($"The body is larger than {maxBytes} bytes."));
                }
                Array.Resize(ref bytes, (int)Math.Min(maxBytes, Math.Max(4096L, 2L * bytes.Length)));
            }
            int n = await request.Body.ReadAsync(bytes.AsMemory(length), ct).ConfigureAwait(false);
            if (n == 0) break;
            length += n;
        }
        if (length == 0) return new(null, null, ApiError.BadParameter("The body is empty; a JSON object is expected."));
        if (length != bytes.Length) Array.Resize(ref bytes, length);
        try
        {
            var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 32 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                doc.Dispose();
                return new(null, null, ApiError.BadParameter("The body must be a JSON object."));
            }
            return new(doc, bytes, null);
        }
        catch (JsonException e)
        {
            return new(null, null, ApiError.BadParameter("The body is not valid JSON: " + Clip(e.Message)));
        }
    }

    /// <summary>A text member, or null when absent; a member of another kind is an error.</summary>
    public static bool TryText(JsonElement obj, string name, out string? value, out IResult? error)
    {
        value = null; error = null;
        if (!obj.TryGetProperty(name, out var e) || e.ValueKind == JsonValueKind.Null) return true;
        if (e.ValueKind != JsonValueKind.String) { error = ApiError.BadParameter($"\"{name}\" must be a text."); return false; }
        value = e.GetString();
        return true;
    }

    public static bool TryInt(JsonElement obj, string name, out int? value, out IResult? error)
    {
        value = null; error = null;
        if (!obj.TryGetProperty(name, out var e) || e.ValueKind == JsonValueKind.Null) return true;
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int v))
        {
            error = ApiError.BadParameter($"\"{name}\" must be a whole number.");
            return false;
        }
        value = v;
        return true;
    }

    internal static string Clip(string text) => text.Length <= 120 ? text : text[..120] + "...";
}
