using System.Numerics;
using System.Text.Json;
using Zindle.Games.Claw;
using Zindle.Records;
using Zindle.Screens.Shell;

namespace Zindle.Tests.Games.Claw;

/// <summary>The claw scene on the game harness: its question from the workspace, its levers, and taps through its camera.</summary>
internal static class ClawGame
{
    /// <summary>A signed-in headless app that builds the claw scene.</summary>
    public static GameSceneHarness Harness(GamesWorkspaceFixture workspace, bool withArt = false, int width = 1280, int height = 720)
    {
        var h = new GameSceneHarness(workspace, withArt: withArt, withGameManager: true, width: width, height: height);
        h.Host.Register(SceneNames.TheClaw, TheClawScene.Build);
        return h;
    }

    /// <summary>A playable claw question (three answers) that the demo member has not played.</summary>
    public static (Round Round, Question Question) Question(GameSceneHarness h, int skip = 0) =>
        h.FetchRounds()
            .SelectMany(r => (r.questions ?? []).Select(q => (Round: r, Question: q)))
            .Where(x => x.Question.zindleQuestionType == ZindleQuestionType.TheClaw && x.Question.formatIsValid && !x.Question.hasLastScore)
            .Skip(skip)
            .First();

    /// <summary>Opens a claw question as the calendar does; <paramref name="change"/> may alter it first.</summary>
    public static TheClawSceneController Open(GameSceneHarness h, Action<Question>? change = null)
    {
        var (round, question) = Question(h);
        change?.Invoke(question);
        return h.Open<TheClawSceneController>(round, question);
    }

    /// <summary>OK, and the attempt answered: the levers are still locked.</summary>
    public static TheClawSceneController Begin(GameSceneHarness h, Action<Question>? change = null)
    {
        var g = Open(h, change);
        h.Start();
        Assert.True(g.gameHasStarted);
        return g;
    }

    public static TheClawAnswerHandler[] Levers(TheClawSceneController g) => [g.answerHandlerA!, g.answerHandlerB!, g.answerHandlerC!];

    public static TheClawAnswerHandler Lever(TheClawSceneController g, bool right) => Levers(g).First(l => l.answer!.correct == right);

    /// <summary>A real tap on the lever's plate, through the input and the main camera.</summary>
    public static void Tap(GameSceneHarness h, TheClawSceneController g, TheClawAnswerHandler lever)
    {
        h.Backend.ScriptedInput.Tap(PlateOf(g, lever));
        h.Host.RunFrame();
        h.Host.RunFrame();
    }

    public static Vector2 PlateOf(TheClawSceneController g, TheClawAnswerHandler lever) =>
        g.mainCamera!.WorldToScreen(lever.image!.Node.Position2);

    /// <summary>The final answer posted after the attempt, with its score.</summary>
    public static (string?[] Answers, int Achieved) FinalPost(GameSceneHarness h)
    {
        h.RunUntil(() => h.Attempts().Count >= 2);
        var final = JsonDocument.Parse(h.Attempts()[1].body).RootElement[0];
        return ([.. final.GetProperty("answers").EnumerateArray().Select(a => a.GetString())],
            final.GetProperty("score").GetProperty("achieved").GetInt32());
    }
}

/// <summary>A generator that gives the listed draws in turn (the last one again once they run out).</summary>
internal sealed class Draws(params double[] values) : Random
{
    private int next;

    protected override double Sample() => values[Math.Min(next++, values.Length - 1)];

    public override double NextDouble() => Sample();

    public override int Next(int maxValue) => (int)(Sample() * maxValue);
}

/// <summary>Runs a check on every frame of the scene it is added to.</summary>
internal sealed class FrameProbe : Zindle.Platform.Scenes.Component
{
    public Action? each;

    protected internal override void LateUpdate(float dt) => each?.Invoke();
}
