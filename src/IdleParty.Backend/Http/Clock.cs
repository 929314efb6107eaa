using System.Globalization;

namespace IdleParty.Backend.Http;

/// <summary>The server's idea of now, and the date-time text its answers carry.</summary>
public static class Clock
{
    public static long NowMs(TimeProvider time) => time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>ISO 8601 in UTC with milliseconds, e.g. 2027-01-03T11:22:59.123Z.</summary>
    public static string Text(DateTimeOffset t) =>
        t.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
}
