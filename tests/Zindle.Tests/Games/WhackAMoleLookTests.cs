/*
 * Opens the whack-a-mole scene with its art and checks how it looks and how fast it runs:
 * neighbouring pictures differ, the layout holds in several window shapes, and opening and frames
 * stay within limits. Each test builds its own harness, opens the scene, leaves the instructions
 * with Start and then runs the game clock forward, so what a picture shows depends on the waits
 * before it. The speed test measures real time with a Stopwatch instead of game time.
 */
using System.Diagnostics;
using Xunit.Abstractions;
using Zindle.Games.WhackAMole;
using Zindle.Screens.Shell;
using Zindle.Tests.Server.Support;

namespace Zindle.Tests.Games;

/// <summary>
/// The garden with its real art: each state draws its own screen (ZINDLE_SHOTS keeps the pictures),
/// the art the calendar prepares is all the scene asks for, and a tap opens the game at once.
/// Time limits are twice the aims (150 ms to the first frame, 8 ms a frame) for a busy machine.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class WhackAMoleLookTests(GamesWorkspaceFixture workspace, ITestOutputHelper output) : IClassFixture<GamesWorkspaceFixture>
{
    [Fact]
    public void Instructions_ready_pairs_a_hit_and_the_result_each_draw_their_own_screen_with_real_art()
    {
        using var h = new GameSceneHarness(workspace, withArt: true, withGameManager: true);
        var (round, question) = h.WhackAMoleQuestion();
        var g = h.Open<WhackAMoleSceneController>(round, question);
        h.RunFor(0.5f);
        var shots = new List<byte[]> { h.Screenshot("wam-1-instructions") };
        h.Start();
        h.RunFor(1.0f);
        Assert.True(h.Shows(ReadyCue.ReadyText));
        shots.Add(h.Screenshot("wam-2-ready"));
        // One second of the start delay has already run, so this runs the rest plus 0.12 s to
        // catch the first pair on its way up.
        h.RunFor(WhackAMoleSceneController.Constants.startGameDelayTime - 1.0f + 0.12f);
        shots.Add(h.Screenshot("wam-3-rising"));
        for (int pair = 1; pair <= 3; pair++)
        {
            // The first pair only has to finish rising; the later ones must also outlast the gap
            // that follows the previous hit.
            h.RunFor(pair == 1 ? 0.5f : 2.0f);
            Assert.Equal(pair, g.CurrentAnswerPair);
            Assert.True(h.Shows($"Pair {pair} of 3"));
            shots.Add(h.Screenshot($"wam-4-pair{pair}"));
            var (a, b) = g.ActivePair;
            // Takes the right mole in pairs 1 and 2 and the wrong one in pair 3, which is why the
            // result below must be INCORRECT.
            var target = pair == 3 ? (a!.answer!.correct ? b! : a) : (a!.answer!.correct ? a : b!);
            // A real tap, so the mallet comes down too.
            h.Backend.ScriptedInput.Tap(g.mainCamera!.WorldToScreen(target.Node.Position2 + new System.Numerics.Vector2(0, 4.4f)));
            h.RunFor(0.1f);
            Assert.False(target.IsUp);
            shots.Add(h.Screenshot($"wam-5-hit{pair}"));
        }
        // The result panel comes about two seconds after the last whack, so a shorter wait would
        // picture the garden instead.
        h.RunFor(2.5f);
        Assert.True(h.Shows("INCORRECT!"));
        shots.Add(h.Screenshot("wam-6-result"));

        // Compares each picture with the one before it; two equal neighbours would mean that a
        // state did not change the screen.
        for (int i = 1; i < shots.Count; i++) Assert.NotEqual(shots[i - 1], shots[i]);
        Assert.DoesNotContain(h.LogLines, l => l.Contains("could not be drawn", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1920, 800)]
    [InlineData(800, 1000)]
    public void In_any_window_the_question_the_three_raised_moles_and_their_signs_stay_on_screen_and_clear_of_each_other(int width, int height)
    {
        using var h = new GameSceneHarness(workspace, withArt: true, withGameManager: true, width: width, height: height);
        var (round, question) = h.WhackAMoleQuestion();
        var g = h.Open<WhackAMoleSceneController>(round, question);
        h.Start();
        h.RunFor(WhackAMoleSceneController.Constants.startGameDelayTime + 0.5f);
        // All three up at once, for the look.
        foreach (var m in new[] { g.mole1!, g.mole2!, g.mole3! })
        {
            // The three signs get the same answer because only their place and size matter here,
            // and normal play raises just two moles at a time.
            m.UpdateForAnswer(question.answers![0]);
            m.MoleActive();
        }
        h.RunFor(0.5f);
        h.Screenshot($"wam-window-{width}x{height}");

        var window = new Zindle.Platform.Graphics.RectF(0, 0, width, height);
        var board = h.Node("QuestionBoard").GetComponent<Zindle.Platform.UI.RectTransform>()!.ScreenRect;
        var timer = h.Node("countdownTimer").GetComponent<Zindle.Platform.UI.RectTransform>()!.ScreenRect;
        // Measures the sprite on the parent of the answer text, so the whole sign is tested and
        // not only its words.
        var signs = new[] { g.mole1!, g.mole2!, g.mole3! }.Select(m => m.answerText!.Node.Parent!.GetComponent<Zindle.Platform.Graphics.SpriteRenderer>()!.ScreenRect!.Value).ToList();
        // Two opposite corners are enough for an upright rectangle. The far corner is pulled in by
        // one, so a sign ending exactly at 1024 in a 1024 wide window is tested at 1023 and
        // passes.
        foreach (var r in signs.Append(board).Append(timer))
            Assert.True(window.Contains(new System.Numerics.Vector2(r.X, r.Y)) && window.Contains(new System.Numerics.Vector2(r.XMax - 1, r.YMax - 1)), $"{r} leaves the {width}x{height} window");
        for (int i = 0; i < signs.Count; i++)
        {
            Assert.False(signs[i].Overlaps(board), $"sign {i + 1} runs into the question");
            // Starting at i + 1 compares each couple of signs once: 1 with 2, 1 with 3, 2 with 3.
            for (int j = i + 1; j < signs.Count; j++) Assert.False(signs[i].Overlaps(signs[j]), $"signs {i + 1} and {j + 1} overlap");
        }
    }

    [Fact]
    public void The_prepared_art_is_all_the_scene_draws_and_a_tap_opens_the_game_soon_and_it_plays_at_frame_rate()
    {
        using var h = new GameSceneHarness(workspace, withArt: true, withGameManager: true);
        var (round, question) = h.WhackAMoleQuestion();
        // The art is prepared while the arguments are evaluated, before OpeningTimes begins, so
        // the preparation is not part of the measured opening.
        var loads = h.OpeningTimes(round, question, h.PrepareArtAsTheCalendarDoes(SceneNames.WhackAMole));

        var g = h.Open<WhackAMoleSceneController>(round, question);
        h.Start();
        h.RunFor(WhackAMoleSceneController.Constants.startGameDelayTime);
        var frames = new List<double>();
        for (int i = 0; i < 300; i++)
        {
            var watch = Stopwatch.StartNew();
            h.Host.RunFrame();
            frames.Add(watch.Elapsed.TotalMilliseconds);
            // The hit comes after the watch has been read, so the call itself is not timed, but
            // the frames that animate it are.
            if (i == 150) g.HandleMoleHit(g.ActivePair.First!);
        }
        frames.Sort();
        // With 300 sorted times this is the one at index 150; a few slow frames on a busy machine
        // hardly move it, as they would an average.
        double median = frames[frames.Count / 2];
        output.WriteLine($"tap to first frame: {loads[0]:F1} ms, again {loads[1]:F1} ms; median frame while moles play {median:F2} ms");

        Assert.InRange(loads[0], 0, 300);
        Assert.InRange(median, 0, 16);
    }
}
