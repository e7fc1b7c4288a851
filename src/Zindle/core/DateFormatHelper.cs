using System.Globalization;

namespace Zindle.Core;

/// <summary>Dates as the screens and file names show them. Month names follow the current culture.</summary>
public static class DateFormatHelper
{
    public static string toLongMonthYearString(DateTime date) => toLongMonthYearString(date, CultureInfo.CurrentCulture);

    public static string toLongMonthYearString(DateTime date, CultureInfo culture) =>
        date.ToString("MMMM yyyy", culture).ToUpper(culture);

    public static string toLongDayMonthYearString(DateTime date) => toLongDayMonthYearString(date, CultureInfo.CurrentCulture);

    public static string toLongDayMonthYearString(DateTime date, CultureInfo culture) =>
        date.ToString("dd MMMM yyyy", culture).ToUpper(culture);

    public static string toStringDDMMYY(DateTime date) =>
        date.ToString("ddMMyy", CultureInfo.InvariantCulture);

    /// <summary>Part of file names, so never culture-dependent.</summary>
    public static string toImageTimeStamp(DateTime date) =>
        date.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
}
