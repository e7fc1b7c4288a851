using Xunit.Abstractions;
using Zindle.Games.Claw;
using Zindle.Tests.Server.Support;

namespace Zindle.Tests.Games.Claw;

/// <summary>The claw machine with its real art: each moment of a game draws its own screen (ZINDLE_SHOTS keeps the pictures).</summary>
[Collection(ServerCollection.Name)]
public sealed class TheClawLookTests(GamesWorkspaceFixture workspace, ITestOutputHelper output) : IClassFixture<GamesWorkspaceFixture>
{
    [Fact]
    public void Instructions_travel_grab_lift_hatch_and_result_each_draw_their_own_screen()
    {
        using var h = ClawGame.Harness(workspace, withArt: true);
        var g = ClawGame.Open(h);
        h.RunFor(0.5f);
        var shots = new List<byte[]> { h.Screenshot("claw-1-instructions") };
        h.Start();
        h.RunFor(0.6f);
        shots.Add(h.Screenshot("claw-2-ready"));
        h.RunFor(1.2f);
        shots.Add(h.Screenshot("claw-3-levers-open"));
        var right = ClawGame.Lever(g, right: true);
        ClawGame.Tap(h, g, right);
        h.RunFor(0.15f);
        shots.Add(h.Screenshot("claw-4-pull"));
        h.RunFor(0.6f);
        shots.Add(h.Screenshot("claw-5-travel"));
        var claws = g.theClawAnimator!.clawsAnimator!;
        h.RunUntil(() => claws.IsInState("Closing"), 10);
        h.RunFor(0.35f);
        shots.Add(h.Screenshot("claw-6-grab"));
        h.RunFor(0.9f);
        shots.Add(h.Screenshot("claw-7-lift"));
        h.RunUntil(() => claws.IsInState("Opening"), 10);
        h.RunFor(0.35f);
        shots.Add(h.Screenshot("claw-8-drop"));
        h.RunFor(0.5f);
        shots.Add(h.Screenshot("claw-9-hatch"));
        h.RunFor(1.2f);
        shots.Add(h.Screenshot("claw-10-tray"));
        h.RunUntil(() => h.Shows("CORRECT!") && h.Node("resultPanel").ActiveInHierarchy, 12);
        h.RunFor(0.8f);
        shots.Add(h.Screenshot("claw-11-correct"));
        for (int i = 1; i < shots.Count; i++) Assert.NotEqual(shots[i - 1], shots[i]);
        Assert.DoesNotContain(h.LogLines, l => l.Contains("could not be drawn", StringComparison.Ordinal));
        output.WriteLine(string.Join("\n", h.LogLines.Where(l => l.Contains("rror"))));
    }
}
