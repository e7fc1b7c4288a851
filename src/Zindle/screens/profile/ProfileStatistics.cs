using System.Globalization;
using Zindle.Records;

namespace Zindle.Screens.Profile;

/// <summary>The rules of the statistics card: its text, and the medal or number for a league position.</summary>
public static class ProfileStatistics
{
    public const string NoDataText = "No data available.\nCheck your internet connection.";

    /// <summary>XP, the share of the month's questions played (truncated), and the prizes line only when some were won.</summary>
    public static string Text(UserStatistics stats, CultureInfo culture)
    {
        var text = "This month's XP: " + stats.score.ToString("n0", culture);
        if (stats.totalQuestions <= 0) text += "\nQuestions played: 0%";
        else
        {
            float share = (float)stats.questionsAnswered / stats.totalQuestions * 100f;
            text += "\nQuestions played: " + ((int)share).ToString(culture) + "%";
        }
        if (stats.instantPrizesWon > 0) text += "\nPrizes won this month: " + stats.instantPrizesWon.ToString("n0", culture);
        return text;
    }

    /// <summary>The medal for a position: 1, 2 and 3 have their own, any other non-zero position the plain one with its number.</summary>
    public static Medal MedalFor(int position) => position switch
    {
        0 => Medal.None,
        1 => Medal.First,
        2 => Medal.Second,
        3 => Medal.Third,
        _ => Medal.Other,
    };

    /// <summary>The number beside the medal: only for positions that have no medal of their own.</summary>
    public static string PositionText(int position, CultureInfo culture) =>
        MedalFor(position) == Medal.Other ? position.ToString("n0", culture) : "";
}
