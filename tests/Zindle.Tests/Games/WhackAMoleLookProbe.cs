/*
 * Walks one whack-a-mole round with real art and saves a picture at each stage, asserting nothing
 * about them.
 */
using Zindle.Games.WhackAMole;
using Zindle.Tests.Server.Support;

namespace Zindle.Tests.Games;

[Collection(ServerCollection.Name)]
public sealed class WhackAMoleLookProbe(GamesWorkspaceFixture workspace) : IClassFixture<GamesWorkspaceFixture>
{
    [Fact]
    public void Probe()
    {
        using var h = new GameSceneHarness(workspace, withArt: true, withGameManager: true);
        var (round, question) = h.WhackAMoleQuestion();
        var g = h.Open<WhackAMoleSceneController>(round, question);
        h.RunFor(0.5f);
        h.Screenshot("wam-1-instructions");
        h.Start();
        h.RunFor(1.0f);
        h.Screenshot("wam-2-ready");
        h.RunFor(2.55f);
        h.Screenshot("wam-3-rising");
        h.RunFor(0.5f);
        h.Screenshot("wam-4-pair1");
        var (a, b) = g.ActivePair;
        var right = a!.answer!.correct ? a : b!;
        // Calls the hit handler directly, so this whack does not pass through the input or the
        // camera.
        g.HandleMoleHit(right);
        h.RunFor(0.1f);
        h.Screenshot("wam-5-hit");
        h.RunFor(0.4f);
        h.Screenshot("wam-6-hit-later");
        h.RunFor(1.6f);
        h.Screenshot("wam-7-pair2");
        h.RunFor(9.5f);
        h.Screenshot("wam-8-pair3");
        // Nothing is whacked after the first pair, so this long run lets the round end by itself
        // before the last picture.
        h.RunFor(30f);
        h.Screenshot("wam-9-result");
    }
}
