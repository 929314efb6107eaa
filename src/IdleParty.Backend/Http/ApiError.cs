using System.Text.Json;

namespace IdleParty.Backend.Http;

/// <summary>Every failure answers with an HTTP status and a body {"errorCode": ..., "message": ...}.</summary>
public static class ApiError
{
    public static IResult Of(int status, string errorCode, string message) =>
        Results.Json(new ErrorBody(errorCode, message), statusCode: status);

    public static IResult BadParameter(string message) => Of(400, "BadParameterException", message);
    public static IResult Unauthorized(string message) => Of(401, "BadUnauthorizedException", message);
    public static IResult NotFound(string message) => Of(404, "NotFoundException", message);
    public static IResult Duplicated(string message) => Of(409, "DuplicatedParameterException", message);
    public static IResult TooLarge(string message) => Of(413, "RequestTooLargeException", message);

    public sealed record ErrorBody(string errorCode, string message);

    /// <summary>Writes the error body directly (for middleware that runs outside an endpoint).</summary>
    public static Task WriteAsync(HttpContext context, int status, string errorCode, string message)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        return context.Response.WriteAsync(JsonSerializer.Serialize(new ErrorBody(errorCode, message)));
    }
}
