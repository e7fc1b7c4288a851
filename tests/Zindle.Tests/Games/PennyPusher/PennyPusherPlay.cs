using System.Numerics;
using System.Text.Json;
using Zindle.Games.PennyPusher;
using Zindle.Platform.Physics;
using Zindle.Platform.Scenes;
using Zindle.Records;
using Zindle.Screens.Shell;
using Zindle.Tests.Server.Support;

namespace Zindle.Tests.Games.PennyPusher;

/// <summary>Playing the penny pusher on the headless host against the workspace: the harness, the seed's penny pusher day, frames until something holds.</summary>
internal static class PennyPusherPlay
{
    public static GameSceneHarness Harness(GamesWorkspaceFixture workspace, bool withArt = false, int width = 1280, int height = 720)
    {
        var h = new GameSceneHarness(workspace, withArt: withArt, withGameManager: true, width: width, height: height);
        h.Host.Register(SceneNames.PennyPusher, PennyPusherScene.Build);
        return h;
    }

    /// <summary>The seed's penny pusher day: three unplayed questions of the game, the second of them with a sure instant prize.</summary>
    public static (Round Round, List<Question> Questions) GameDay(GameSceneHarness h)
    {
        var round = h.FetchRounds().Single(r => r.questions is { Count: 3 } qs
            && qs.All(q => q.zindleQuestionType == ZindleQuestionType.PennyPusher && q.formatIsValid && !q.hasLastScore));
        return (round, round.questions!);
    }

    /// <summary>
    /// Opens a question of the day (the second wins a prize) and starts play; the draws the test
    /// decides go to the game, its coins and the machine.
    /// </summary>
    public static PennyPusherSceneController Begin(GameSceneHarness h, bool prize = false, DrawRandom? draws = null, int question = -1)
    {
        var (round, questions) = GameDay(h);
        var g = h.Open<PennyPusherSceneController>(round, questions[question >= 0 ? question : prize ? 1 : 0]);
        if (draws != null) UseDraws(g, draws);
        h.Start();
        Assert.True(g.gameHasStarted);
        return g;
    }

    public static void UseDraws(PennyPusherSceneController g, Random draws)
    {
        g.random = draws;
        g.Machine!.random = draws;
        foreach (var a in Answers(g)) a.random = draws;
    }

    public static PennyPusherAnswerHandler[] Answers(PennyPusherSceneController g) => [g.answerHandlerA!, g.answerHandlerB!, g.answerHandlerC!];

    public static PennyPusherAnswerHandler Pick(PennyPusherSceneController g, bool right) => Answers(g).First(a => a.answer!.correct == right);

    /// <summary>Frames until the answers can be chosen.</summary>
    public static void UntilTargetable(GameSceneHarness h, PennyPusherSceneController g) =>
        Assert.True(Until(h, () => Answers(g).All(a => a.IsTargetable), 3), "the answers never opened");

    /// <summary>Frames until the condition holds or <paramref name="seconds"/> of game time have passed; true when it held.</summary>
    public static bool Until(GameSceneHarness h, Func<bool> done, float seconds)
    {
        double end = h.Clock.Time + seconds;
        while (!done())
        {
            if (h.Clock.Time >= end) return false;
            h.Host.RunFrame();
        }
        return true;
    }

    /// <summary>Game time now, in seconds.</summary>
    public static double Now(GameSceneHarness h) => h.Clock.Time;

    public static Rigidbody2D Body(Node node) => node.GetComponent<Rigidbody2D>()!;

    public static bool Released(Node node) => Body(node).BodyType == RigidbodyType2D.Dynamic;

    public static Node Camera(GameSceneHarness h) => h.Node("Main Camera");

    public static bool ResultShown(GameSceneHarness h) => h.Node("resultPanel").ActiveInHierarchy;

    public static JsonElement FinalPost(GameSceneHarness h)
    {
        h.RunUntil(() => h.Attempts().Count >= 2);
        return JsonDocument.Parse(h.Attempts()[1].body).RootElement[0];
    }

    /// <summary>Puts a coin just over the drawer's top surface, <paramref name="height"/> world units clear of it.</summary>
    public static void HoldOverDrawer(PennyPusherSceneController g, Node coin, float x, float height)
    {
        var drawer = g.Machine!.slidingDrawerObject!;
        var top = drawer.GetComponent<BoxCollider2D>()!;
        float surface = drawer.Position2.Y + top.Offset.Y + top.Size.Y / 2;
        coin.Position2 = new Vector2(x, surface + PennyPusherScene.Constants.coinRadius + height);
    }
}
