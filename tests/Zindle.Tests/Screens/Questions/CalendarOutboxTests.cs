/*
 * Checks what opening the calendar does with answers left in the local store, against a live test
 * workspace. A test takes answerable questions from the API, puts answers to them in the store,
 * scripts faults on the attempt path and opens the screen; it then compares the store's pending
 * and refused lists, the logged posts and the notice banner. The screen reaches the workspace
 * through the static APIManager instance, which the constructor sets and Dispose clears. Each test
 * makes one CalendarHost with App(), and frames must be run for server answers to arrive.
 */
using Zindle.Platform.Automation;
using Zindle.Records;
using Zindle.Screens.Questions;
using Zindle.Server;
using Zindle.Tests.Server.Support;
using Zindle.Tests.State;
using Zindle.Tests.Support;

namespace Zindle.Tests.Screens.Questions;

/// <summary>
/// The calendar's re-post of stored answers against the test workspace: exactly what was accepted
/// leaves the store, refused answers are set aside, and the banner tells the member what waits.
/// </summary>
[Collection(AppStateCollection.Name)]
public sealed class CalendarOutboxTests : LiveServerTest, IClassFixture<WorkspaceFixture>
{
    private const string RoundPath = "/api/corvane/quiz/round";
    private const string AttemptPath = "/api/corvane/quiz/attempt";
    private CalendarHost? app;

    public CalendarOutboxTests(WorkspaceFixture workspace) : base(workspace)
    {
        SignIn();
        // The instance is static and would outlive the test, so Dispose has to set it back to
        // null.
        APIManager.SetInstance(Api);
    }

    public override void Dispose()
    {
        // The app goes first, while the API instance and the base class's server objects still
        // exist. It is null when a test ends before App() was called.
        app?.Dispose();
        APIManager.SetInstance(null);
        base.Dispose();
    }

    private CalendarHost App()
    {
        // Kept in the field so that Dispose can release it. A second call in one test would leave
        // the first host undisposed.
        app = new CalendarHost(TestDay.Now, Workspace);
        app.Game.lastLoggedInUsername = "demo";
        app.Game.SetCurrentAccountURL(Account);
        return app;
    }

    /// <summary>Right answers to open questions of the demo member, one per question.</summary>
    private List<UserResponseWithScore> Answers(int count)
    {
        var today = TestDay.Now;
        // Asks from the first of last month up to now, so there are rounds to use even on the
        // first of a month: on 10 March the range starts on 1 February.
        var rounds = (Round[])Run((s, f) => Api.GetMonthlyRounds(new DateTime(today.Year, today.Month, 1).AddMonths(-1), today, r => s(r), f)).Result!;
        // A question with a last score is passed over, and one without a correct answer would
        // break the [0] below. Fewer than count may come back, so callers that index the list rely
        // on enough open questions.
        return rounds.SelectMany(r => (r.questions ?? []).Where(q => !q.hasLastScore && q.GetCorrectAnswers().Count > 0).Select(q => (r, q)))
            .Take(count)
            .Select(x => new UserResponseWithScore(x.q, x.r, 250, 250, [x.q.GetCorrectAnswers()[0]], 4.2))
            .ToList();
    }

    private List<WorkspaceFixture.Logged> AttemptPosts() => Workspace.Requests().Where(r => r.path == AttemptPath).ToList();

    /// <summary>
    /// The text is looked for in the whole host, not just inside the banner, so the banner itself
    /// must be active as well.
    /// </summary>
    private bool BannerShows(CalendarHost a, string text) =>
        a.Controller.noticeBanner!.ActiveInHierarchy && SceneInspector.ShowsText(a.Host, text);

    [Fact]
    public void An_answer_stored_while_the_re_post_is_in_flight_stays_stored()
    {
        // Nothing is posted between the two calls, so both give the same questions in the same
        // order and the two answers differ.
        var (posted, storedMeanwhile) = (Answers(2)[0], Answers(2)[1]);
        var a = App();
        a.Store.AddToPendingUserResponses([posted]);
        // Status 0 with a delay only holds the request back: after 1.5 seconds it is accepted,
        // which leaves time to store a second answer.
        Workspace.Fault("POST", AttemptPath, 0, delayMs: 1500);
        bool shown = false;
        a.Open();
        a.Controller.MonthShown += _ => shown = true;
        // Once the post is in the log its body is fixed, so the second answer can't slip into it.
        a.RunUntil(() => AttemptPosts().Count == 1);

        // A final post failing meanwhile (another game, a late answer) stores its response.
        a.Store.AddToPendingUserResponses([storedMeanwhile]);
        a.RunUntil(() => shown);

        Assert.Contains(posted.questionId!, AttemptPosts()[0].body);
        Assert.DoesNotContain(storedMeanwhile.questionId!, AttemptPosts()[0].body);
        // What is removed is what was posted. Emptying the whole store on success would lose the
        // second answer here.
        Assert.Equal([storedMeanwhile.questionId], a.Store.GetAllPendingUserResponses().Select(r => r.questionId));
        a.Run(0.3f);
        Assert.True(BannerShows(a, "1 answer waiting to be sent"));
    }

    /// <summary>
    /// 400, 404 and 422 are verdicts on the answer itself, so sending it again would not help. 401,
    /// 408, 429 and 500 may pass on a later try. The 0 is no HTTP status but stands for a dropped
    /// connection.
    /// </summary>
    [Theory]
    [InlineData(400, true)]
    [InlineData(404, true)]
    [InlineData(422, true)]
    [InlineData(401, false)]
    [InlineData(408, false)]
    [InlineData(429, false)]
    [InlineData(500, false)]
    [InlineData(0, false)]
    public void Refused_answers_are_set_aside_and_other_failures_keep_them(int status, bool setAside)
    {
        var answer = Answers(1)[0];
        var a = App();
        a.Store.AddToPendingUserResponses([answer]);
        // With drop set the client gets no answer at all, so the 200 does not count as an
        // acceptance.
        if (status == 0) Workspace.Fault("POST", AttemptPath, 200, drop: true);
        else Workspace.Fault("POST", AttemptPath, status, "{\"error\":\"no\"}");
        a.OpenAndWaitForMonth();

        // A marker with a round shows that the month was loaded whatever became of the post.
        Assert.Contains(a.Markers, m => m.round != null);
        // The answer must be in exactly one of the two lists: a 422 moves it to the refused ones,
        // a 500 leaves it pending.
        Assert.Equal(setAside ? [] : [answer.questionId], a.Store.GetAllPendingUserResponses().Select(r => r.questionId));
        Assert.Equal(setAside ? [answer.questionId] : [], a.Store.GetRefusedUserResponses().Select(r => r.questionId));
        Assert.Equal(setAside, LogLines.Any(l => l.StartsWith($"1 pending responses were refused by the workspace (code {status})", StringComparison.Ordinal)));
        Assert.Equal(!setAside, BannerShows(a, "1 answer waiting to be sent"));
        // Set aside for good: the next visit posts nothing.
        int before = AttemptPosts().Count;
        a.OpenAndWaitForMonth();
        // A kept answer goes out once more on the second visit, a refused one does not.
        Assert.Equal(setAside ? before : before + 1, AttemptPosts().Count);
    }

    [Fact]
    public void A_batch_refused_for_one_bad_answer_is_sent_one_by_one_and_only_the_bad_one_is_set_aside()
    {
        var good = Answers(1)[0];
        // Only the empty question id is wrong; the round and score are valid, so the refusal can
        // only come from that.
        var bad = new UserResponseWithScore { questionId = "", roundId = good.roundId, score = new Score { achieved = 250, maximum = 250 } };
        var a = App();
        a.Store.AddToPendingUserResponses([good, bad]);
        int before = AttemptPosts().Count;
        a.OpenAndWaitForMonth();

        // The batch is refused as malformed (400), then each answer is tried alone.
        Assert.Equal(3, AttemptPosts().Count - before);
        Assert.Empty(a.Store.GetAllPendingUserResponses());
        Assert.Equal([""], a.Store.GetRefusedUserResponses().Select(r => r.questionId));
        // Answers now arrive on the app's frames.
        Round? round = null;
        // Asks the workspace itself whether the good answer was recorded, since an empty pending
        // list alone would not prove it. The failure callback throws so that an error isn't
        // mistaken for a slow answer.
        Api.GetSingleRound(good.roundId!, r => round = r, (e, c) => throw new InvalidOperationException($"{c} {e}"));
        a.RunUntil(() => round != null);
        Assert.Equal(250, round!.questions!.Single(q => q.id == good.questionId).lastScore!.achieved);
        // A refused answer is not a waiting one: the refused list holds one entry and the banner
        // stays hidden.
        Assert.False(a.Controller.noticeBanner!.ActiveInHierarchy);
    }

    [Fact]
    public void Waiting_answers_show_in_a_banner_until_Send_now_gets_them_through()
    {
        var answers = Answers(2);
        var a = App();
        a.Store.AddToPendingUserResponses([.. answers]);
        // This fault is never cleared in the test, so it must be spent on the first post for Send
        // now to get through later.
        Workspace.Fault("POST", AttemptPath, 503, "");
        a.OpenAndWaitForMonth();

        Assert.True(BannerShows(a, "2 answers waiting to be sent"));
        Assert.True(a.Controller.sendNowButton!.Node.ActiveInHierarchy);
        // The month itself has loaded, so sending is offered and not reloading; the failed-month
        // test below expects the reverse.
        Assert.False(a.Controller.tryAgainButton!.Node.ActiveInHierarchy);
        Assert.Empty(a.Store.GetRefusedUserResponses());

        // By keyboard: Tab reaches the button and Enter presses it.
        var events = Zindle.Platform.UI.EventSystem.For(a.Host.Active);
        // One frame per Tab lets the focus move before it is read. The limit of 20 turns an
        // unreachable button into a failed assertion instead of an endless loop.
        for (int i = 0; i < 20 && events.Focused != a.Controller.sendNowButton; i++)
        {
            a.Backend.ScriptedInput.Key(Zindle.Platform.Input.Key.Tab);
            a.Host.RunFrame();
        }
        Assert.Same(a.Controller.sendNowButton, events.Focused);
        bool shown = false;
        // Listens before Enter is pressed, so the wait is for the month shown after the sending
        // and not for the first one.
        a.Controller.MonthShown += _ => shown = true;
        a.Backend.ScriptedInput.Key(Zindle.Platform.Input.Key.Enter);
        a.RunUntil(() => shown);

        Assert.Empty(a.Store.GetAllPendingUserResponses());
        Assert.False(a.Controller.noticeBanner!.ActiveInHierarchy);
        Assert.Contains("PENDING RESPONSES POSTED SUCCESSFULLY", LogLines);
        var day = a.Markers.FirstOrDefault(m => m.round?.id == answers[0].roundId);
        // The answers may belong to last month while the line shows this one, so the day is
        // checked only when it is on screen.
        if (day != null) Assert.True(day.round!.questions!.Single(q => q.id == answers[0].questionId).hasLastScore);
    }

    [Fact]
    public void A_failed_month_says_the_workspace_is_out_of_reach_and_Try_again_sends_and_loads()
    {
        var answer = Answers(1)[0];
        var a = App();
        a.Store.AddToPendingUserResponses([answer]);
        Workspace.Fault("POST", AttemptPath, 503, "");
        // times: 0 keeps this fault up for every month request until ClearFaults, unlike the
        // single 503 on the post above.
        Workspace.Fault("GET", RoundPath, 503, "", times: 0);
        a.Open();
        a.RunUntil(() => a.Controller.monthLoadFailed);
        a.Run(0.3f);

        // The unreachable workspace comes first; its button also sends what waits.
        Assert.True(BannerShows(a, "Can't reach your workspace"));
        Assert.False(SceneInspector.ShowsText(a.Host, "waiting to be sent"));
        Assert.True(a.Controller.tryAgainButton!.Node.ActiveInHierarchy);
        Assert.False(a.Controller.sendNowButton!.Node.ActiveInHierarchy);
        // The markers drawn for the loading pass stay as they are, so no day looks as if it had no
        // round.
        Assert.All(a.Markers, m => Assert.True(m.loadingState));

        Workspace.ClearFaults();
        bool shown = false;
        a.Controller.MonthShown += _ => shown = true;
        a.Tap(a.Controller.tryAgainButton.RectTransform);
        a.RunUntil(() => shown);
        a.Run(0.3f);

        Assert.False(a.Controller.monthLoadFailed);
        Assert.False(a.Controller.noticeBanner!.ActiveInHierarchy);
        // Try again has posted the waiting answer as well as loaded the month.
        Assert.Empty(a.Store.GetAllPendingUserResponses());
        Assert.Contains(a.Markers, m => !m.loadingState);
    }
}
