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
/// pictures), nothing fails to draw, and the art the calendar prepares is all the scene asks for.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class ShootoutLookTests(GamesWorkspaceFixture workspace) : IClassFixture<GamesWorkspaceFixture>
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
}
