/*
 * Checks how JsonHelper turns dates into text and back. Writing keeps the clock digits and adds
 * the zone's offset, while reading takes the digits from fixed positions and ignores the offset.
 * The two directions therefore agree on local clock time, not on the instant.
 */
using Zindle.Server;

namespace Zindle.Tests.Json;

public class JsonDateTests
{
    /// <summary>
    /// The minutes take the sign of the hours, so (-3, 30) gives -03:30; without that it would be
    /// -02:30. A custom zone made this way has no daylight saving, so its offset is the same on any
    /// date.
    /// </summary>
    private static TimeZoneInfo Zone(int hours, int minutes = 0)
    {
        var offset = new TimeSpan(hours, hours < 0 ? -minutes : minutes, 0);
        return TimeZoneInfo.CreateCustomTimeZone("test", offset, "test", "test");
    }

    [Theory]
    [InlineData(1, 0, "2024-03-05T09:05:03+01:00")]
    [InlineData(0, 0, "2024-03-05T09:05:03+00:00")]
    [InlineData(-3, 30, "2024-03-05T09:05:03-03:30")]
    [InlineData(5, 45, "2024-03-05T09:05:03+05:45")]
    public void LocalDateIsWrittenWithItsZoneOffset(int hours, int minutes, string expected)
    {
        var local = new DateTime(2024, 3, 5, 9, 5, 3, DateTimeKind.Local);
        Assert.Equal(expected, JsonHelper.dateToJson(local, Zone(hours, minutes)));
        // A date of unspecified kind is treated as local time in the given zone.
        Assert.Equal(expected, JsonHelper.dateToJson(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), Zone(hours, minutes)));
    }

    [Fact]
    public void UtcDateIsWrittenWithZeroOffsetWhateverTheZone()
    {
        // In a +9 zone this instant falls in 2025, so any conversion would show.
        var utc = new DateTime(2024, 12, 31, 23, 59, 59, DateTimeKind.Utc);
        Assert.Equal("2024-12-31T23:59:59+00:00", JsonHelper.dateToJson(utc, Zone(9)));
        Assert.Equal("2024-12-31T23:59:59+00:00", JsonHelper.dateToJson(utc));
    }

    /// <summary>
    /// Compares two calls instead of fixed text, so it holds in whatever zone the machine has.
    /// </summary>
    [Fact]
    public void DeviceZoneIsUsedForLocalDates()
    {
        var local = new DateTime(2024, 7, 1, 12, 0, 0, DateTimeKind.Local);
        Assert.Equal(JsonHelper.dateToJson(local, TimeZoneInfo.Local), JsonHelper.dateToJson(local));
    }

    [Fact]
    public void WrittenDateReadsBackAsTheSameLocalTime()
    {
        var written = JsonHelper.dateToJson(new DateTime(2024, 3, 5, 9, 5, 3), Zone(1));
        var read = JsonHelper.dateFromJson(written);
        Assert.Equal(new DateTime(2024, 3, 5, 9, 5, 3), read);
        // DateTime equality ignores the kind, so it is checked separately.
        Assert.Equal(DateTimeKind.Unspecified, read.Kind);
    }

    /// <summary>
    /// Separators and trailing text are not examined, and -11:00 shifts nothing.
    /// </summary>
    [Theory]
    [InlineData("2024-03-05T14:07:09.000Z", 2024, 3, 5, 14, 7, 9)]
    [InlineData("2024-03-05T14:07:09", 2024, 3, 5, 14, 7, 9)]
    [InlineData("2024/03/05 14.07.09 anything", 2024, 3, 5, 14, 7, 9)]
    [InlineData("2024-02-29T00:00:00-11:00", 2024, 2, 29, 0, 0, 0)]
    [InlineData("0001-01-01T00:00:00", 1, 1, 1, 0, 0, 0)]
    public void ServerDateIsReadFromFixedPlaces(string text, int y, int mo, int d, int h, int mi, int s)
    {
        Assert.Equal(new DateTime(y, mo, d, h, mi, s), JsonHelper.dateFromJson(text));
    }

    /// <summary>
    /// Text that is too short, has digits out of place or names an impossible date gives
    /// DateTime.MinValue instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("2024-03-05")]
    [InlineData("2024-03-05T14:07:0")]
    [InlineData("2024-3-5T14:07:09.000")]
    [InlineData("abcd-03-05T14:07:09")]
    [InlineData("2024-13-05T14:07:09")]
    [InlineData("2023-02-29T14:07:09")]
    [InlineData("2024-03-05T24:00:00")]
    [InlineData("0000-01-01T00:00:00")]
    [InlineData("2024-03-05T14:07:6Z")]
    public void UnreadableServerDateIsTheSmallestDate(string? text)
    {
        Assert.Equal(DateTime.MinValue, JsonHelper.dateFromJson(text));
    }

    [Theory]
    [InlineData(2024, 1, 1, "2024-01-01")]
    [InlineData(2024, 3, 5, "2024-03-05")]
    [InlineData(2024, 12, 31, "2024-12-31")]
    [InlineData(999, 7, 4, "999-07-04")]
    public void ApiParameterDateHasNoYearPadding(int y, int m, int d, string expected)
    {
        // The late hour must not move the day. Month and day are padded to two digits, the year is
        // not.
        Assert.Equal(expected, JsonHelper.dateToApiParameterFormat(new DateTime(y, m, d, 23, 30, 0)));
    }
}
