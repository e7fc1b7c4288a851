/*
 * Ranks members by their stored scores, counts the questions they could have played, and answers
 * questions about the region tree. Period turns a year and month into text bounds shared by Rank
 * and TotalQuestions, so points and totals cover the same months. Regions loads the tree into a
 * dictionary that TopRegion, IsWithin and LocationsIn follow upwards from parent to parent.
 * Rankings are computed anew on each call, so they reflect the scores as they stand.
 */
using Microsoft.Data.Sqlite;
using Zindle.Workspace.Auth;
using Zindle.Workspace.Data;
using Zindle.Workspace.Seed;

namespace Zindle.Workspace.Api;

/// <summary>Rankings computed from the kept scores.</summary>
internal static class Standings
{
    /// <summary>A period of scores: one month, one year, or all time (both null).</summary>
    public sealed record Period(int? Year, int? Month)
    {
        /// <summary>
        /// Bounds are inclusive yyyy-MM texts, padded with zeros so that text order is month order.
        /// The year 2024 alone gives 2024-01 to 2024-12. A month without a year falls through to
        /// all time, so callers must supply the year with it.
        /// </summary>
        public (string From, string To) Range => (Year, Month) switch
        {
            ({ } y, { } m) => ($"{y:D4}-{m:D2}", $"{y:D4}-{m:D2}"),
            ({ } y, null) => ($"{y:D4}-01", $"{y:D4}-12"),
            _ => ("0000-00", "9999-99"),
        };
    }

    /// <summary>
    /// Score is the sum of the best scores and Completed the number of questions with a score, both
    /// within the ranked period.
    /// </summary>
    public sealed record Row(long UserId, string Username, string DisplayName, string LocationName, int AvatarVersion, int Score, int Completed);

    /// <summary>Members of the given locations with points in the period, best first.</summary>
    public static List<Row> Rank(SqliteConnection c, IReadOnlyCollection<long>? locations, Period period)
    {
        var (from, to) = period.Range;
        var args = new List<(string, object?)> { ("$from", from), ("$to", to) };
        var filter = "";
        if (locations != null)
        {
            // One parameter per location: the list never becomes SQL text.
            var names = locations.Select((id, i) => { args.Add(("$l" + i, id)); return "$l" + i; }).ToList();
            // Null locations mean no filter, but an empty list, as from a region without stores,
            // must match nobody. Leaving the filter out in that case would rank the whole estate.
            filter = names.Count == 0 ? " AND 0" : $" AND u.location_id IN ({string.Join(",", names)})";
        }
        // The store comes from the member's user row, not from the score, so points move along
        // when a member changes store. Equal totals are ordered by questions played, then by id:
        // five attempts (500) rank above two right answers (500), and no place is shared.
        return Sql.Rows(c, null,
            $"""
            SELECT u.id, u.username, u.first_name, u.last_name, u.nick_name, l.name, u.avatar_version, SUM(s.achieved) AS total, COUNT(*) AS played
            FROM scores s JOIN users u ON u.id = s.user_id JOIN locations l ON l.id = u.location_id
            WHERE s.period BETWEEN $from AND $to AND u.activated = 1{filter}
            GROUP BY u.id HAVING total > 0
            ORDER BY total DESC, played DESC, u.id
            """,
            r => new Row(r.GetInt64(0), r.GetString(1), DisplayName(r.GetString(2), r.GetString(3), r.GetString(4)), r.GetString(5),
                r.GetInt32(6), r.GetInt32(7), r.GetInt32(8)),
            args.ToArray());
    }

    /// <summary>
    /// A nickname replaces the first name, but the initial of the last name stays: "Anna", "Berg"
    /// gives "Anna B.", and with the nickname "Ann" it gives "Ann B.".
    /// </summary>
    public static string DisplayName(string first, string last, string nick) =>
        nick.Length > 0 ? nick + " " + Initial(last) : first + " " + Initial(last);

    /// <summary>
    /// The length check is needed because taking the first character of an empty text would throw.
    /// </summary>
    private static string Initial(string last) => last.Length > 0 ? last[..1] + "." : "";

    /// <summary>Questions of daily rounds published in the period and not after today.</summary>
    public static int TotalQuestions(SqliteConnection c, Period period, DateOnly today)
    {
        // The month bounds and the today limit both apply, so for the current month the total
        // grows as rounds are published.
        var (from, to) = period.Range;
        return (int)Sql.Long(c, null,
            """
            SELECT COUNT(*) FROM questions q JOIN rounds r ON r.id = q.round_id
            WHERE r.kind = 'daily' AND substr(r.published_day, 1, 7) BETWEEN $from AND $to AND r.published_day <= $today
            """,
            ("$from", from), ("$to", to), ("$today", WireDates.Day(today)));
    }

    /// <summary>The region tree: id → (name, parent).</summary>
    public static Dictionary<string, (string Name, string? Parent, int Order)> Regions(SqliteConnection c) =>
        Sql.Rows(c, null, "SELECT id, name, parent_id, ord FROM regions", r => (r.GetString(0), r.GetString(1), r.TextOrNull(2), r.GetInt32(3)))
            .ToDictionary(r => r.Item1, r => (r.Item2, r.Item3, r.Item4));

    /// <summary>The top-level region above a region.</summary>
    public static string TopRegion(Dictionary<string, (string Name, string? Parent, int Order)> regions, string regionId)
    {
        var id = regionId;
        // Stops at the region without a parent. The guard ends the walk after 32 steps, so parents
        // that form a circle cannot loop forever. An id missing from the dictionary throws.
        for (var guard = 0; regions[id].Parent is { } parent && guard < 32; guard++) id = parent;
        return id;
    }

    /// <summary>
    /// A region counts as within itself, because the first comparison is made before moving up to
    /// the parent.
    /// </summary>
    public static bool IsWithin(Dictionary<string, (string Name, string? Parent, int Order)> regions, string regionId, string ancestor)
    {
        string? id = regionId;
        for (var guard = 0; id != null && guard < 32; guard++)
        {
            if (id == ancestor) return true;
            id = regions[id].Parent;
        }
        return false;
    }

    /// <summary>
    /// Reads all locations and tests each one's region, so stores in regions nested further down
    /// are included as well.
    /// </summary>
    public static List<long> LocationsIn(SqliteConnection c, Dictionary<string, (string Name, string? Parent, int Order)> regions, string ancestor) =>
        Sql.Rows(c, null, "SELECT id, region_id FROM locations", r => (r.GetInt64(0), r.GetString(1)))
            .Where(l => IsWithin(regions, l.Item2, ancestor)).Select(l => l.Item1).ToList();

    /// <summary>The member's place in the estate ranking of this month (0: not ranked).</summary>
    public static int EstatePosition(SqliteConnection c, Member member, DateOnly today)
    {
        // Null locations rank the whole estate, so the place does not depend on the member's store
        // or region.
        var rows = Rank(c, null, new Period(today.Year, today.Month));
        var index = rows.FindIndex(r => r.UserId == member.Id);
        return index + 1;
    }
}
