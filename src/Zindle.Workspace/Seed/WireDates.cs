using System.Globalization;

namespace Zindle.Workspace.Seed;

/// <summary>The protocol's date forms.</summary>
internal static class WireDates
{
    /// <summary>yyyy-MM-ddTHH:mm:ss+hh:mm.</summary>
    public static string Json(DateTimeOffset value) => value.ToString("yyyy-MM-dd'T'HH:mm:sszzz", CultureInfo.InvariantCulture);

    /// <summary>The day of a date-time in the server's zone, yyyy-MM-dd.</summary>
    public static string Day(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static string Period(DateOnly day) => day.ToString("yyyy-MM", CultureInfo.InvariantCulture);

    /// <summary>A local wall-clock time on a day, with that day's offset.</summary>
    public static DateTimeOffset At(TimeZoneInfo zone, DateOnly day, int hour, int minute = 0)
    {
        var local = day.ToDateTime(new TimeOnly(hour, minute));
        return new DateTimeOffset(local, zone.GetUtcOffset(local));
    }

    /// <summary>Reads a query date such as 2024-03-05 (also 2024-3-5).</summary>
    public static bool TryParseQueryDay(string text, out DateOnly day) =>
        DateOnly.TryParseExact(text, ["yyyy-MM-dd", "yyyy-M-d"], CultureInfo.InvariantCulture, DateTimeStyles.None, out day);

    /// <summary>Reads the first 19 characters of a JSON date as the client wrote it.</summary>
    public static bool TryParseJson(string text, out DateTimeOffset value)
    {
        value = default;
        if (text.Length < 19) return false;
        return DateTimeOffset.TryParseExact(text, ["yyyy-MM-dd'T'HH:mm:sszzz", "yyyy-MM-dd'T'HH:mm:ss.FFFFFFFzzz", "yyyy-MM-dd'T'HH:mm:ss'Z'",
            "yyyy-MM-dd'T'HH:mm:ss.FFFFFFF'Z'"], CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out value);
    }
}
