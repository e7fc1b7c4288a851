namespace Zindle.Workspace.Tests.Support;

/// <summary>
/// The day the test servers live on: today from the 15th of the month on, else the 15th of this
/// month, so that the current month always holds enough rounds to play, whatever the real date.
/// </summary>
public static class TestCalendar
{
    public static TimeSpan Offset { get; } = DateTime.Today.Day >= 15 ? TimeSpan.Zero : TimeSpan.FromDays(15 - DateTime.Today.Day);

    public static DateTime Today => (DateTime.Now + Offset).Date;

    public static string ThisMonthQuery => $"year={Today.Year}&month={Today.Month:00}";
}
