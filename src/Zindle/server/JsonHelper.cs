using System.Globalization;
using System.Text;

namespace Zindle.Server;

/// <summary>Top-level arrays, the "result" envelope and the protocol's date forms.</summary>
public static class JsonHelper
{
    private const int ServerDateLength = 19;

    /// <summary>The envelope of top-level arrays and of "result" answers.</summary>
    public class Wrapper<T>
    {
        public List<T>? array;
        public T? result;
    }

    /// <summary>
    /// The records of a body that is a bare JSON array. The array is read as it stands rather than
    /// pasted into a wrapper text, so a body that is not an array is an error instead of being
    /// spliced into another object.
    /// </summary>
    /// <exception cref="JsonFormatException">Not well-formed JSON, or not an array.</exception>
    public static List<T> getJsonArray<T>(string json) => JsonRecords.ListFromJson<T>(json);

    /// <summary>The record under "result"; one with construction values when the key is missing.</summary>
    /// <exception cref="JsonFormatException">Not well-formed JSON, or not an object.</exception>
    public static T getJsonResult<T>(string json) where T : class, new() =>
        JsonRecords.FromJson<Wrapper<T>>(json).result!;

    /// <summary>"[" + each element's JSON, separated by ", " + "]"; a missing element as its construction values.</summary>
    public static string toJsonArray<T>(IEnumerable<T> array)
    {
        var text = new StringBuilder("[");
        bool first = true;
        foreach (var item in array)
        {
            if (!first) text.Append(", ");
            first = false;
            text.Append(JsonRecords.ToJson((object?)item ?? JsonRecords.ConstructionValue<T>()!));
        }
        return text.Append(']').ToString();
    }

    public static byte[] toJsonData<T>(List<T> array) => Encoding.UTF8.GetBytes(toJsonArray(array));

    public static byte[] toJsonData<T>(T[] array) => Encoding.UTF8.GetBytes(toJsonArray(array));

    public static byte[] toJsonData<T>(T item) where T : class => JsonRecords.ToJsonBytes(item);

    /// <summary>
    /// "yyyy-MM-ddTHH:mm:ss" and the device zone's offset ("+00:00" for a UTC value), e.g.
    /// 2024-03-05T14:07:09+01:00.
    /// </summary>
    public static string dateToJson(DateTime date) => dateToJson(date, TimeZoneInfo.Local);

    /// <summary>As <see cref="dateToJson(DateTime)"/> with a non-UTC value taken as local time of <paramref name="zone"/>.</summary>
    public static string dateToJson(DateTime date, TimeZoneInfo zone)
    {
        TimeSpan offset = date.Kind == DateTimeKind.Utc
            ? TimeSpan.Zero
            : zone.GetUtcOffset(DateTime.SpecifyKind(date, DateTimeKind.Unspecified));
        char sign = offset < TimeSpan.Zero ? '-' : '+';
        offset = offset.Duration();
        return date.ToString("yyyy'-'MM'-'dd'T'HH':'mm':'ss", CultureInfo.InvariantCulture)
            + sign + offset.Hours.ToString("00", CultureInfo.InvariantCulture)
            + ":" + offset.Minutes.ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Reads year, month, day, hour, minute and second from their fixed places in the first 19
    /// characters; the separators and anything after them (fractions, zone) are ignored and the
    /// result has no zone. A text that is shorter, has no digits in those places or names no real
    /// date gives <see cref="DateTime.MinValue"/>, the same as a missing date.
    /// </summary>
    public static DateTime dateFromJson(string? json)
    {
        if (json == null || json.Length < ServerDateLength) return DateTime.MinValue;
        if (!TryDigits(json, 0, 4, out int year) || !TryDigits(json, 5, 2, out int month)
            || !TryDigits(json, 8, 2, out int day) || !TryDigits(json, 11, 2, out int hour)
            || !TryDigits(json, 14, 2, out int minute) || !TryDigits(json, 17, 2, out int second))
            return DateTime.MinValue;
        if (year < 1 || month is < 1 or > 12 || day < 1 || day > DateTime.DaysInMonth(year, month)
            || hour > 23 || minute > 59 || second > 59)
            return DateTime.MinValue;
        return new DateTime(year, month, day, hour, minute, second, DateTimeKind.Unspecified);
    }

    /// <summary>Year without leading zeros, two-digit month and day: 2024-03-05.</summary>
    public static string dateToApiParameterFormat(DateTime date) =>
        date.Year.ToString(CultureInfo.InvariantCulture) + "-"
        + date.Month.ToString("00", CultureInfo.InvariantCulture) + "-"
        + date.Day.ToString("00", CultureInfo.InvariantCulture);

    private static bool TryDigits(string text, int start, int count, out int value)
    {
        value = 0;
        for (int i = start; i < start + count; i++)
        {
            char c = text[i];
            if (c is < '0' or > '9') return false;
            value = value * 10 + (c - '0');
        }
        return true;
    }
}
