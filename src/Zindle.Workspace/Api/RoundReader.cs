/*
 * Turns stored rounds into JSON bytes with one member's scores merged in. Each public method hands
 * Load a condition, Load runs its queries under that same condition and joins the rows in memory,
 * and Json and Write render the result. The order inside Load matters: rounds must be there before
 * questions are attached, and questions before answers and scores. The caller opens the connection
 * and remains its owner.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Zindle.Workspace.Data;

namespace Zindle.Workspace.Api;

/// <summary>Rounds with their questions, answers and one member's scores, written as Round records.</summary>
internal static class RoundReader
{
    /// <summary>
    /// Tags holds comma-separated ids that are split only when written. Published is the text shown
    /// to clients, while sorting and filtering use the separate published_day column.
    /// </summary>
    private sealed record RoundRow(string Id, string Kind, string Published, string Name, string Description, string CategoryId, string Tags, bool Solo)
    {
        public List<QuestionRow> Questions { get; } = [];
    }

    /// <summary>
    /// Created without answers or score; Load fills both from later queries. Score stays null for a
    /// question the member has not played, and Write relies on that to leave out lastScore.
    /// </summary>
    private sealed record QuestionRow(string Id, string Body, string Type, string DisplayType, string Feedback)
    {
        public List<(string Body, bool Correct)> Answers { get; } = [];
        public (int Achieved, int Maximum, string Date)? Score { get; set; }
    }

    /// <summary>Daily rounds published between two days, inclusive, in date order.</summary>
    public static byte[] MonthlyJson(SqliteConnection c, long userId, string fromDay, string toDay) =>
        Json(Load(c, userId, "r.kind = 'daily' AND r.published_day BETWEEN $from AND $to", ("$from", fromDay), ("$to", toDay)), null, array: true);

    /// <summary>One round by id, or null.</summary>
    public static byte[]? SingleJson(SqliteConnection c, long userId, string roundId)
    {
        var rounds = Load(c, userId, "r.id = $id", ("$id", roundId));
        return rounds.Count == 1 ? Json(rounds, null, array: false) : null;
    }

    /// <summary>A buzz round as a location sees it: completed once the location has posted a session of it.</summary>
    public static byte[]? BuzzJson(SqliteConnection c, long userId, string roundId, long locationId)
    {
        var rounds = Load(c, userId, "r.id = $id", ("$id", roundId));
        if (rounds.Count != 1) return null;
        // Looks for a session from anyone at the location, so one member's post completes the
        // round for their colleagues too. The scores in the record are still those of the given
        // user.
        bool played = Sql.Long(c, null, "SELECT COUNT(*) FROM buzz_attempts WHERE round_id = $id AND location_id = $l",
            ("$id", roundId), ("$l", locationId)) > 0;
        return Json(rounds, played, array: false);
    }

    /// <summary>
    /// The condition is placed in several queries, so it must name its columns through the alias r,
    /// and each of those queries has to include rounds under that alias.
    /// </summary>
    private static List<RoundRow> Load(SqliteConnection c, long userId, string condition, params (string, object?)[] args)
    {
        // The condition is one of the constant fragments above; values arrive only as parameters.
        var rounds = Sql.Rows(c, null,
            $"SELECT r.id, r.kind, r.published, r.name, r.description, r.category_id, r.tag_ids, r.solo FROM rounds r WHERE {condition} ORDER BY r.published_day, r.id",
            r => new RoundRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetString(6), r.GetInt64(7) != 0), args);
        // Nothing can be attached when no round matched, so the remaining queries are skipped.
        if (rounds.Count == 0) return rounds;
        var byRound = rounds.ToDictionary(r => r.Id);
        var questions = new Dictionary<string, QuestionRow>();
        // Sorting by ord within each round gives the questions their order, since they are added
        // as they arrive. The plain lookup below relies on the same condition having loaded the
        // round above.
        foreach (var (roundId, q) in Sql.Rows(c, null,
                     $"SELECT q.round_id, q.id, q.body, q.type, q.display_type, q.feedback FROM questions q JOIN rounds r ON r.id = q.round_id WHERE {condition} ORDER BY q.round_id, q.ord",
                     r => (r.GetString(0), new QuestionRow(r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5))), args))
        {
            byRound[roundId].Questions.Add(q);
            questions[q.Id] = q;
        }
        // Answers are appended in the same way, so ord fixes the order in which clients receive
        // them.
        foreach (var (questionId, body, correct) in Sql.Rows(c, null,
                     $"SELECT a.question_id, a.body, a.correct FROM answers a JOIN questions q ON q.id = a.question_id JOIN rounds r ON r.id = q.round_id WHERE {condition} ORDER BY a.question_id, a.ord",
                     r => (r.GetString(0), r.GetString(1), r.GetInt64(2) != 0), args))
            questions[questionId].Answers.Add((body, correct));
        // Scores are matched by the round id stored with them, not through the questions table, so
        // a score may name a question that was not loaded; TryGetValue passes over it. The user id
        // is added to the arguments here because only this query uses it.
        foreach (var (questionId, achieved, maximum, date) in Sql.Rows(c, null,
                     $"SELECT s.question_id, s.achieved, s.maximum, s.date FROM scores s JOIN rounds r ON r.id = s.round_id WHERE s.user_id = $user AND {condition}",
                     r => (r.GetString(0), r.GetInt32(1), r.GetInt32(2), r.GetString(3)), [.. args, ("$user", userId)]))
            if (questions.TryGetValue(questionId, out var q)) q.Score = (achieved, maximum, date);
        return rounds;
    }

    /// <summary>
    /// With array set, no rounds give an empty JSON array. Without it no brackets are written, so
    /// the list must hold exactly one round, which both single-round callers check first.
    /// </summary>
    private static byte[] Json(List<RoundRow> rounds, bool? buzzPlayed, bool array) => Zindle.Workspace.Json.JsonAnswer.Bytes(w =>
    {
        if (array) w.WriteStartArray();
        foreach (var round in rounds) Write(w, round, buzzPlayed);
        if (array) w.WriteEndArray();
    });

    private static void Write(Utf8JsonWriter w, RoundRow round, bool? buzzPlayed)
    {
        var scored = round.Questions.Where(q => q.Score != null).ToList();
        w.WriteStartObject();
        w.WriteString("id", round.Id);
        w.WriteString("publishedDate", round.Published);
        w.WriteString("name", round.Name);
        w.WriteString("description", round.Description);
        w.WriteString("categoryId", round.CategoryId);
        w.WriteStartArray("tagIDs");
        // Dropping empty entries makes a round without tags an empty array instead of an array
        // with one empty string.
        foreach (var tag in round.Tags.Split(',', StringSplitOptions.RemoveEmptyEntries)) w.WriteStringValue(tag);
        w.WriteEndArray();
        w.WriteStartObject("score");
        // Unplayed questions add nothing here but do count towards the maximum. One right answer
        // and one attempt in a round of four give 350 out of 1000.
        w.WriteNumber("achieved", scored.Sum(q => q.Score!.Value.Achieved));
        w.WriteNumber("maximum", round.Questions.Count * ScoreRules.Maximum);
        // No date until something was played: an empty date would read as a played round.
        if (scored.Count > 0) w.WriteString("date", scored.Max(q => q.Score!.Value.Date));
        w.WriteEndObject();
        w.WriteStartArray("questions");
        foreach (var q in round.Questions)
        {
            w.WriteStartObject();
            w.WriteString("id", q.Id);
            w.WriteString("body", q.Body);
            w.WriteString("type", q.Type);
            w.WriteString("zindleDisplayType", q.DisplayType);
            w.WriteStartArray("answers");
            foreach (var (body, correct) in q.Answers)
            {
                w.WriteStartObject();
                w.WriteString("body", body);
                w.WriteBoolean("correct", correct);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartObject("feedback");
            w.WriteString("body", q.Feedback);
            w.WriteEndObject();
            if (q.Score is { } s)
            {
                w.WriteStartObject("lastScore");
                w.WriteNumber("achieved", s.Achieved);
                w.WriteNumber("maximum", s.Maximum);
                w.WriteString("date", s.Date);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
        // A value for buzzPlayed overrides the scoring rule. Without one, only a daily round can
        // be completed: three played out of five is enough, two out of three is not, and a buzz
        // round fetched by id reads as not completed.
        w.WriteBoolean("completed", buzzPlayed ?? (round.Kind == "daily" && ScoreRules.IsCompleted(round.Questions.Count, scored.Count)));
        w.WriteBoolean("solo", round.Solo);
        w.WriteEndObject();
    }
}
