/*
 * Covers the monthly buzz round of a location: reading it, completing it with a store session,
 * recording free buzz sessions and refusing bad requests. xUnit builds a new instance for each
 * test case and awaits InitializeAsync first, so the shared fixture is reset before every case.
 * The tests need that, because a posted store session marks the round of location 8 as completed
 * and another case expects it open.
 */
using Zindle.Workspace.Tests.Support;

namespace Zindle.Workspace.Tests.Api;

public sealed class BuzzTests(WorkspaceFixture fixture) : IClassFixture<WorkspaceFixture>, IAsyncLifetime
{
    private readonly WorkspaceClient demo = fixture.Client();

    public Task InitializeAsync() => fixture.ResetAsync();
    public Task DisposeAsync() => Task.CompletedTask;

    /// <summary>
    /// Local time with its offset, such as 2024-03-05T14:07:09+01:00, the same shape as the literal
    /// dates in the refused posts below.
    /// </summary>
    private static string Now() => DateTimeOffset.Now.ToString("yyyy-MM-dd'T'HH:mm:sszzz");

    /// <summary>
    /// Location 12 differs in each checked value: its own id prefix, four questions instead of
    /// five, solo play, and a round that is already completed before anything is posted.
    /// </summary>
    [Theory]
    [InlineData("demo", 8, "buzz-", 5, false, false)]
    [InlineData("solo", 12, "buzz-kiosk-", 4, true, true)]
    public async Task Each_location_gets_its_own_buzz_round_of_three_answer_questions(string username, int location, string prefix,
        int questions, bool solo, bool completed)
    {
        var (access, _) = await demo.SignIn(username);

        var answer = await demo.Get($"/api/zindle/quiz/buzz?locationId={location}", access);

        answer.ShouldBe(200);
        var round = answer.Json;
        // The id ends in the current local month, so in March 2024 the two rows expect
        // buzz-2024-03 and buzz-kiosk-2024-03. Test and server have to agree on the month.
        Assert.Equal(prefix + DateTime.Now.ToString("yyyy-MM"), round.GetProperty("id").GetString());
        Assert.Equal(questions, round.GetProperty("questions").GetArrayLength());
        Assert.Equal((solo, completed), (round.GetProperty("solo").GetBoolean(), round.GetProperty("completed").GetBoolean()));
        Assert.All(round.GetProperty("questions").EnumerateArray(), q =>
        {
            Assert.Equal(3, q.GetProperty("answers").GetArrayLength());
            // With a predicate, Assert.Single demands exactly one match, so a question with no
            // correct answer or with two fails.
            Assert.Single(q.GetProperty("answers").EnumerateArray(), a => a.GetProperty("correct").GetBoolean());
        });
    }

    [Fact]
    public async Task A_posted_store_session_completes_the_round_for_everyone_at_that_location()
    {
        var (access, _) = await demo.SignIn("demo");
        var round = (await demo.Get("/api/zindle/quiz/buzz?locationId=8", access)).Json;
        // The round id comes from the answer just read, since an id that matches no round is
        // refused with 404.
        var store = WorkspaceClient.Json(new { locationId = 8, date = Now(), roundId = round.GetProperty("id").GetString(), solo = false });
        (await demo.PostJson("/api/zindle/quiz/buzz/attempt", store, access)).ShouldBe(200);

        Assert.True((await demo.Get("/api/zindle/quiz/buzz?locationId=8", access)).Json.GetProperty("completed").GetBoolean());
        // A second member with a token of their own shows that completion belongs to the location
        // and not to the member who posted.
        var (colleague, _) = await demo.SignIn("player");
        Assert.True((await demo.Get("/api/zindle/quiz/buzz?locationId=8", colleague)).Json.GetProperty("completed").GetBoolean());
    }

    /// <summary>
    /// A number that belongs to another location is 403, while a value that is no number, or is
    /// missing, is 400.
    /// </summary>
    [Theory]
    [InlineData("/api/zindle/quiz/buzz?locationId=12", 403)] // someone else's location
    [InlineData("/api/zindle/quiz/buzz?locationId=eight", 400)]
    [InlineData("/api/zindle/quiz/buzz", 400)]
    public async Task Buzz_round_requests_for_other_or_bad_locations_are_refused(string path, int status)
    {
        var (access, _) = await demo.SignIn("demo");
        (await demo.Get(path, access)).ShouldBeJsonError(status);
    }

    /// <summary>
    /// A free buzz post carries only location and date, without a round id, and both kinds of
    /// session must be accepted from the same member.
    /// </summary>
    [Fact]
    public async Task Store_and_free_buzz_sessions_are_recorded()
    {
        var (access, _) = await demo.SignIn("demo");
        var round = (await demo.Get("/api/zindle/quiz/buzz?locationId=8", access)).Json;
        var store = WorkspaceClient.Json(new { locationId = 8, date = Now(), roundId = round.GetProperty("id").GetString(), solo = false });

        (await demo.PostJson("/api/zindle/quiz/buzz/attempt", store, access)).ShouldBe(200);
        (await demo.PostJson("/api/zindle/freebuzz", WorkspaceClient.Json(new { locationId = 8, date = Now() }), access)).ShouldBe(200);
    }

    /// <summary>
    /// The first row expects 403 although its round is only "x", so the location check has to win
    /// over the round lookup. A missing or unreadable field is 400, and so is a location sent as
    /// the string "8" where a JSON number is required, or an array in place of the object.
    /// </summary>
    [Theory]
    [InlineData("/api/zindle/quiz/buzz/attempt", "{\"locationId\":12,\"date\":\"2024-03-05T14:07:09+01:00\",\"roundId\":\"x\",\"solo\":false}", 403)]
    [InlineData("/api/zindle/quiz/buzz/attempt", "{\"locationId\":8,\"date\":\"2024-03-05T14:07:09+01:00\",\"roundId\":\"no-such-round\",\"solo\":false}", 404)]
    [InlineData("/api/zindle/quiz/buzz/attempt", "{\"locationId\":8,\"date\":\"2024-03-05T14:07:09+01:00\"}", 400)]
    [InlineData("/api/zindle/freebuzz", "{\"locationId\":8}", 400)]
    [InlineData("/api/zindle/freebuzz", "{\"locationId\":8,\"date\":\"yesterday\"}", 400)]
    [InlineData("/api/zindle/freebuzz", "{\"locationId\":\"8\",\"date\":\"2024-03-05T14:07:09+01:00\"}", 400)]
    [InlineData("/api/zindle/freebuzz", "[]", 400)]
    public async Task Bad_buzz_posts_are_refused(string path, string body, int status)
    {
        var (access, _) = await demo.SignIn("demo");
        (await demo.PostJson(path, body, access)).ShouldBeJsonError(status);
    }
}
