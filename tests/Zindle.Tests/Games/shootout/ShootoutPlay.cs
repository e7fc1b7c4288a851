using System.Numerics;
using Zindle.Games.Shootout;
using Zindle.Records;
using Zindle.Screens.Shell;

namespace Zindle.Tests.Games.Shootout;

/// <summary>Opening and playing the shootout on the game harness: its question, its scene, aiming and kicking by real input.</summary>
internal static class ShootoutPlay
{
    /// <summary>An unplayed shootout question of the demo member's calendar.</summary>
    public static (Round Round, Question Question) ShootoutQuestion(this GameSceneHarness h, int skip = 0) =>
        h.FetchRounds()
            .SelectMany(r => (r.questions ?? []).Select(q => (Round: r, Question: q)))
            .Where(x => x.Question.zindleQuestionType == ZindleQuestionType.Shootout && x.Question.formatIsValid && !x.Question.hasLastScore)
            .Skip(skip)
            .First();

    /// <summary>Opens the shootout question the way the calendar does; <paramref name="change"/> edits the question first.</summary>
    public static ShootoutSceneController OpenShootout(this GameSceneHarness h, Action<Question>? change = null, Random? random = null)
    {
        if (!h.Host.HasScene(SceneNames.Shootout)) h.Host.Register(SceneNames.Shootout, ShootoutScene.Build);
        var (round, question) = h.ShootoutQuestion();
        change?.Invoke(question);
        return h.Open<ShootoutSceneController>(round, question);
    }

    /// <summary>OK, then the frames until the goal opens.</summary>
    public static void StartAndOpenGoal(this GameSceneHarness h, ShootoutSceneController g)
    {
        h.Start();
        for (int i = 0; i < 60 * 5 && g.Phase != ShootoutPhase.Aiming; i++) h.Host.RunFrame();
        Assert.Equal(ShootoutPhase.Aiming, g.Phase);
    }

    public static Vector2 Screen(this ShootoutSceneController g, Vector2 world) => g.mainCamera!.WorldToScreen(world);

    /// <summary>The area carrying the right answer, or a wrong one.</summary>
    public static ShootoutAnswerHandler Area(this ShootoutSceneController g, bool right) =>
        new[] { g.answerHandlerA!, g.answerHandlerB!, g.answerHandlerC! }.First(a => a.answer!.correct == right);

    /// <summary>A real tap on a world point, through the input and the main camera.</summary>
    public static void TapWorld(this GameSceneHarness h, ShootoutSceneController g, Vector2 world)
    {
        h.Backend.ScriptedInput.Tap(g.Screen(world));
        h.Host.RunFrame();
        h.Host.RunFrame();
    }

    /// <summary>Presses on the ball and drags by <paramref name="swipe"/> (world units) over a few frames, then lifts or slides off.</summary>
    public static void SwipeBall(this GameSceneHarness h, ShootoutSceneController g, Vector2 swipe, bool liftOnBall = true)
    {
        var input = h.Backend.ScriptedInput;
        var from = g.ballHandler!.Node.Position2 - swipe / 2;
        input.Press(g.Screen(from));
        for (int i = 1; i <= 4; i++) input.MoveTo(g.Screen(from + swipe * i / 4));
        if (liftOnBall) input.Release(g.Screen(from + swipe));
        else
        {
            var off = from + swipe + Vector2.Normalize(swipe == Vector2.Zero ? Vector2.UnitY : swipe) * 1.5f;
            input.MoveTo(g.Screen(off));
            input.Release(g.Screen(off));
        }
        for (int i = 0; i < 8; i++) h.Host.RunFrame();
    }
}
