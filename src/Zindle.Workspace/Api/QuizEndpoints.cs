/*
 * Handles playing the quiz: reading rounds, recording attempts with a possible instant prize, and
 * logging buzz sessions. The GET handlers work out which rounds are wanted and leave the JSON to
 * RoundReader. Attempt parses the posted array first, then calls Record for each response and,
 * where a prize may be won, Draw, all on the connection and transaction of a single write.
 * BuzzAttempt serves two routes, and its store flag decides whether the session belongs to a
 * round.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Zindle.Workspace.Auth;
using Zindle.Workspace.Data;
using Zindle.Workspace.Json;
using Zindle.Workspace.Seed;

namespace Zindle.Workspace.Api;

/// <summary>Rounds, attempt posts and buzz sessions.</summary>
internal static class QuizEndpoints
{
    /// <summary>
    /// Compared with the difference between the two days, not the number of days covered: both ends
    /// count, so a range of 401 days still passes.
    /// </summary>
    private const int LongestRangeDays = 400;

    public static void Map(WebApplication app, WorkspaceState state)
    {
        app.MapGet("/api/corvane/quiz/round", ctx => Rounds(ctx, state));
        app.MapPost("/api/corvane/quiz/attempt", ctx => Attempt(ctx, state));
        app.MapGet("/api/zindle/quiz/buzz", ctx => BuzzRound(ctx, state));
        app.MapPost("/api/zindle/quiz/buzz/attempt", ctx => BuzzAttempt(ctx, state, store: true));
        app.MapPost("/api/zindle/freebuzz", ctx => BuzzAttempt(ctx, state, store: false));
    }

    private static Task Rounds(HttpContext ctx, WorkspaceState state)
    {
        var member = Access.RequireMember(ctx, state);
        var query = ctx.Request.Query;
        using var c = state.Database.Open();
        // The presence of id decides, and any dates sent with it are ignored. An id that is
        // present but empty is refused and does not fall back to the date range.
        if (query.ContainsKey("id"))
        {
            var id = query["id"].ToString();
            if (id.Length == 0) throw ApiError.BadRequest("The round id is empty.");
            var round = RoundReader.SingleJson(c, member.Id, id) ?? throw ApiError.NotFound("No such round.");
            return JsonAnswer.WriteBytes(ctx, 200, round);
        }
        if (!WireDates.TryParseQueryDay(query["startDate"].ToString(), out var from)
            || !WireDates.TryParseQueryDay(query["endDate"].ToString(), out var to))
            throw ApiError.BadRequest("startDate and endDate (yyyy-MM-dd), or id, are required.");
        if (to < from) throw ApiError.BadRequest("endDate lies before startDate.");
        if (to.DayNumber - from.DayNumber > LongestRangeDays) throw ApiError.BadRequest("The date range is too long.");
        return JsonAnswer.WriteBytes(ctx, 200, RoundReader.MonthlyJson(c, member.Id, WireDates.Day(from), WireDates.Day(to)));
    }

    private static async Task Attempt(HttpContext ctx, WorkspaceState state)
    {
        var caller = Access.Authenticate(ctx, state);
        // An authenticated caller need not be a user. This check has to come before UserId is
        // unwrapped below.
        if (!caller.IsUser) throw new ApiError(403, "insufficient_scope", "This request needs a member's token.");
        var body = await JsonBody.ReadAsync(ctx, JsonValueKind.Array);
        // Parsing is finished before the write begins, so no write is started for a body that
        // cannot be read.
        var responses = PostedResponse.ParseAll(body);
        var userId = caller.UserId!.Value;

        var win = await state.Database.WriteAsync((c, tx) =>
        {
            var known = 0;
            (string Name, int Reward)? prize = null;
            // Responses that Record does not accept are skipped and the others still count: with
            // three responses of which one is unknown, two are stored and the request succeeds.
            foreach (var response in responses)
            {
                var outcome = Record(c, tx, state, userId, response);
                if (outcome == null) continue;
                known++;
                // A draw needs the member's first play of the question and an attempt-only
                // response. Once a prize is won no further draws are made, so one post wins at
                // most one prize, and the order of the responses decides which question is drawn
                // for first.
                if (outcome.Value.FirstPlay && response.IsAttemptOnly && prize == null)
                    prize = Draw(c, tx, state, userId, response.QuestionId);
            }
            // An empty array is accepted and simply stores nothing; the 404 is for a post that
            // names questions of which none was accepted.
            if (responses.Count > 0 && known == 0) throw ApiError.NotFound("No response names a question of a published round.");
            return prize;
        });

        await JsonAnswer.Ok(ctx, w =>
        {
            w.WriteStartObject();
            // Without a win the prize name is left out: an empty name could read as a prize.
            if (win != null) w.WriteString("instantPrize", win.Value.Name);
            w.WriteNumber("rewardValue", win?.Reward ?? 0);
            w.WriteEndObject();
        });
    }

    /// <summary>Keeps the member's best score for the question; null when the question is not one of a published daily round.</summary>
    private static (bool FirstPlay, int Achieved)? Record(SqliteConnection c, SqliteTransaction tx, WorkspaceState state, long userId, PostedResponse response)
    {
        var rows = Sql.Rows(c, tx,
            "SELECT q.round_id, r.published_day FROM questions q JOIN rounds r ON r.id = q.round_id WHERE q.id = $q AND r.kind = 'daily'",
            r => (RoundId: r.GetString(0), Day: r.GetString(1)), ("$q", response.QuestionId));
        if (rows.Count != 1) return null;
        var (roundId, day) = rows[0];
        // The round id is optional in a response, but one that is given must be the round the
        // question belongs to.
        if (response.RoundId.Length > 0 && response.RoundId != roundId) return null;
        var now = state.LocalNow;
        // Days are compared as yyyy-MM-dd text, where ordinal order is date order. A round
        // published today is open; one dated tomorrow is treated like an unknown question.
        if (string.CompareOrdinal(day, WireDates.Day(DateOnly.FromDateTime(now.DateTime))) > 0) return null;

        // Only two values are ever stored. A claim below the maximum, say 180, is kept as 100, and
        // a claim of 250 or more becomes 250 only if the answer texts bear it out.
        var achieved = ScoreRules.Attempted;
        if (response.Achieved >= ScoreRules.Maximum)
        {
            var correct = Sql.Rows(c, tx, "SELECT body FROM answers WHERE question_id = $q AND correct = 1", r => r.GetString(0), ("$q", response.QuestionId));
            // Blank texts are dropped so that they do not count as wrong answers. The rest must
            // match a correct answer exactly, including upper and lower case, and a single
            // mismatch leaves the score at 100.
            var given = response.Answers.Where(a => !string.IsNullOrEmpty(a)).ToList();
            // A claimed right answer must not name a wrong one; games that send no texts are taken at their word.
            if (given.All(correct.Contains)) achieved = ScoreRules.Maximum;
        }
        // The member's own clock says when it was played, unless it claims the future.
        var date = WireDates.TryParseJson(response.Date, out var posted) && posted <= now.AddMinutes(5)
            ? WireDates.Json(posted)
            : WireDates.Json(now);
        // The best score stands: a late attempt-only post must not undo a right answer.
        var kept = Sql.Rows(c, tx,
            """
            INSERT INTO scores(user_id, question_id, round_id, period, achieved, maximum, date, time_spent, answers, attempts)
            VALUES ($u, $q, $r, $p, $a, $m, $d, $t, $ans, 1)
            ON CONFLICT(user_id, question_id) DO UPDATE SET
                attempts = scores.attempts + 1,
                date = CASE WHEN excluded.achieved > scores.achieved THEN excluded.date ELSE scores.date END,
                time_spent = CASE WHEN excluded.achieved > scores.achieved THEN excluded.time_spent ELSE scores.time_spent END,
                answers = CASE WHEN excluded.achieved > scores.achieved THEN excluded.answers ELSE scores.answers END,
                achieved = MAX(scores.achieved, excluded.achieved)
            RETURNING attempts, achieved
            """,
            r => (Attempts: r.GetInt64(0), Achieved: r.GetInt32(1)),
            ("$u", userId), ("$q", response.QuestionId), ("$r", roundId), ("$p", day[..7]), ("$a", achieved),
            ("$m", ScoreRules.Maximum), ("$d", date), ("$t", Math.Max(0, response.TimeSpent)), ("$ans", string.Join('\n', response.Answers)));
        // RETURNING gives the row as it stands after the upsert, so attempts is 1 only when the
        // row was just inserted. If a question already holds 250 and an attempt-only post follows,
        // this returns (false, 250).
        return (kept[0].Attempts == 1, kept[0].Achieved);
    }

    /// <summary>
    /// The seeded draw: a win takes one prize from the pot, weighted by how many of each remain. A
    /// question seeded with a sure prize always wins while the pot lasts.
    /// </summary>
    private static (string, int)? Draw(SqliteConnection c, SqliteTransaction tx, WorkspaceState state, long userId, string questionId)
    {
        // The fixed order by id matters: the pick below walks this list, so the same drawn number
        // and the same stock lead to the same prize.
        var pot = Sql.Rows(c, tx, "SELECT id, description, available, reward_value FROM instant_prizes WHERE available > 0 ORDER BY id",
            r => (Id: r.GetInt64(0), Name: r.GetString(1), Available: r.GetInt32(2), Reward: r.GetInt32(3)));
        if (pot.Count == 0) return null;
        bool sure = Sql.Long(c, tx, "SELECT COUNT(*) FROM sure_prizes WHERE question_id = $q", ("$q", questionId)) > 0;
        // state.Draw() stands first in the condition, so a number is used up even for a question
        // with a sure prize. Swapping the operands would shift the numbers that later draws get.
        if (state.Draw() >= state.Options.InstantPrizeChance && !sure) return null;
        // Picks one item out of the whole stock. With 2 of the first prize and 3 of the second, a
        // draw of 0.7 gives (int)3.5 = 3; that is not below 2, so it becomes 1, which is below 3
        // and selects the second.
        var pick = (int)(state.Draw() * pot.Sum(p => p.Available));
        // The last prize is the fallback should the walk run past the end of the list.
        var prize = pot[^1];
        foreach (var p in pot)
        {
            if (pick < p.Available) { prize = p; break; }
            pick -= p.Available;
        }
        // The stock is checked again as it is lowered, so it cannot drop below zero. If no row
        // changed there is no win, and nothing is written to prize_wins.
        if (Sql.Run(c, tx, "UPDATE instant_prizes SET available = available - 1 WHERE id = $id AND available > 0", ("$id", prize.Id)) != 1) return null;
        var now = state.LocalNow;
        Sql.Run(c, tx, "INSERT INTO prize_wins(user_id, prize_id, question_id, date, period) VALUES ($u, $p, $q, $d, $per)",
            ("$u", userId), ("$p", prize.Id), ("$q", questionId), ("$d", WireDates.Json(now)), ("$per", WireDates.Period(DateOnly.FromDateTime(now.DateTime))));
        return (prize.Name, prize.Reward);
    }

    private static Task BuzzRound(HttpContext ctx, WorkspaceState state)
    {
        var member = Access.RequireMember(ctx, state);
        var locationId = ParseLocation(ctx.Request.Query["locationId"].ToString());
        if (locationId != member.LocationId) throw ApiError.Forbidden("A buzz round is only for the member's own location.");
        using var c = state.Database.Open();
        // Caps the query at rounds already published. The newest day comes first; a location's own
        // round goes ahead of a general one only within the same day, because b.round_id IS NULL
        // sorts as 0 before 1. A newer general round therefore beats an older one of the
        // location's own.
        var today = WireDates.Day(DateOnly.FromDateTime(state.LocalNow.DateTime));
        // A round given to some locations is theirs alone; a location's own round comes before one for everyone.
        var id = Sql.Scalar(c, null,
            """
            SELECT r.id FROM rounds r
            LEFT JOIN buzz_round_locations b ON b.round_id = r.id AND b.location_id = $l
            WHERE r.kind = 'buzz' AND r.published_day <= $d
              AND (b.round_id IS NOT NULL OR NOT EXISTS (SELECT 1 FROM buzz_round_locations o WHERE o.round_id = r.id))
            ORDER BY r.published_day DESC, b.round_id IS NULL, r.id LIMIT 1
            """, ("$d", today), ("$l", member.LocationId)) as string
            ?? throw ApiError.NotFound("There is no buzz round at the moment.");
        // BuzzJson returns null only when the round is not found, and this id has just been read
        // from rounds.
        return JsonAnswer.WriteBytes(ctx, 200, RoundReader.BuzzJson(c, member.Id, id, member.LocationId)!);
    }

    /// <summary>
    /// Digits only, so a missing parameter, a sign or a space ends in a 400.
    /// </summary>
    private static int ParseLocation(string text) =>
        int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id)
            ? id : throw ApiError.BadRequest("locationId must be a whole number.");

    private static async Task BuzzAttempt(HttpContext ctx, WorkspaceState state, bool store)
    {
        var member = Access.RequireMember(ctx, state);
        var body = await JsonBody.ReadAsync(ctx, JsonValueKind.Object);
        var locationId = body.RequiredInt("locationId");
        if (locationId != member.LocationId) throw ApiError.Forbidden("A buzz session is only for the member's own location.");
        var dateText = body.RequiredText("date");
        // The date is parsed only to check its form; the text is stored as it was posted.
        if (!WireDates.TryParseJson(dateText, out _)) throw ApiError.BadRequest("date must be a date-time such as 2024-03-05T14:07:09+01:00.");
        // Stays null for a free buzz, which skips the round check below and records a session
        // without a round.
        string? roundId = null;
        var solo = false;
        if (store)
        {
            roundId = body.RequiredText("roundId");
            solo = body.OptionalBool("solo");
        }
        await state.Database.WriteAsync((c, tx) =>
        {
            // A daily round's id is refused here as well, since the kind must be buzz.
            if (roundId != null && Sql.Long(c, tx, "SELECT COUNT(*) FROM rounds WHERE id = $id AND kind = 'buzz'", ("$id", roundId)) == 0)
                throw ApiError.NotFound("No such buzz round.");
            // Each post adds a row, so repeated sessions of a round are all kept. A free buzz is
            // always stored as solo; otherwise the posted flag decides. RoundReader.BuzzJson later
            // looks for these rows to tell whether the location has played the round.
            Sql.Run(c, tx, "INSERT INTO buzz_attempts(user_id, location_id, round_id, solo, date) VALUES ($u, $l, $r, $s, $d)",
                ("$u", member.Id), ("$l", locationId), ("$r", roundId), ("$s", store ? (solo ? 1 : 0) : 1), ("$d", dateText));
        });
        await JsonAnswer.Message(ctx, 200, "Buzz session recorded.");
    }
}
