/*
 * Drives the calendar screen against a live test workspace: which month it shows, what a tap on a
 * day opens, and how failed requests and waiting answers are handled. A test makes one
 * CalendarHost with a chosen time, opens it, and runs frames until a condition holds, because
 * server answers are delivered on frames. Results are read from the day markers, the controller's
 * state and the workspace's request log. Month and single-day fetches share one path, so tests
 * load the month first and set faults or take request counts afterwards when only the day fetch is
 * meant. The static APIManager instance is set by the constructor and cleared by Dispose.
 */
using Zindle.Core;
using Zindle.Records;
using Zindle.Screens.Questions;
using Zindle.Screens.Shell;
using Zindle.Server;
using Zindle.Tests.Server.Support;
using Zindle.Tests.State;
using Zindle.Tests.Support;

namespace Zindle.Tests.Screens.Questions;

/// <summary>The calendar screen against the test workspace: months, taps on days, pending responses.</summary>
[Collection(AppStateCollection.Name)]
public sealed class CalendarScreenTests : LiveServerTest, IClassFixture<WorkspaceFixture>
{
    /// <summary>
    /// Serves the whole month as well as one day; a day's request carries the round's id in its
    /// query.
    /// </summary>
    private const string RoundPath = "/api/corvane/quiz/round";
    private const string AttemptPath = "/api/corvane/quiz/attempt";
    private CalendarHost? app;

    public CalendarScreenTests(WorkspaceFixture workspace) : base(workspace)
    {
        SignIn();
        APIManager.SetInstance(Api);
    }

    /// <summary>
    /// The time given is the app's today, from which it works out the current and the previous
    /// month. The host is kept in the field for Dispose, so call this once per test.
    /// </summary>
    private CalendarHost App(DateTime now)
    {
        app = new CalendarHost(now, Workspace);
        app.Game.lastLoggedInUsername = "demo";
        return app;
    }

    public override void Dispose()
    {
        // The app is released before the static API instance it uses is cleared.
        app?.Dispose();
        APIManager.SetInstance(null);
        base.Dispose();
    }

    /// <summary>
    /// Month and day fetches are both in this list, so tests that look at a single tap note the
    /// count first and compare afterwards.
    /// </summary>
    private List<WorkspaceFixture.Logged> RoundRequests() => Workspace.Requests().Where(r => r.path == RoundPath).ToList();

    /// <summary>
    /// 2028 is a leap year, so February has 29 days both as the current and as the previous month.
    /// 20 January 2027 with current false goes back over the year's end to December 2026.
    /// </summary>
    [Theory]
    [InlineData("2028-02-10", true, 29, "FEBRUARY 2028", "2028-02-01")]
    [InlineData("2028-03-05", false, 29, "FEBRUARY 2028", "2028-02-01")]
    [InlineData("2027-01-20", false, 31, "DECEMBER 2026", "2026-12-01")]
    [InlineData("2027-01-20", true, 31, "JANUARY 2027", "2027-01-01")]
    [InlineData("2026-04-30", true, 30, "APRIL 2026", "2026-04-01")]
    public void Month_shown_gives_its_days_title_and_buttons(string today, bool current, int days, string title, string first)
    {
        var a = App(DateTime.Parse(today).AddHours(11));
        // Must be set before the screen opens, as it decides which of the two months is asked for.
        a.Game.mapIsCurrentMonth = current;
        a.OpenAndWaitForMonth();
        var c = a.Controller;

        Assert.Equal(days, a.Markers.Count);
        Assert.Equal(days, a.Line.numberOfDates);
        Assert.Equal(title, c.dateBoardText!.Text);
        Assert.Equal(DateTime.Parse(first), c.displayedFirstOfTheMonth);
        // The last moment is one tick before the next month begins: for 1 February 2028 that is 29
        // February, 23:59:59.9999999.
        Assert.Equal(DateTime.Parse(first).AddMonths(1).AddTicks(-1), c.displayedLastOfTheMonth);
        Assert.Equal(DateTime.Parse(first), a.Markers[0].markerDate);
        // Just two months can be reached. From the current one only the back button works, from
        // the previous one only the forward button, and the button that is off is drawn half
        // white.
        Assert.Equal(current, c.previousMonthButton!.Interactable);
        Assert.Equal(!current, c.nextMonthButton!.Interactable);
        Assert.Equal(current ? ZindleColors.White() : ZindleColors.HalfWhite(), c.previousMonthButtonImage!.Color);
        Assert.Equal(current ? ZindleColors.HalfWhite() : ZindleColors.White(), c.nextMonthButtonImage!.Color);
        Assert.Single(RoundRequests());
    }

    [Fact]
    public void Month_buttons_switch_and_the_choice_is_kept_for_the_next_visit()
    {
        var a = App(TestDay.Now);
        a.OpenAndWaitForMonth();
        int currentDays = DateTime.DaysInMonth(TestDay.Date.Year, TestDay.Date.Month);
        Assert.Equal(currentDays, a.Markers.Count);
        Assert.Contains(a.Markers, m => m.round != null);

        bool shown = false;
        // The event passes true for the current month, so this flag turns true only when the
        // previous month has been shown.
        a.Controller.MonthShown += current => shown = !current;
        a.Tap(a.Controller.previousMonthButton!.RectTransform);
        // The choice changes with the tap itself, before the month's answer has come.
        Assert.False(a.Game.mapIsCurrentMonth);
        a.RunUntil(() => shown);
        // AddMonths shortens the day where needed (31 March gives the last of February), so only
        // the year and month of this date are used.
        var previous = TestDay.Date.AddMonths(-1);
        Assert.Equal(DateTime.DaysInMonth(previous.Year, previous.Month), a.Markers.Count);
        Assert.Equal(DateFormatHelper.toLongMonthYearString(new DateTime(previous.Year, previous.Month, 1)), a.Controller.dateBoardText!.Text);
        Assert.Contains(a.Markers, m => m.round != null);

        a.OpenAndWaitForMonth(); // back to the screen: still the previous month
        Assert.Equal(DateTime.DaysInMonth(previous.Year, previous.Month), a.Markers.Count);
        Assert.True(a.Controller.nextMonthButton!.Interactable);
    }

    [Fact]
    public void The_vertical_wheel_scrolls_the_date_line()
    {
        var a = App(DateTime.Now);
        a.OpenAndWaitForMonth();
        a.Run(1.2f); // the opening scroll is over
        var content = a.Line.scrollView!.Content!;
        float before = content.AnchoredPosition.X;
        var view = a.Line.scrollView.Viewport!.ScreenRect;
        // A notch down goes on to the later days (the line moves left), a notch up back to the earlier
        // ones; at the line's end only back is possible.
        float wheel = before < -10 ? 1 : -1;
        a.Backend.ScriptedInput.Scroll(view.Center, wheel);
        a.Run(0.5f);
        float after = content.AnchoredPosition.X;
        Assert.True(Math.Abs(after - before) > 50, $"the line moved from {before} to {after}");
        Assert.Equal(wheel > 0, after > before);
    }

    [Fact]
    public void A_slow_answer_for_a_month_already_left_is_dropped()
    {
        var a = App(DateTime.Now);
        a.OpenAndWaitForMonth();
        // A list and not a flag, so that a late second event would show up. It is attached after
        // the first load, which therefore isn't in it.
        var shownMonths = new List<bool>();
        a.Controller.MonthShown += shownMonths.Add;
        // The previous month's answer comes late; the member is back on this month by then.
        Workspace.Fault("GET", RoundPath, 0, delayMs: 1200);
        a.Tap(a.Controller.previousMonthButton!.RectTransform);
        a.Tap(a.Controller.nextMonthButton!.RectTransform);
        a.RunUntil(() => shownMonths.Count > 0);
        var started = DateTime.UtcNow;
        // The workspace's delay runs in real time, so real time is measured here. 1.6 seconds
        // exceed the 1.2 of the delay, and frames keep running so that the late answer could be
        // delivered.
        a.RunUntil(() => (DateTime.UtcNow - started).TotalSeconds > 1.6);

        // Just one event, for the current month: the late answer has raised none.
        Assert.Equal([true], shownMonths);
        Assert.Equal(DateFormatHelper.toLongMonthYearString(new DateTime(DateTime.Now.Year, DateTime.Now.Month, 1)), a.Controller.dateBoardText!.Text);
        Assert.All(a.Markers, m => Assert.Equal(DateTime.Now.Month, m.markerDate.Month));
        // Dropping the late answer must not leave the busy cover up either.
        Assert.False(a.Busy.IsShowing);
    }

    [Fact]
    public void Unfinished_day_opens_the_side_bar_and_a_second_tap_meanwhile_does_nothing()
    {
        var a = App(TestDay.Now);
        a.OpenAndWaitForMonth();
        // The test needs two days with rounds, one of them unfinished, which the current month can
        // lack in its first days. Markers are read after this call because another month may be on
        // the line by then.
        a.UseMonthWhere(ms => ms.Count(m => m.round != null) > 1 && ms.Any(m => m.round is { hasBeenCompleted: false }));
        var days = a.Markers.Where(m => m.round != null).ToList();
        var open = days.Last(m => !m.round!.hasBeenCompleted); // the seed leaves the latest day unplayed
        var other = days.First(m => m != open);
        // Noted before the clicks, so that Skip leaves only the requests they cause.
        int before = RoundRequests().Count;

        // Clicks the button directly, so the marker need not be in view. No frame runs before the
        // next two checks: loading and the busy cover start within the click.
        open.dayButton!.InvokeClick();
        Assert.True(a.Controller.isLoading);
        Assert.True(a.Busy.IsShowing);
        // Falls while the first day is still loading, so it must be ignored; the single request
        // below proves it.
        other.dayButton!.InvokeClick();
        a.RunUntil(() => !a.Controller.isLoading);
        Assert.False(a.Busy.IsShowing);
        a.Run(0.5f);

        var requests = RoundRequests().Skip(before).ToList();
        Assert.Single(requests);
        // The leading question mark is trimmed so that the comparison holds whether or not the log
        // keeps it.
        Assert.Equal("id=" + open.round!.id, requests[0].query.TrimStart('?'));
        // The day is fetched anew on the tap, so it is compared with the marker's round by id. The
        // controller, the side bar and the store must then share that one fetched object.
        Assert.Equal(open.round.id, a.Controller.round.id);
        Assert.Same(a.Controller.round, a.Controller.daySideBar!.round);
        Assert.Same(a.Controller.round, a.Store.currentRound);
        Assert.True(a.Controller.daySideBar.GetComponent<PanelSlider>()!.isShown);
        Assert.False(a.Controller.feedbackView!.isOpen);
    }

    [Fact]
    public void Completed_day_opens_its_feedback_page()
    {
        var a = App(TestDay.Now);
        a.Game.mapIsCurrentMonth = false; // most of last month's days are played through
        a.OpenAndWaitForMonth();
        a.Run(1.2f); // the line has scrolled to its target
        // Takes the completed day whose left edge is nearest to the middle of the 1280 wide
        // screen, so that the tap lands in view. It must have a question, as the first one's text
        // is looked for in the page.
        var done = a.Markers.Where(m => m.round is { } r && r.hasBeenCompleted && r.questions!.Count > 0)
            .OrderBy(m => Math.Abs(m.plectrumBackground!.RectTransform.ScreenRect.X - 640)).First();

        a.Tap(done.plectrumBackground!.RectTransform);
        a.RunUntil(() => a.Controller.feedbackView!.isOpen);
        Assert.Equal(done.round!.id, a.Controller.feedbackView!.round!.id);
        Assert.Equal(DaySideBarHandler.DayText(done.round), a.Controller.feedbackView.dayLabel!.Text);
        // A completed day goes straight to its feedback and leaves the side bar without a round.
        Assert.Null(a.Controller.daySideBar!.round);

        // Until the page has painted, the panel turns a spinner rather than showing a blank card.
        var spinner = a.Host.Active.FindComponent<Zindle.Platform.UI.Spinner>()!;
        Assert.False(a.Controller.webView!.IsVisible);
        Assert.True(spinner.IsShowing && spinner.Node.ActiveInHierarchy);

        // The page renders the round once the panel is up, then shows over the panel.
        a.RunUntil(() => a.Controller.webView!.IsVisible, 30);
        Assert.False(spinner.IsShowing);
        // The script shows that the feedback was handed to the page; the page text checked next
        // shows that it was really drawn, with this round's first question in it.
        Assert.StartsWith("corvane.render('feedback', {\"feedback\":", a.Controller.lastRenderScript);
        Assert.Contains("out of", a.Controller.webView!.PageText);
        Assert.Contains(done.round.questions![0].body!, a.Controller.webView.PageText);

        a.Tap(a.Controller.feedbackView.closeButton!.RectTransform);
        a.Run(0.5f);
        Assert.False(a.Controller.feedbackView.isOpen);
        // The web view lies over the panel, so it has to be hidden along with it or it would stay
        // on the screen.
        Assert.False(a.Controller.webView.IsVisible);

        // Opens the same day again to try the second way out, the Escape key.
        done.dayButton!.InvokeClick();
        a.RunUntil(() => a.Controller.feedbackView.isOpen);
        a.Run(0.5f);
        a.Backend.ScriptedInput.Key(Zindle.Platform.Input.Key.Escape);
        a.Run(0.5f);
        Assert.False(a.Controller.feedbackView.isOpen);
    }

    [Fact]
    public void Every_visible_marker_takes_its_own_taps_whichever_panel_has_been_open()
    {
        var a = App(TestDay.Now);
        a.OpenAndWaitForMonth();
        a.Run(1.2f);
        a.UseMonthWhere(ms => ms.Any(m => m.round is { hasBeenCompleted: true, questions.Count: > 0 }));
        // Casts a ray at the centre of each marker that is fully on screen and expects that
        // marker's own background. Anything invisible lying above the line would be returned
        // instead.
        void Check()
        {
            var events = Zindle.Platform.UI.EventSystem.For(a.Host.Active);
            foreach (var m in a.Markers)
            {
                var r = m.plectrumBackground!.RectTransform.ScreenRect;
                // A marker cut off by the left or right edge is left out, since its centre may lie
                // outside the screen.
                if (r.X < 0 || r.XMax > 1280) continue;
                Assert.Same(m.plectrumBackground, events.Raycast(r.Center));
            }
        }
        Check(); // hidden panels catch nothing
        var done = a.Markers.First(m => m.round is { } r && r.hasBeenCompleted && r.questions!.Count > 0);
        done.dayButton!.InvokeClick();
        a.RunUntil(() => a.Controller.feedbackView!.isOpen);
        a.Run(0.5f);
        a.Controller.feedbackView!.Dismiss();
        a.Run(0.5f);
        // The feedback panel has been open and is dismissed now; it must not go on catching taps
        // meant for the line.
        Check();
    }

    [Fact]
    public void After_a_dismissed_side_bar_another_day_opens()
    {
        var a = App(TestDay.Now);
        a.OpenAndWaitForMonth();
        a.Run(1.2f);
        a.UseMonthWhere(ms => ms.Count(m => m.round != null) > 1 && ms.Any(m => m.round is { hasBeenCompleted: false }));
        var days = a.Markers.Where(m => m.round != null).ToList();
        // An unfinished day is needed here, because a completed one would open the feedback and
        // not the side bar.
        var open = days.Last(m => !m.round!.hasBeenCompleted);
        a.Tap(open.plectrumBackground!.RectTransform);
        a.RunUntil(() => a.Controller.daySideBar!.round != null);
        a.Run(0.8f);
        a.Tap(a.Controller.daySideBar!.dismissButton!.RectTransform);
        a.Run(0.8f);
        // Takes the day whose left edge is nearest to 400, so that the tap falls on a marker in
        // view.
        var other = days.Where(m => m != open).OrderBy(m => Math.Abs(m.plectrumBackground!.RectTransform.ScreenRect.X - 400)).First();
        int before = RoundRequests().Count;
        a.Tap(other.plectrumBackground!.RectTransform);
        // A new request means the tap reached the marker and wasn't held up by the dismissed side
        // bar.
        a.RunUntil(() => RoundRequests().Count > before);

        // A finished day opened while the side bar is out sends the side bar away.
        a.RunUntil(() => !a.Controller.isLoading);
        open.dayButton!.InvokeClick();
        a.RunUntil(() => !a.Controller.isLoading);
        a.Run(0.5f);
        Assert.True(a.Controller.daySideBar.GetComponent<PanelSlider>()!.isShown);
        // The feedback is launched directly with an empty round, as only the side bar's leaving
        // matters here and no fetch is needed.
        a.Controller.feedbackView!.LaunchFeedbackViewForRound(new Round { questions = [], score = new Score() });
        a.Run(0.5f);
        Assert.False(a.Controller.daySideBar.GetComponent<PanelSlider>()!.isShown);
    }

    /// <summary>
    /// 500 and a dropped connection (written as 0) leave the member on the calendar; 401 asks for
    /// the re-login scene.
    /// </summary>
    [Theory]
    [InlineData(500, false)]
    [InlineData(0, false)]
    [InlineData(401, true)]
    public void Failed_day_fetch_opens_nothing_and_only_401_leads_away(int status, bool relogin)
    {
        var a = App(TestDay.Now);
        // The month has to load before the fault is set, since both use the same path and the
        // month's request would take the fault.
        a.OpenAndWaitForMonth();
        a.UseMonthWhere(ms => ms.Any(m => m.round != null));
        var day = a.Markers.Last(m => m.round != null);
        if (status == 0) Workspace.Fault("GET", RoundPath, 200, drop: true);
        else Workspace.Fault("GET", RoundPath, status, "{}");
        day.dayButton!.InvokeClick();
        // Waits for the busy cover and not for isLoading, which stays set after a 401 and would
        // never end the wait.
        a.RunUntil(() => !a.Busy.IsShowing, 40);
        a.Run(0.3f);

        Assert.Null(a.Controller.daySideBar!.round);
        Assert.False(a.Controller.feedbackView!.isOpen);
        Assert.Equal(relogin, a.Requested.Contains(SceneNames.ReLogin));
        Assert.Equal(relogin, a.Controller.isLoading); // left set on the way to the re-login screen
    }

    [Fact]
    public void Unauthorised_month_leads_to_re_login()
    {
        // times: 0 refuses every round request, and it is set before the screen opens so that the
        // first one already meets it.
        Workspace.Fault("GET", RoundPath, 401, "{\"error\":\"unauthorised\"}", times: 0);
        var a = App(TestDay.Now);
        a.Open();
        a.RunUntil(() => a.Requested.Contains(SceneNames.ReLogin));
        Assert.All(a.Markers, m => Assert.True(m.loadingState));
    }

    [Fact]
    public void Failed_month_leaves_the_loading_line()
    {
        Workspace.Fault("GET", RoundPath, 500, times: 0);
        var a = App(TestDay.Now);
        a.Open();
        // The cover is also down before anything has been asked for, so a logged request is needed
        // to know that the load has been tried.
        a.RunUntil(() => !a.Busy.IsShowing && RoundRequests().Count > 0);
        a.Run(0.2f);
        Assert.NotEmpty(a.Markers);
        Assert.All(a.Markers, m => Assert.True(m.loadingState));
        // A server error asks for no other scene, unlike the 401 above.
        Assert.Empty(a.Requested);
    }

    private UserResponseWithScore PendingResponse()
    {
        // Starts at the first of last month, so a round with questions is found even early in a
        // month.
        var rounds = (Round[])Run((s, f) => Api.GetMonthlyRounds(new DateTime(TestDay.Date.Year, TestDay.Date.Month, 1).AddMonths(-1), TestDay.Now, r => s(r), f)).Result!;
        var round = rounds.First(r => r.questions is { Count: > 0 });
        // Takes the first listed answer, right or wrong: these tests follow the answer's way to
        // the workspace and not its marking.
        return new UserResponseWithScore(round.questions![0], round, 250, 250, [round.questions[0].answers![0].body!], 4.2);
    }

    [Fact]
    public void Pending_responses_are_posted_first_then_the_month_and_the_store_is_cleared()
    {
        var response = PendingResponse();
        var a = App(TestDay.Now);
        a.Store.AddToPendingUserResponses([response]);
        // The sign-in and the fetch that built the answer are already in the log, so they are
        // skipped.
        int skip = Workspace.Requests().Count;
        a.OpenAndWaitForMonth();

        var sent = Workspace.Requests().Skip(skip).Where(r => r.path is AttemptPath or RoundPath).ToList();
        // The post must come before the month, so that the month which comes back can already hold
        // the new scores.
        Assert.Equal([AttemptPath, RoundPath], sent.Select(r => r.path));
        Assert.Contains(response.questionId!, sent[0].body);
        Assert.False(a.Store.HasPendingUserResponses());
        Assert.Contains("PENDING RESPONSES POSTED SUCCESSFULLY", LogLines);
    }

    [Fact]
    public void Failed_re_post_keeps_the_responses_and_still_loads_the_month()
    {
        var response = PendingResponse();
        Workspace.Fault("POST", AttemptPath, 500);
        var a = App(TestDay.Now);
        a.Store.AddToPendingUserResponses([response]);
        int skip = Workspace.Requests().Count;
        // Returns only once a month has been shown, so a failed post must not end the chain here.
        a.OpenAndWaitForMonth();

        var sent = Workspace.Requests().Skip(skip).Where(r => r.path is AttemptPath or RoundPath).Select(r => r.path).ToList();
        Assert.Equal([AttemptPath, RoundPath], sent);
        Assert.Contains("PENDING RESPONSES POST FAILED!", LogLines);
        var kept = a.Store.GetAllPendingUserResponses();
        // The same answer is still in the store, ready for the next visit.
        Assert.Equal(response.questionId, Assert.Single(kept).questionId);
        Assert.Contains(a.Markers, m => m.round != null);
    }

    [Fact]
    public void No_pending_responses_goes_straight_to_the_month()
    {
        var a = App(TestDay.Now);
        int skip = Workspace.Requests().Count;
        a.OpenAndWaitForMonth();
        // With an empty store there must be no post at all, not even an empty one.
        Assert.DoesNotContain(Workspace.Requests().Skip(skip), r => r.path == AttemptPath);
        Assert.Contains("NO PENDING RESPONSES TO POST", LogLines);
    }
}
