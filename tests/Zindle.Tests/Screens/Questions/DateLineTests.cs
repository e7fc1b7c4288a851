/*
 * Tests how the date line places, colours and scrolls its day markers, in a small scene with a
 * scroll view, a curve and no server. The clock starts at 14 May 2026, so what counts as today,
 * past or future is known. A test calls RefreshLineForLoading or RefreshLine and then looks at the
 * markers. Their place, date and round and the scroll target are there straight after the call,
 * whereas colours, labels, stars, scrolling and the removal of old markers need frames to run.
 */
using System.Diagnostics;
using System.Numerics;
using Zindle.Core;
using Zindle.Platform.Graphics;
using Zindle.Platform.Hosting;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;
using Zindle.Platform.Timing;
using Zindle.Platform.UI;
using Zindle.Records;
using Zindle.Screens.Questions;
using Zindle.Server;
using Zindle.Tests.State;

namespace Zindle.Tests.Screens.Questions;

/// <summary>The date line and its markers in a small scene of their own: no server, no screen controller.</summary>
[Collection(AppStateCollection.Name)]
public sealed class DateLineTests
{
    /// <summary>
    /// The tests count on this day: the 13th is past, the 14th today and the 15th still to come.
    /// RoundOn writes May 2026 as well, so change both together.
    /// </summary>
    private static readonly DateTime Now = new(2026, 5, 14, 10, 0, 0);
    private readonly ManualClock clock = new(Now);
    private readonly SceneHost host;
    private DateLineHandler line = null!;
    private ScrollRect scroll = null!;
    /// <summary>
    /// Where the line scrolls when no day has a round.
    /// </summary>
    private RectTransform fallback = null!;

    public DateLineTests()
    {
        host = new SceneHost(clock, new HeadlessBackend(1280, 720));
        // Added before the scene is loaded, so that it is there when the labels are built.
        host.Services.Add(new TextEngine(host.Renderer));
        host.Register("Line", Build);
        // The multiple-choice game is built; the catapult is not.
        host.Register(Zindle.Screens.Shell.SceneNames.MCQ, _ => { });
        // Runs Build, which fills line, scroll and fallback; they are null until then. The frame
        // after it lets the scene start before a test begins.
        host.LoadSceneNow("Line");
        host.RunFrame();
    }

    private void Build(Scene s)
    {
        var canvas = s.CreateNode("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent(new Canvas());
        var view = canvas.AddChild("scrollView").AddComponent<RectTransform>().Stretch();
        // Unrestricted movement lets the content go past its ends, so that even the last day can
        // be brought to the view's origin.
        scroll = view.Node.AddComponent(new ScrollRect { Vertical = false, MovementType = MovementType.Unrestricted, Viewport = view });
        var content = view.Node.AddChild("content").AddComponent<RectTransform>();
        // Anchors and pivot tie the content to the view's left edge at full height, 5600 wide.
        // With the pivots at zero, a curve point can serve directly as a marker's position.
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = new Vector2(0, 1);
        content.Pivot = Vector2.Zero;
        content.SizeDelta = new Vector2(5600, 0);
        scroll.Content = content;
        var rt = content.Node.AddChild("dateLine").AddComponent<RectTransform>().Stretch();
        rt.Pivot = Vector2.Zero;
        line = rt.Node.AddComponent<DateLineHandler>();
        line.spline = rt.Node.AddChild("spline").AddComponent(new BezierSpline { points = QuestionsLayout.Tablet.SplinePoints() });
        line.scrollView = scroll;
        fallback = content.Node.AddChild("defaultScrollTarget").AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(10, 10), new Vector2(700, 300));
        line.defaultScrollTarget = fallback;
        // A template is a function that builds one marker under the given parent. Without it no
        // markers are drawn, as a test below checks.
        line.dateMarker = parent => QuestionsScene.BuildMarker(parent, 150, null, null, null);
        line.dateMarkerLarge = parent => QuestionsScene.BuildMarker(parent, 215, null, null, null);
    }

    private static Score Played(int achieved, DateTime when) => new(achieved, 250, when);

    /// <summary>A round of the given day of the displayed month whose questions have these last scores (null: not played).</summary>
    private static Round RoundOn(int day, string id, params int?[] scores) => new()
    {
        id = id,
        publishedDate = JsonHelper.dateToJson(new DateTime(2026, 5, day, 6, 0, 0)),
        questions = scores.Select((s, i) => new Question
        {
            id = $"{id}-{i}",
            lastScore = s switch
            {
                null => new Score { maximum = 250 },
                -1 => null,
                int a => Played(a, new DateTime(2026, 5, day, 9, 0, 0)),
            },
        }).ToList(),
    };

    /// <summary>
    /// Markers take their colours, labels and stars on a frame after they are made, so a test has
    /// to run some before it reads them.
    /// </summary>
    private void Frames(int n = 2)
    {
        for (int i = 0; i < n; i++) host.RunFrame();
    }

    /// <summary>
    /// The markers stand in day order, so day 1 is at index 0.
    /// </summary>
    private DateMarkerHandler Marker(int day) => line.markers[day - 1];

    [Fact]
    public void Rounds_pass_puts_each_day_on_the_curve_with_the_first_round_of_its_day()
    {
        // Two rounds on the 3rd, to see which one the marker gets: the first in the list wins.
        var first = RoundOn(3, "first", 250);
        var second = RoundOn(3, "second", 100);
        var otherMonth = RoundOn(10, "april", 250);
        otherMonth.publishedDate = JsonHelper.dateToJson(new DateTime(2026, 4, 10, 6, 0, 0));
        line.RefreshLine(31, [first, second, otherMonth], currentMonth: true);

        Assert.Equal(31, line.numberOfDates);
        Assert.Equal(31, line.markers.Count);
        for (int d = 1; d <= 31; d++)
        {
            var m = Marker(d);
            Assert.Equal("DateMarker" + d, m.Node.Name);
            Assert.Same(line.Node, m.Node.Parent);
            Assert.Equal(new DateTime(2026, 5, d), m.markerDate);
            // On an open line of 31 days the step is 1/30, so day 1 is at 0, day 16 at 0.5 and day
            // 31 at 1, the curve's end.
            var at = line.spline!.GetPoint(DateLineHandler.Spacing(31, false) * (d - 1));
            Assert.Equal(new Vector2(at.X, at.Y), m.Node.GetComponent<RectTransform>()!.AnchoredPosition);
        }
        Assert.Same(first, Marker(3).round);
        Assert.Same(otherMonth, Marker(10).round); // only the day of the month is compared
        Assert.Null(Marker(4).round);
        Assert.Equal(line.spline!.GetPoint(1), new Vector3(Marker(31).Node.GetComponent<RectTransform>()!.AnchoredPosition, 0));
    }

    [Fact]
    public void One_day_sits_at_the_start_of_open_and_closed_lines()
    {
        // A single day has no step between days, and dividing by days less one would be dividing
        // by zero. It must sit at the start of the curve, whether open or closed.
        foreach (bool loop in new[] { false, true })
        {
            line.spline!.loop = loop;
            line.RefreshLineForLoading(1, true);
            var at = line.spline.GetPoint(0);
            Assert.Equal(new Vector2(at.X, at.Y), Marker(1).Node.GetComponent<RectTransform>()!.AnchoredPosition);
        }
    }

    [Fact]
    public void Closed_line_leaves_a_step_before_day_one()
    {
        line.spline!.loop = true;
        line.RefreshLineForLoading(31, true);
        // The end of a closed curve is its start, so the step is 1/31 and not 1/30. Day 31 stops
        // at 30/31 and doesn't cover day 1.
        var at = line.spline.GetPoint(30f / 31);
        Assert.Equal(new Vector2(at.X, at.Y), Marker(31).Node.GetComponent<RectTransform>()!.AnchoredPosition);
    }

    [Fact]
    public void Loading_pass_of_the_previous_month_greys_nothing_in_the_past()
    {
        // With the clock in May the previous month is April, so all its 30 days are past and none
        // is grey.
        line.RefreshLineForLoading(30, currentMonth: false);
        Frames();
        Assert.All(line.markers, m => Assert.True(m.loadingState));
        Assert.Equal(new DateTime(2026, 4, 1), Marker(1).markerDate);
        Assert.Equal(ZindleColors.QuinPlectrumPurple(), Marker(30).plectrumBackground!.Color);
        Assert.Equal("30", Marker(30).dayNumberLabel!.Text);
        Assert.Equal("01", Marker(1).dayNumberLabel!.Text);
        // A marker can't be clicked while loading, even on a past day.
        Assert.False(Marker(1).dayButton!.Interactable);
    }

    [Fact]
    public void Marker_colours_label_and_todays_size()
    {
        line.RefreshLineForLoading(31, true);
        Frames();
        // Loading: up to now purple, the future grey; today (the 14th) is made smaller.
        Assert.Equal(ZindleColors.QuinPlectrumPurple(), Marker(13).plectrumBackground!.Color);
        Assert.Equal(ZindleColors.QuinRed(), Marker(13).dayNumberLabel!.Color);
        Assert.Equal(ZindleColors.QuinLightGrey(), Marker(15).plectrumBackground!.Color);
        // A grey marker's number is a darker grey than the marker, so it can be read.
        Assert.Equal(DateMarkerHandler.GreyDayNumber, Marker(15).dayNumberLabel!.Color);
        Assert.Equal(new Vector2(0.95f, 0.95f), Marker(14).Node.LocalScale);
        Assert.Equal(Vector2.One, Marker(15).Node.LocalScale);

        // Only the 14th and the 2nd have rounds, and they are not given in date order; every other
        // day now has nothing to open.
        line.RefreshLine(31, [RoundOn(14, "today"), RoundOn(2, "early", 250)], true);
        Frames();
        Assert.Equal(ZindleColors.QuinLightGrey(), Marker(13).plectrumBackground!.Color); // no round, no longer loading
        Assert.False(Marker(13).dayButton!.Interactable);
        Assert.True(Marker(2).dayButton!.Interactable);
        // Today keeps its smaller size in the rounds pass too.
        Assert.Equal(new Vector2(0.95f, 0.95f), Marker(14).Node.LocalScale);
        Assert.Equal(Vector2.One, Marker(13).Node.LocalScale);
    }

    /// <summary>
    /// 250 gives green, 100 red and a dated 0 purple, while questions still to play are white.
    /// Stars are sorted and not in question order: green comes before red, and red before purple or
    /// white. There are at most three, so four scores of 250 show three green stars.
    /// </summary>
    public static TheoryData<int?[], string[]> StarCases => new()
    {
        // Not played yet: a last score of 0 without a date, as the server sends it. Still to play
        // (white), as the side bar shows it, never "No points".
        { [250, 100, null], ["green", "red", "white"] },
        { [null, 100, 250], ["green", "red", "white"] },
        { [250, 100, 0], ["green", "red", "purple"] },
        { [0, 0, 100], ["red", "purple", "purple"] },
        { [250, 250, 250, 250], ["green", "green", "green"] },
        { [null, null, null], ["white", "white", "white"] },
        { [-1, 250], ["green", "white"] }, // -1: no last score at all; one star per question
        { [], [] },
        { [175, 250], ["green", "white"] }, // any other score colours nothing
    };

    [Theory]
    [MemberData(nameof(StarCases))]
    public void Stars_by_last_score_one_per_question(int?[] scores, string[] expected)
    {
        line.RefreshLine(31, [RoundOn(5, "day", scores)], true);
        Frames();
        var m = Marker(5);
        // A colour not in the list comes out as its own text, so a failed comparison shows what
        // was drawn.
        string Name(Color c) =>
            c == ZindleColors.QuinGreen3() ? "green" : c == ZindleColors.QuinRed() ? "red"
            : c == ZindleColors.QuinStarPurple() ? "purple" : c == ZindleColors.White() ? "white" : c.ToString();
        // Unused stars are hidden and not removed, so just the active ones are compared, in order
        // from the first.
        var shown = new[] { m.questionStar1!, m.questionStar2!, m.questionStar3! }.Where(s => s.Node.ActiveInHierarchy);
        Assert.Equal(expected, shown.Select(s => Name(s.Color)).ToArray());
        // A day without a round shows no stars at all.
        Assert.DoesNotContain(new[] { Marker(6).questionStar1!, Marker(6).questionStar2!, Marker(6).questionStar3! }, s => s.Node.ActiveInHierarchy);
    }

    [Fact]
    public void A_question_still_to_play_whose_game_is_not_built_has_no_star_as_it_has_no_button()
    {
        // The first question is unplayed and its game isn't registered, so it gets no star. The
        // second has the same game but a score, so it is green; the third is unplayed in the usual
        // game, so it is white.
        var round = RoundOn(5, "day", null, 250, null);
        round.questions![0].zindleDisplayType = "catapult";
        round.questions[1].zindleDisplayType = "catapult";
        line.RefreshLine(31, [round], true);
        Frames();
        var m = Marker(5);
        var shown = new[] { m.questionStar1!, m.questionStar2!, m.questionStar3! }.Where(s => s.Node.ActiveInHierarchy).ToList();
        Assert.Equal([ZindleColors.QuinGreen3(), ZindleColors.White()], shown.Select(s => s.Color));
    }

    /// <summary>
    /// The last day with fewer than three questions is the target: of days 4 (one), 9 (none) and 20
    /// (three) it is 9. If each has three, the last day with a round is taken, and with no rounds
    /// the default target.
    /// </summary>
    public static TheoryData<int[][], int?> TargetCases => new()
    {
        // day, number of questions; the expected day (null: the default target)
        { [[5, 3], [9, 2]], 9 },
        { [[5, 3], [12, 3]], 12 },
        { [[4, 1], [20, 3]], 4 },
        { [[4, 1], [9, 0], [20, 3]], 9 },
        { [], null },
    };

    [Theory]
    [MemberData(nameof(TargetCases))]
    public void Scroll_target_choice(int[][] days, int? expectedDay)
    {
        // Each question has the same score of 250, so only the number of questions can decide.
        var rounds = days.Select(d => RoundOn(d[0], "r" + d[0], Enumerable.Repeat<int?>(250, d[1]).ToArray())).ToArray();
        line.RefreshLine(31, rounds, true);
        var expected = expectedDay is { } d2 ? Marker(d2).Node.GetComponent<RectTransform>() : null;
        // The line has no marker target when there are no rounds; the default target is used for
        // scrolling then.
        Assert.Same(expected, line.dateMarkerTarget);
        // The flag is set when the target was chosen for having fewer than three questions, and
        // not when it is merely the last day.
        Assert.Equal(expectedDay != null && days.Any(d => d[1] < 3), line.focusOnCurrentDay);
    }

    [Fact]
    public void Round_without_a_question_list_is_a_target_too()
    {
        var bare = RoundOn(7, "bare");
        // A missing list counts as fewer than three questions, so day 7 is chosen over the later,
        // full day 8.
        bare.questions = null;
        line.RefreshLine(31, [RoundOn(3, "full", 250, 250, 250), bare, RoundOn(8, "later", 250, 250, 250)], true);
        Assert.Same(Marker(7).Node.GetComponent<RectTransform>(), line.dateMarkerTarget);
    }

    [Fact]
    public void Scroll_eases_the_target_to_the_view_origin_in_one_second()
    {
        var view = scroll.Viewport!;
        // Gives the target's origin in the view's own coordinates, so zero means it has arrived at
        // the view's origin.
        Vector2 InView(RectTransform t) => view.CanvasToLocal(t.LocalToCanvas(Vector2.Zero));
        line.RefreshLine(31, [RoundOn(20, "r", 250)], true);
        var target = Marker(20).Node.GetComponent<RectTransform>()!;
        host.RunFrame(); // the animation begins on the next frame
        var startOffset = InView(target);
        // Makes sure the target starts away from the origin, or the checks below would pass
        // without any movement.
        Assert.NotEqual(0f, startOffset.X, 1);
        for (int i = 0; i < 30; i++) host.RunFrame();
        Assert.Equal(startOffset.X * 0.5f, InView(target).X, 0); // half way at half time (ease in-out)
        // With the 30 frames before, this is 70 frames after the start, more than the 60 that one
        // second takes.
        for (int i = 0; i < 40; i++) host.RunFrame();
        // The last step falls just before the second is up, a hair short of the end.
        Assert.InRange(Math.Abs(InView(target).X), 0, Math.Abs(startOffset.X) * 0.002f);
        Assert.Equal(startOffset.Y, InView(target).Y, 1); // the line does not scroll up or down

        // No rounds, so the line scrolls to the default target instead.
        line.RefreshLine(31, [], true);
        for (int i = 0; i < 70; i++) host.RunFrame();
        Assert.InRange(Math.Abs(InView(fallback).X), 0, 5);

        // SnapTo moves the line at once; no frame is run before the check.
        line.SnapTo(Marker(31).Node.GetComponent<RectTransform>()!);
        Assert.Equal(0f, InView(Marker(31).Node.GetComponent<RectTransform>()!).X, 1);
    }

    [Fact]
    public void Redrawn_line_animates_the_old_markers_out_and_keeps_the_new()
    {
        line.RefreshLineForLoading(31, true);
        Frames(30);
        // A copy, because the line's own list is filled with the new markers by the next refresh.
        var old = line.markers.ToList();
        line.RefreshLine(31, [RoundOn(2, "r", 250)], true);
        Assert.All(old, m => Assert.True(m.isLeaving));
        // A leaving marker is still on screen, so it must not take a click for a day that has been
        // redrawn.
        Assert.All(old, m => Assert.False(m.dayButton!.Interactable));
        Assert.Equal(31, line.markers.Count);
        // Old and new markers share their names and stand under the same node for a while; a
        // search by name has to find the new one.
        Assert.Same(line.markers[1], line.Node.Find("DateMarker2")!.GetComponent<DateMarkerHandler>());
        Frames(4);
        Assert.All(old, m => Assert.False(m.IsDestroyed)); // still on the way out
        Frames(30);
        Assert.All(old, m => Assert.True(m.IsDestroyed));
        // Counted on the node itself, so old markers left behind would show: 31 and not 62.
        Assert.Equal(31, line.Node.Children.Count(c => c.Name.StartsWith("DateMarker", StringComparison.Ordinal)));
    }

    [Fact]
    public void Nothing_is_drawn_without_days_or_template()
    {
        line.RefreshLineForLoading(0, true);
        Assert.Empty(line.markers);
        line.dateMarker = null;
        line.RefreshLineForLoading(31, true);
        Assert.Empty(line.markers);
        // The number of days is kept even though no marker could be made.
        Assert.Equal(31, line.numberOfDates);
    }

    [Fact]
    public void Rounds_pass_of_a_full_month_is_fast()
    {
        // Each of the 31 days has a round with three stars, which makes this the fullest month the
        // line can get.
        var rounds = Enumerable.Range(1, 31).Select(d => RoundOn(d, "r" + d, 250, 100, null)).ToArray();
        line.RefreshLine(31, rounds, true);
        Frames(40); // warm: text images and code paths
        var times = new List<double>();
        for (int i = 0; i < 7; i++)
        {
            var watch = Stopwatch.StartNew();
            line.RefreshLine(31, rounds, true);
            host.RunFrame(); // start: colours, labels, stars; drawn
            host.RunFrame();
            times.Add(watch.Elapsed.TotalMilliseconds);
            // Not timed: gives the old markers time to leave, so that they don't burden the next
            // measurement.
            Frames(30);
        }
        times.Sort();
        // Index 3 of seven sorted times, so up to three slow runs don't change the result.
        double median = times[times.Count / 2];
        Console.WriteLine($"Rounds pass of 31 days, built and drawn: median {median:0.0} ms");
        Assert.True(median < 60, $"median {median:0.0} ms"); // 30 ms budget, doubled for a busy machine
    }
}
