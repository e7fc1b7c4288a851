using Microsoft.Data.Sqlite;
using Zindle.Workspace.Data;

namespace Zindle.Workspace.Seed;

/// <summary>
/// What makes the demo's leaderboards worth a look, laid over the scores the rounds left: the demo
/// member second in its own store this month while far down the estate, and some colleagues
/// without a picture, so that the placeholder shows among the avatars.
/// </summary>
internal static class LeaderboardSeed
{
    /// <summary>Colleagues whose id leaves this remainder by <see cref="NoPictureModulus"/> have no picture.</summary>
    public const int NoPictureRemainder = 3;
    public const int NoPictureModulus = 7;

    /// <summary>The demo member's place in its store this month (when it has scored at all).</summary>
    public const int DemoStorePlace = 2;

    public static void Write(SqliteConnection c, SqliteTransaction tx, DateOnly today)
    {
        Sql.Run(c, tx, "UPDATE users SET avatar_version = -1 WHERE id >= 100 AND id % $m = $r",
            ("$m", NoPictureModulus), ("$r", NoPictureRemainder));
        PlaceDemoInItsStore(c, tx, WireDates.Period(today));
    }

    // Colleagues ahead of the demo member, past the first, lose their latest answers of the month
    // until they are behind it; everyone keeps a place on the board.
    private static void PlaceDemoInItsStore(SqliteConnection c, SqliteTransaction tx, string period)
    {
        var store = Sql.Long(c, tx, "SELECT location_id FROM users WHERE id = $id", ("$id", DemoSeed.DemoUserId));
        var totals = Sql.Rows(c, tx,
            """
            SELECT u.id, SUM(s.achieved) AS total FROM scores s JOIN users u ON u.id = s.user_id
            WHERE s.period = $p AND u.location_id = $l AND u.activated = 1
            GROUP BY u.id ORDER BY total DESC, COUNT(*) DESC, u.id
            """,
            r => (Id: r.GetInt64(0), Total: r.GetInt64(1)), ("$p", period), ("$l", store));
        var demo = totals.FindIndex(t => t.Id == DemoSeed.DemoUserId);
        if (demo < 0) return;
        long demoTotal = totals[demo].Total;
        foreach (var (id, total) in totals.Take(demo).Skip(DemoStorePlace - 1))
        {
            var answers = Sql.Rows(c, tx, "SELECT question_id, achieved FROM scores WHERE user_id = $u AND period = $p ORDER BY date DESC",
                r => (Question: r.GetString(0), Achieved: r.GetInt64(1)), ("$u", id), ("$p", period));
            long left = total;
            foreach (var (question, achieved) in answers)
            {
                if (left < demoTotal || left - achieved <= 0) break;
                Sql.Run(c, tx, "DELETE FROM scores WHERE user_id = $u AND question_id = $q", ("$u", id), ("$q", question));
                left -= achieved;
            }
        }
    }
}
