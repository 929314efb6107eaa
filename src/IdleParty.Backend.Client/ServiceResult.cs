using System.Globalization;
using System.Text.Json;

namespace IdleParty.Backend.Client;

/// <summary>
/// The result of one call to the game's server: the HTTP status as text ("200", "401", ...), the server's error
/// code and message (empty on success), a success flag, and the returned JSON object (empty when none).
/// Calls that got no answer report "408" (no answer in time) or "503" (the server could not be reached).
/// </summary>
public sealed class ServiceResult
{
    private static readonly JsonElement EmptyObject = JsonDocument.Parse("{}").RootElement.Clone();

    public string StatusCode { get; }
    public string ErrorCode { get; }
    public string Message { get; }
    public bool IsSuccess { get; }

    /// <summary>The returned JSON object.</summary>
    public JsonElement Json { get; }

    /// <summary>The returned body as text ("{}" when none).</summary>
    public string ReturnValue { get; }

    public ServiceResult(string statusCode, string errorCode, string message, bool isSuccess, string? body)
    {
        StatusCode = statusCode;
        ErrorCode = errorCode;
        Message = message;
        IsSuccess = isSuccess;
        ReturnValue = string.IsNullOrEmpty(body) ? "{}" : body;
        Json = Parse(ReturnValue);
    }

    public int StatusNumber => int.TryParse(StatusCode, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;

    internal static ServiceResult FromHttp(int status, string? body)
    {
        bool ok = status is >= 200 and < 300;
        string code = "", message = "";
        if (!TryParse(body, out var json, out string? why))
        {
            // An answer that is not JSON (a proxy's error page, a cut-off body) is a failure the player hears of,
            // whatever its status said.
            return new ServiceResult(ok ? "502" : status.ToString(CultureInfo.InvariantCulture), "BadAnswer",
                "The server's answer could not be read: " + why, false, null);
        }
        if (!ok && json.ValueKind == JsonValueKind.Object)
        {
            if (json.TryGetProperty("errorCode", out var c) && c.ValueKind == JsonValueKind.String) code = c.GetString()!;
            if (json.TryGetProperty("message", out var m) && m.ValueKind == JsonValueKind.String) message = m.GetString()!;
        }
        if (!ok && message.Length == 0) message = "The server answered " + status.ToString(CultureInfo.InvariantCulture) + ".";
        return new ServiceResult(status.ToString(CultureInfo.InvariantCulture), code, message, ok, json.ValueKind == JsonValueKind.Object ? body : null);
    }

    internal static ServiceResult Timeout(TimeSpan after) =>
        new("408", "Timeout", $"The server did not answer within {after.TotalSeconds:0.#} s.", false, null);

    internal static ServiceResult Unreachable(string why) => new("503", "NetworkError", "The server cannot be reached: " + why, false, null);

    internal static ServiceResult Refused(string errorCode, string message) => new("400", errorCode, message, false, null);

    private static JsonElement Parse(string? body) => TryParse(body, out var json, out _) ? json : EmptyObject;

    private static bool TryParse(string? body, out JsonElement json, out string? why)
    {
        json = EmptyObject;
        why = null;
        if (string.IsNullOrEmpty(body)) return true;
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind == JsonValueKind.Object) json = doc.RootElement.Clone();
            return true;
        }
        catch (JsonException e)
        {
            why = e.Message;
            return false;
        }
    }

    public override string ToString() => $"statusCode : {StatusCode}\nErrorCode : {ErrorCode}\nMessage : {Message}";
}
