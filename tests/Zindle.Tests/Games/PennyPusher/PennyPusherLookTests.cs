/*
 * Plays the coin game with its art on and judges what reaches the screen. The shared helpers open
 * a question of the seed's day, fix the draw that matters and step frames until the machine
 * reaches a state; the tests then take pictures, measure screen rectangles or time the frames. The
 * waits follow the order of the show (drop, push, ending, shower, result), so a stage that never
 * comes fails its own wait and not a later comparison.
 */
using System.Diagnostics;
using Xunit.Abstractions;
using Zindle.Games;
using Zindle.Games.PennyPusher;
using Zindle.Platform.Art;
using Zindle.Platform.Graphics;
using Zindle.Platform.UI;
using Zindle.Screens.Shell;
using Zindle.Tests.Server.Support;
using static Zindle.Tests.Games.PennyPusher.PennyPusherPlay;

namespace Zindle.Tests.Games.PennyPusher;

/// <summary>
/// The arcade with its real art: each moment of a game draws its own screen (ZINDLE_SHOTS keeps the
/// pictures), the layout holds in any window, the art the calendar prepares is all the scene asks
/// for, and a tap opens the game at once. Time limits are twice the aims (150 ms to the first
/// frame, 8 ms a frame) for a busy machine.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class PennyPusherLookTests(GamesWorkspaceFixture workspace, ITestOutputHelper output) : IClassFixture<GamesWorkspaceFixture>
{
    [Fact]
    public void The_instructions_the_drop_the_push_the_shower_and_the_result_each_draw_their_own_screen_with_real_art()
    {
        using var h = Harness(workspace, withArt: true);
        var (round, questions) = GameDay(h);
        var g = h.Open<PennyPusherSceneController>(round, questions[0]);
        // Only the draw with limits 3 and 7 is answered, here with five edge coins. Other range
        // draws get null and fall through to the seeded generator, so the run stays repeatable.
        UseDraws(g, new DrawRandom { Range = (lo, hi) => lo == 3 && hi == 7 ? 5 : null });
        var m = g.Machine!;
        h.RunFor(0.5f);
        var shots = new List<byte[]> { h.Screenshot("pp-1-instructions") };
        h.Start();
        UntilTargetable(h, g);
        h.RunFor(0.2f);
        shots.Add(h.Screenshot("pp-2-answers"));
        h.Tap(Pick(g, true).Node.Name);
        h.RunFor(0.6f);
        shots.Add(h.Screenshot("pp-3-drop"));
        Assert.True(Until(h, () => m.CoinsHaveBeenPushedOff, 9));
        // The flag turns true as the coins are let go; the extra quarter second lets them move
        // before the picture is taken.
        h.RunFor(0.25f);
        shots.Add(h.Screenshot("pp-4-push"));
        Assert.True(Until(h, () => m.coinsFallingParticles!.IsPlaying, 3));
        h.RunFor(0.5f);
        shots.Add(h.Screenshot("pp-5-shower"));
        Assert.True(Until(h, () => ResultShown(h), 4));
        h.RunFor(0.6f);
        Assert.True(h.Shows("CORRECT!"));
        shots.Add(h.Screenshot("pp-6-result"));

        for (int i = 1; i < shots.Count; i++) Assert.NotEqual(shots[i - 1], shots[i]);
        // Pictures can differ even when a sprite is missing, so the log is searched as well for
        // art or operations that failed.
        Assert.DoesNotContain(h.LogLines, l => l.Contains("could not be drawn", StringComparison.Ordinal));
        Assert.DoesNotContain(h.LogLines, l => l.Contains("found no operation", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1920, 800)]
    [InlineData(800, 1000)]
    public void In_any_window_the_question_the_answers_the_cabinet_the_board_and_the_timer_stay_on_screen_and_clear_of_each_other(int width, int height)
    {
        using var h = Harness(workspace, withArt: true, width: width, height: height);
        var g = Begin(h);
        UntilTargetable(h, g);
        h.RunFor(0.3f);
        h.Screenshot($"pp-window-{width}x{height}");

        var window = new RectF(0, 0, width, height);
        RectF Ui(string name) => h.Node(name).GetComponent<RectTransform>()!.ScreenRect;
        var column = Ui("AnswerColumn");
        var board = Ui("WinningsBoard");
        var timer = Ui("countdownTimer");
        // The cabinet is a world sprite and not a UI element, so its rectangle comes from its
        // renderer. It is held to the window's sides only, not to its top and bottom.
        var cabinet = h.Node("CabinetMarquee").GetComponent<SpriteRenderer>()!.ScreenRect!.Value;
        // The far corner is tested one pixel inside. A panel ending flush at 1024 in a window 1024
        // wide is checked at 1023 and passes.
        foreach (var (name, r) in new[] { ("question and answers", column), ("winnings board", board), ("timer", timer) })
            Assert.True(window.Contains(r.Min) && window.Contains(r.Max - System.Numerics.Vector2.One), $"the {name} ({r}) leaves the {width}x{height} window");
        Assert.True(cabinet.X >= 0 && cabinet.XMax <= width, $"the cabinet {cabinet} leaves the window's sides");
        // These checks fix the order from left to right: answers, cabinet, board. Edges may touch
        // but not cross.
        Assert.True(column.XMax <= cabinet.X, "the answers run into the cabinet");
        Assert.True(board.X >= cabinet.XMax, "the winnings board runs into the cabinet");
        Assert.False(board.Overlaps(timer), "the winnings board runs into the timer");
        foreach (var a in Answers(g)) Assert.True(h.Shows(a.answer!.body!));
    }

    [Fact]
    public void The_prepared_art_is_all_the_scene_draws_a_tap_opens_the_game_soon_and_coins_fall_at_frame_rate()
    {
        using var h = Harness(workspace, withArt: true);
        var (round, questions) = GameDay(h);
        // What the calendar does before a question is tapped.
        var loads = h.OpeningTimes(round, questions[0], h.PrepareArtAsTheCalendarDoes(SceneNames.PennyPusher));

        var g = h.Open<PennyPusherSceneController>(round, questions[0]);
        UseDraws(g, new DrawRandom { Range = (lo, hi) => lo == 3 && hi == 7 ? 6 : null });
        h.Start();
        UntilTargetable(h, g);
        h.Tap(Pick(g, true).Node.Name);
        Assert.True(Until(h, () => g.Machine!.FinalAnimationTriggered, 9));
        var frames = new List<double>();
        int most = 0;
        // At 60 frames a second this covers 2.5 s from the ending. The first few frames come
        // before the shower starts, so the peak particle count is kept to show that the timing did
        // include falling coins.
        for (int i = 0; i < 150; i++)
        {
            var watch = Stopwatch.StartNew();
            h.Host.RunFrame();
            frames.Add(watch.Elapsed.TotalMilliseconds);
            most = Math.Max(most, g.Machine!.coinsFallingParticles!.ParticleCount);
        }
        Assert.True(most > 40, "no shower while the frames were timed");
        frames.Sort();
        // With 150 sorted times this is the one at index 75, so a few slow frames on a busy
        // machine do not decide the result. The worst frame and the second opening are printed but
        // have no limit.
        double median = frames[frames.Count / 2];
        output.WriteLine($"tap to first frame: {loads[0]:F1} ms, again {loads[1]:F1} ms; median frame while coins fall {median:F2} ms, worst {frames[^1]:F1} ms");

        Assert.InRange(loads[0], 0, 300);
        Assert.InRange(median, 0, 16);
    }
}
