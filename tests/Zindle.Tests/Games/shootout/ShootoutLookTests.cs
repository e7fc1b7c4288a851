using System.Diagnostics;
using Xunit.Abstractions;
using Zindle.Games;
using Zindle.Games.Shootout;
using Zindle.Platform.Art;
using Zindle.Records;
using Zindle.Screens.Shell;
using Zindle.Tests.Server.Support;

namespace Zindle.Tests.Games.Shootout;

/// <summary>
/// The stadium with its real art: each moment of a kick draws its own screen (ZINDLE_SHOTS keeps the
/// pictures), nothing fails to draw, the art the calendar prepares is all the scene asks for, and a
/// tap opens the game at once. Time limits are twice the aims (150 ms to the first frame, 8 ms a
/// frame) for a busy machine.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class ShootoutLookTests(GamesWorkspaceFixture workspace, ITestOutputHelper output) : IClassFixture<GamesWorkspaceFixture>
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Aiming_the_flight_the_goal_or_save_and_the_result_each_draw_their_own_screen(bool right)
    {
        using var h = new GameSceneHarness(workspace, withArt: true, withGameManager: true);
        var g = h.OpenShootout();
        h.RunFor(0.5f);
        string tag = right ? "goal" : "save";
        var shots = new List<byte[]> { h.Screenshot($"shootout-{tag}-1-instructions") };
        h.StartAndOpenGoal(g);
        h.RunFor(0.4f);
        shots.Add(h.Screenshot($"shootout-{tag}-2-open"));
        var area = g.Area(right);
        h.TapWorld(g, area.Node.Position2 + new System.Numerics.Vector2(0.8f, 1.2f));
        h.RunFor(0.3f);
        shots.Add(h.Screenshot($"shootout-{tag}-3-aimed"));
        h.SwipeBall(g, new System.Numerics.Vector2(0.3f, 0.9f));
        h.RunFor(0.45f);
        shots.Add(h.Screenshot($"shootout-{tag}-4-runup"));
        h.RunFor(0.35f);
        shots.Add(h.Screenshot($"shootout-{tag}-5-flight"));
        h.RunFor(0.5f);
        shots.Add(h.Screenshot($"shootout-{tag}-6-end"));
        h.RunFor(1.3f);
        shots.Add(h.Screenshot($"shootout-{tag}-7-after"));
        h.RunFor(right ? 4.5f : 3.5f);
        Assert.True(h.Shows(right ? "CORRECT!" : "INCORRECT!"));
        shots.Add(h.Screenshot($"shootout-{tag}-8-result"));
        for (int i = 1; i < shots.Count; i++) Assert.NotEqual(shots[i - 1], shots[i]);
        Assert.DoesNotContain(h.LogLines, l => l.Contains("could not be drawn", StringComparison.Ordinal));
    }

    [Fact]
    public void The_prepared_art_is_all_the_scene_draws_and_a_tap_opens_the_game_soon_and_it_plays_at_frame_rate()
    {
        using var h = new GameSceneHarness(workspace, withArt: true, withGameManager: true);
        if (!h.Host.HasScene(SceneNames.Shootout)) h.Host.Register(SceneNames.Shootout, ShootoutScene.Build);
        var (round, question) = h.ShootoutQuestion();
        var art = h.Host.Services.Get<ArtLibrary>();
        int prepared = h.PrepareArtAsTheCalendarDoes(SceneNames.Shootout);
        // The sounds are made in the background meanwhile; the calendar gives them the seconds before a tap.
        var audio = h.Host.Services.Get<Zindle.Platform.Audio.AudioSystem>();
        var deadline = DateTime.UtcNow.AddSeconds(20);
        foreach (var (name, make) in ShootoutSounds.Clips.Append((ShootoutSounds.Crowd, ShootoutSounds.CrowdLoop)).Append((ShootoutSounds.Music, ShootoutSounds.MusicLoop)))
            while (GameSounds.MusicIfReady(audio, name, make) == null && DateTime.UtcNow < deadline) Thread.Sleep(10);

        var loads = h.OpeningTimes(round, question, prepared);

        var g = h.OpenShootout();
        h.StartAndOpenGoal(g);
        var frames = new List<double>();
        for (int i = 0; i < 360; i++)
        {
            if (i == 60) g.Area(right: true).SelectAnswerAtDefaultPoint();
            if (i == 90) g.ballHandler!.ForceSwipe();
            var watch = Stopwatch.StartNew();
            h.Host.RunFrame();
            frames.Add(watch.Elapsed.TotalMilliseconds);
        }
        Assert.Equal(ShootoutPhase.Goal, g.Phase);
        frames.Sort();
        double median = frames[frames.Count / 2];
        output.WriteLine($"tap to first frame: {loads[0]:F1} ms, again {loads[1]:F1} ms; median frame through aim, kick and goal {median:F2} ms, slowest {frames[^1]:F1} ms");

        Assert.InRange(loads[0], 0, 300);
        Assert.InRange(median, 0, 16);
    }
}
