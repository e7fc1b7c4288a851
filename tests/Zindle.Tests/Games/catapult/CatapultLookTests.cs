/*
 * Plays whole catapult rounds with scripted touches and takes a screenshot at each stage, then
 * measures how fast the scene opens and runs with its art loaded. The two picture tests depend on
 * timing: a shot shows its moment only because the RunFor calls before it add up to that point, so
 * changing one wait shifts the later pictures. Neighbouring shots are compared to prove that the
 * screen changed. The last test measures real time for the opening and for 360 frames of a flight.
 */
using System.Diagnostics;
using Xunit.Abstractions;
using Zindle.Games.Catapult;
using Zindle.Screens.Shell;
using Zindle.Tests.Server.Support;

namespace Zindle.Tests.Games;

/// <summary>
/// The catapult field with its real art: each moment draws its own screen (ZINDLE_SHOTS keeps the
/// pictures), the art the calendar prepares is all the scene asks for, and a tap opens the game at
/// once. Time limits are twice the aims (150 ms to the first frame, 8 ms a frame) for a busy machine.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class CatapultLookTests(GamesWorkspaceFixture workspace, ITestOutputHelper output) : IClassFixture<GamesWorkspaceFixture>
{
    [Fact]
    public void Instructions_the_pull_the_flight_the_smash_the_fireworks_and_the_result_each_draw_their_own_screen_with_real_art()
    {
        using var h = new GameSceneHarness(workspace, withArt: true, withGameManager: true);
        var g = h.OpenCatapult();
        h.RunFor(0.5f);
        var shots = new List<byte[]> { h.Screenshot("cat-1-instructions") };
        h.Start();
        h.RunFor(0.6f);
        shots.Add(h.Screenshot("cat-2-aim"));
        var right = g.RightTarget();
        // The table is looked up by target number, so the pull falls in the right answer's range
        // whichever balloon holds it.
        float angle = Zindle.Games.Catapult.CatapultHandler.Constants.keyAngles[right.index];
        h.PressArm(g);
        h.MoveTo(g, g.AtAngle(angle));
        h.RunFor(0.4f);
        Assert.True(right.IsSelected);
        // The picked balloon lights up.
        Assert.True(right.Node.Find("Float/Glow")!.GetComponent<Zindle.Platform.Graphics.SpriteRenderer>()!.Tint.A > 150);
        shots.Add(h.Screenshot("cat-3-pull"));
        h.Release(g, g.AtAngle(angle));
        h.RunFor(0.25f);
        shots.Add(h.Screenshot("cat-4-swing"));
        h.RunFor(1.4f);
        shots.Add(h.Screenshot("cat-5-flight"));
        h.UntilLanded(g);
        h.RunFor(0.15f);
        shots.Add(h.Screenshot("cat-6-smash"));
        h.RunFor(2.6f);
        shots.Add(h.Screenshot("cat-7-fireworks"));
        // The delay runs from the outcome, which came at the release, so another full delay from
        // here is past it.
        h.RunFor(CatapultSceneController.Constants.correctDelayTime);
        Assert.True(h.Shows("CORRECT!"));
        shots.Add(h.Screenshot("cat-8-result"));

        // xUnit compares arrays by content, so two identical pictures in a row fail here; shots
        // further apart are not compared.
        for (int i = 1; i < shots.Count; i++) Assert.NotEqual(shots[i - 1], shots[i]);
        Assert.DoesNotContain(h.LogLines, l => l.Contains("could not be drawn", StringComparison.Ordinal));
    }

    [Fact]
    public void A_long_miss_and_the_ogre_s_bat_draw_their_own_screens()
    {
        using var h = new GameSceneHarness(workspace, withArt: true, withGameManager: true);
        var g = h.BeginCatapult();
        // A wrong answer on target 3 matches the 20 degree pull below, which lies in that target's
        // range.
        g.Arrange(3, right: false);
        var ogre = h.Host.Active.FindComponent<OgreHandler>()!;
        h.Shoot(g, 20);
        h.UntilLanded(g);
        h.RunFor(0.1f);
        var shots = new List<byte[]> { h.Screenshot("cat-9-landing") };
        // Stops on the frame of the catch, so the waits below count from it; after 360 frames the
        // assertion reports the failure.
        for (int i = 0; i < 60 * 6 && ogre.Caught == null; i++) h.Host.RunFrame();
        Assert.NotNull(ogre.Caught);
        h.RunFor(0.5f);
        shots.Add(h.Screenshot("cat-10-swing"));
        h.RunFor(0.35f);
        shots.Add(h.Screenshot("cat-11-bat"));
        h.RunFor(4);
        Assert.True(h.Shows("INCORRECT!"));
        shots.Add(h.Screenshot("cat-12-incorrect"));
        for (int i = 1; i < shots.Count; i++) Assert.NotEqual(shots[i - 1], shots[i]);
    }

    [Fact]
    public void The_prepared_art_is_all_the_scene_draws_and_a_tap_opens_the_game_soon_and_it_plays_at_frame_rate_while_the_camera_follows()
    {
        using var h = new GameSceneHarness(workspace, withArt: true, withGameManager: true);
        // OpeningTimes runs before BeginCatapult, so the scene has to be registered here first.
        h.Host.Register(SceneNames.Catapult, CatapultScene.Build);
        var (round, question) = h.CatapultQuestion();
        var loads = h.OpeningTimes(round, question, h.PrepareArtAsTheCalendarDoes(SceneNames.Catapult));

        var g = h.BeginCatapult();
        h.Shoot(g, 30);
        var frames = new List<double>();
        for (int i = 0; i < 360; i++)
        {
            // Real time, not the harness clock, which moves by a set amount however slow the frame
            // is.
            var watch = Stopwatch.StartNew();
            h.Host.RunFrame();
            frames.Add(watch.Elapsed.TotalMilliseconds);
        }
        // After sorting, index 180 of 360 is the median, which a few slow frames hardly move; the
        // slowest is printed but has no limit.
        frames.Sort();
        double median = frames[frames.Count / 2];
        output.WriteLine($"tap to first frame: {loads[0]:F1} ms, again {loads[1]:F1} ms; median frame while the camera follows {median:F2} ms, slowest {frames[^1]:F1} ms");

        Assert.InRange(loads[0], 0, 300);
        Assert.InRange(median, 0, 16);
    }
}
