/*
 * Fills the demo data with daily rounds, their questions and answers, and the scores members
 * earned on them. Write walks the days oldest first inside the caller's transaction, rotates
 * through question types and bank entries, and notes each question's id and validity per day.
 * WriteScores reads those notes, so it runs after the last round is built. Much depends on
 * fromEnd, the distance from the latest round, which is 0. Both passes draw from one Random, so
 * adding or reordering a draw changes the values after it.
 */
using Microsoft.Data.Sqlite;
using Zindle.Workspace.Data;

namespace Zindle.Workspace.Seed;

/// <summary>
/// Rounds of the previous and the current month (every day but Sunday, up to today), and what the
/// members have already answered.
/// </summary>
internal sealed class RoundSeed(WorkspaceState state, Random random)
{
    public const string CategoryId = "cat-daily";

    /// <summary>The days that get a round: every day except Sunday of the previous month and of this month up to today.</summary>
    public static List<DateOnly> RoundDays(DateOnly today)
    {
        // Going back from the first of the month lands on a first again, also across a year end.
        // For 5 March 2024 the range opens on 1 February and gives 29 days: 25 in February and 4
        // in March.
        var first = new DateOnly(today.Year, today.Month, 1).AddMonths(-1);
        var days = new List<DateOnly>();
        for (var d = first; d <= today; d = d.AddDays(1))
            if (d.DayOfWeek != DayOfWeek.Sunday) days.Add(d);
        return days;
    }

    public void Write(SqliteConnection c, SqliteTransaction tx)
    {
        var today = state.Today;
        var zone = state.Clock.LocalTimeZone;
        var days = RoundDays(today);
        var questionsByDay = new Dictionary<DateOnly, List<(string Id, bool Valid)>>();
        var nextOfBank = new Dictionary<string, int>();
        int typeCounter = 0;

        for (var i = 0; i < days.Count; i++)
        {
            var day = days[i];
            // 0 is the latest round, which is Saturday's when today is a Sunday.
            var fromEnd = days.Count - 1 - i;
            // The latest round has two questions, both multiple choice: the game every build has,
            // so a member can take the next question straight from the result.
            var count = fromEnd == 0 ? 2 : 3;
            var roundId = "round-" + WireDates.Day(day);
            var published = WireDates.At(zone, day, 6);
            var topics = new List<string>();
            var questions = new List<(string, bool)>();
            for (var q = 0; q < count; q++)
            {
                // typeCounter moves on only when neither of the first two choices applies, so game
                // days do not use up a turn in the rotation.
                var type = fromEnd == 0 ? "standard"
                    : DemoGames.GameDayAt(fromEnd) ?? DemoGames.Published[typeCounter++ % DemoGames.Published.Length].Type;
                var invalid = fromEnd == 2 && q == 1; // one whack-a-mole of five answers
                if (invalid) type = "whackamole";
                var pool = DemoGames.BankOf(type);
                var next = nextOfBank.GetValueOrDefault(type);
                nextOfBank[type] = next + 1;
                // Wraps at the end of the bank: with 4 entries, the fifth question of a type takes
                // index 0 again. The position is kept across days.
                var bank = pool[next % pool.Length];
                var answers = invalid ? bank.Answers.Take(5).ToArray() : bank.Answers;
                var questionId = $"q-{day:yyyyMMdd}-{q + 1}";
                Sql.Run(c, tx,
                    "INSERT INTO questions(id, round_id, ord, body, type, display_type, feedback) VALUES ($id, $r, $o, $b, $t, $d, $f)",
                    ("$id", questionId), ("$r", roundId), ("$o", q), ("$b", bank.Body), ("$t", "multiple_choice"), ("$d", type),
                    ("$f", QuestionBank.Feedback(bank, 40 + random.Next(56))));
                for (var a = 0; a < answers.Length; a++)
                    Sql.Run(c, tx, "INSERT INTO answers(question_id, ord, body, correct) VALUES ($q, $o, $b, $c)",
                        ("$q", questionId), ("$o", a), ("$b", answers[a].Text), ("$c", answers[a].Correct ? 1 : 0));
                topics.Add(bank.Topic);
                // The shortened question is stored like the others, but its false flag keeps
                // WriteScores from giving it a score.
                questions.Add((questionId, !invalid));
            }
            questionsByDay[day] = questions;
            // The round row comes after its questions because its description and tags are built
            // from the topics gathered in the loop.
            Sql.Run(c, tx,
                """
                INSERT INTO rounds(id, kind, published, published_day, name, description, category_id, tag_ids, solo)
                VALUES ($id, 'daily', $p, $d, $n, $desc, $cat, $tags, 0)
                """,
                ("$id", roundId), ("$p", WireDates.Json(published)), ("$d", WireDates.Day(day)),
                ("$n", day.ToString("dddd d MMMM", System.Globalization.CultureInfo.InvariantCulture)),
                ("$desc", "Today's questions: " + string.Join(", ", topics.Distinct().Select(t => t.Replace('-', ' ')))),
                ("$cat", CategoryId), ("$tags", string.Join(',', topics.Distinct().Select(t => "tag-" + t))));
        }

        WriteScores(c, tx, days, questionsByDay, today, zone);
    }

    private void WriteScores(SqliteConnection c, SqliteTransaction tx, List<DateOnly> days,
        Dictionary<DateOnly, List<(string Id, bool Valid)>> questionsByDay, DateOnly today, TimeZoneInfo zone)
    {
        using var insert = Sql.Command(c,
            """
            INSERT INTO scores(user_id, question_id, round_id, period, achieved, maximum, date, time_spent, answers, attempts)
            VALUES ($u, $q, $r, $p, $a, 250, $d, $t, '', 1)
            """, tx, ("$u", 0L), ("$q", ""), ("$r", ""), ("$p", ""), ("$a", 0), ("$d", ""), ("$t", 0));
        // One prepared command serves every score; the values bound above are placeholders that
        // Score overwrites before each run.
        insert.Prepare();
        var now = state.LocalNow;

        void Score(long user, DateOnly day, string questionId, bool right)
        {
            var when = WireDates.At(zone, day, 8 + random.Next(12), random.Next(60));
            // The drawn time lies between 08:00 and 19:59, which may still be ahead on the current
            // day. At 09:00 a draw of 15:30 becomes 08:59.
            if (when > now) when = now.AddMinutes(-1);
            insert.Parameters["$u"].Value = user;
            insert.Parameters["$q"].Value = questionId;
            insert.Parameters["$r"].Value = "round-" + WireDates.Day(day);
            insert.Parameters["$p"].Value = WireDates.Period(day);
            insert.Parameters["$a"].Value = right ? 250 : 100;
            insert.Parameters["$d"].Value = WireDates.Json(when);
            insert.Parameters["$t"].Value = 4000 + random.Next(20000);
            insert.ExecuteNonQuery();
        }

        // The demo member: a recent history with every kind of day.
        for (var i = 0; i < days.Count; i++)
        {
            var fromEnd = days.Count - 1 - i;
            var qs = questionsByDay[days[i]];
            // One entry per question: true is right, false is wrong, null is unanswered. The array
            // needs at least as many entries as the day has questions. Arms are tried in order, so
            // the six fixed days win over the game-day arm, and that one over the random arms.
            bool?[] pattern = fromEnd switch
            {
                0 => [null, null],
                1 => [true, null, null],
                2 => [true, null, false],
                3 => [true, false, true],
                4 => [true, true, true],
                5 => [null, null, null],
                _ when DemoGames.GameDayAt(fromEnd) != null => [null, null, null],
                _ when days[i].Month != today.Month => random.NextDouble() < 0.8 ? RandomPattern(0.7) : [null, null, null],
                _ => random.NextDouble() < 0.6 ? RandomPattern(0.7) : [null, null, null],
            };
            for (var q = 0; q < qs.Count; q++)
                if (pattern[q] is { } right && qs[q].Valid) Score(DemoSeed.DemoUserId, days[i], qs[q].Id, right);
        }

        var members = new List<(long Id, double Activity)>
        {
            (DemoSeed.PlayerUserId, 0.35), (DemoSeed.SoloUserId, 0.25),
        };
        // Colleagues get ids from 100 up and an activity from 0.1 to just under 0.9, the chance of
        // answering any one question.
        for (var i = 0; i < DemoSeed.ColleagueCount; i++) members.Add((100 + i, 0.1 + random.NextDouble() * 0.8));
        foreach (var (id, activity) in members)
            foreach (var day in days)
            {
                // These members get scores for earlier days only, so a round published today has
                // none from them.
                if (day >= today) continue;
                foreach (var (qid, valid) in questionsByDay[day])
                    if (valid && random.NextDouble() < activity) Score(id, day, qid, random.NextDouble() < 0.65);
            }
    }

    private bool?[] RandomPattern(double rightChance) =>
        [random.NextDouble() < rightChance, random.NextDouble() < rightChance, random.NextDouble() < rightChance];
}
