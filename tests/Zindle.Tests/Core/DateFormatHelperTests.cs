/*
 * Pins the text forms DateFormatHelper makes: long month names in capitals that follow the given
 * culture, and compact digit strings.
 */
using System.Globalization;
using Zindle.Core;

namespace Zindle.Tests.Core;

public class DateFormatHelperTests
{
    /// <summary>
    /// Day, month, hour, minute and second are single digits, so a format that drops a leading zero
    /// shows up in the expected texts.
    /// </summary>
    private static readonly DateTime Sample = new(2024, 3, 5, 14, 7, 9);

    [Theory]
    [InlineData("en-GB", "MARCH 2024", "05 MARCH 2024")]
    [InlineData("fr-FR", "MARS 2024", "05 MARS 2024")]
    [InlineData("de-DE", "MÄRZ 2024", "05 MÄRZ 2024")]
    public void MonthNamesFollowTheCultureInCapitals(string culture, string monthYear, string dayMonthYear)
    {
        var info = CultureInfo.GetCultureInfo(culture);
        Assert.Equal(monthYear, DateFormatHelper.toLongMonthYearString(Sample, info));
        Assert.Equal(dayMonthYear, DateFormatHelper.toLongDayMonthYearString(Sample, info));
    }

    [Fact]
    public void CompactFormsAreDigitsOnly()
    {
        Assert.Equal("050324", DateFormatHelper.toStringDDMMYY(Sample));
        Assert.Equal("20240305140709", DateFormatHelper.toImageTimeStamp(Sample));
        Assert.Equal("20241231235959", DateFormatHelper.toImageTimeStamp(new DateTime(2024, 12, 31, 23, 59, 59)));
        // The year 2000 has to come out as 00, not as 0 or nothing.
        Assert.Equal("010100", DateFormatHelper.toStringDDMMYY(new DateTime(2000, 1, 1)));
    }
}
