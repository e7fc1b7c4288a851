/*
 * Builds and sends the quiz requests that the tests share, and picks rounds and answers out of the
 * JSON that comes back. A typical path is Unplayed to find an open question, CorrectAnswers or
 * WrongAnswer to choose a reply, Response to shape it and Post to send it. The fetching helpers
 * fail the test at once on any status but 200, while Post returns the answer unchecked so that a
 * caller can expect an error. Response falls back on PostedDate, which is read once from the real
 * clock, so a test on a moved clock passes its own date.
 */
using System.Globalization;
using System.Text.Json;

namespace Zindle.Workspace.Tests.Support;

/// <summary>Quiz requests shaped like the app's.</summary>
public static class Quiz
{
    /// <summary>
    /// Both ends are inclusive dates. The last day is one tick before the first of the next month,
    /// which copes with month lengths and the turn of the year: 1 December plus a month less a tick
    /// is 31 December.
    /// </summary>
    public static (string From, string To) ThisMonth()
    {
        var today = TestCalendar.Today;
        var first = new DateTime(today.Year, today.Month, 1);
        return (first.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), first.AddMonths(1).AddTicks(-1).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
    }

    public static async Task<List<JsonElement>> Rounds(WorkspaceClient client, string access, (string From, string To) range)
    {
        var answer = await client.Get($"/api/corvane/quiz/round?startDate={range.From}&endDate={range.To}", access);
        answer.ShouldBe(200);
        return answer.Json.EnumerateArray().ToList();
    }

    /// <summary>
    /// The id is escaped because it goes into the query string, where a character such as &amp;
    /// would otherwise end the value.
    /// </summary>
    public static async Task<JsonElement> Round(WorkspaceClient client, string access, string id)
    {
        var answer = await client.Get("/api/corvane/quiz/round?id=" + Uri.EscapeDataString(id), access);
        answer.ShouldBe(200);
        return answer.Json;
    }

    /// <summary>The score date every built response carries: now, in the JSON date form.</summary>
    public static string PostedDate { get; } = DateTimeOffset.Now.ToString("yyyy-MM-dd'T'HH:mm:sszzz", CultureInfo.InvariantCulture);

    /// <summary>A response object with all thirteen keys, as the app writes it.</summary>
    public static object Response(JsonElement round, JsonElement question, int achieved, string?[] answers, int timeSpent = 12346, string? date = null) => new
    {
        roundId = round.GetProperty("id").GetString(),
        roundPublishedDate = round.GetProperty("publishedDate").GetString(),
        questionId = question.GetProperty("id").GetString(),
        questionText = question.GetProperty("body").GetString(),
        questionType = question.GetProperty("zindleDisplayType").GetString(),
        categoryId = round.GetProperty("categoryId").GetString(),
        categoryName = "",
        subcategoryId = "",
        subcategoryName = "",
        tagIds = round.GetProperty("tagIDs").EnumerateArray().Select(t => t.GetString()).ToArray(),
        score = new { achieved, maximum = 250, date = date ?? PostedDate },
        answers,
        timeSpent,
    };

    /// <summary>
    /// Returns the texts of the correct answers, not their ids, in the question's order; the array
    /// is empty if none is marked correct.
    /// </summary>
    public static string[] CorrectAnswers(JsonElement question) =>
        question.GetProperty("answers").EnumerateArray().Where(a => a.GetProperty("correct").GetBoolean())
            .Select(a => a.GetProperty("body").GetString()!).ToArray();

    /// <summary>
    /// Takes the first wrong answer, and throws if the question has none.
    /// </summary>
    public static string WrongAnswer(JsonElement question) =>
        question.GetProperty("answers").EnumerateArray().First(a => !a.GetProperty("correct").GetBoolean()).GetProperty("body").GetString()!;

    /// <summary>
    /// The params array is serialised whole, so a single response is still posted as a JSON array
    /// of one.
    /// </summary>
    public static Task<Answer> Post(WorkspaceClient client, string access, params object[] responses) =>
        client.PostJson("/api/corvane/quiz/attempt", WorkspaceClient.Json(responses), access);

    /// <summary>The first question of a round of the current month that the member has not played.</summary>
    public static async Task<(JsonElement Round, JsonElement Question)> Unplayed(WorkspaceClient client, string access, int skip = 0)
    {
        var open = (await Rounds(client, access, ThisMonth()))
            .SelectMany(r => r.GetProperty("questions").EnumerateArray().Select(q => (Round: r, Question: q)))
            .Where(p => !p.Question.TryGetProperty("lastScore", out _) && p.Question.GetProperty("answers").GetArrayLength() is 3 or 6)
            .ToList();
        // Skip counts open questions across rounds, so 1 gives the second one. The index throws
        // when the month holds too few.
        return open[skip];
    }
}
