using System.Numerics;
using Zindle.Games.Catapult;
using Zindle.Records;
using Zindle.Screens.Shell;

namespace Zindle.Tests.Games;

/// <summary>Playing the catapult on the headless host: real touches on the arm through the main camera, and the shot's own arithmetic to check against.</summary>
internal static class CatapultPlay
{
    public const float G = 9.81f;

    /// <summary>An unplayed catapult question of the demo member's.</summary>
    public static (Round Round, Question Question) CatapultQuestion(this GameSceneHarness h, int skip = 0) =>
        h.FetchRounds()
            .SelectMany(r => (r.questions ?? []).Select(q => (Round: r, Question: q)))
            .Where(x => x.Question.zindleQuestionType == ZindleQuestionType.Catapult && x.Question.formatIsValid && !x.Question.hasLastScore)
            .Skip(skip)
            .First();

    public static CatapultSceneController OpenCatapult(this GameSceneHarness h, Action<Question>? change = null)
    {
        h.Host.Register(SceneNames.Catapult, CatapultScene.Build);
        var (round, question) = h.CatapultQuestion();
        change?.Invoke(question);
        return h.Open<CatapultSceneController>(round, question);
    }

    /// <summary>Opens the game and presses OK, until the attempt is in.</summary>
    public static CatapultSceneController BeginCatapult(this GameSceneHarness h)
    {
        var g = h.OpenCatapult();
        Assert.True(h.Node("instructionText").ActiveInHierarchy);
        h.Start();
        Assert.True(g.gameHasStarted);
        Assert.True(g.catapultCollider!.Enabled);
        return g;
    }

    public static CatapultAnswerHandler[] Targets(this CatapultSceneController g) => [g.answerHandlerA!, g.answerHandlerB!, g.answerHandlerC!];

    public static CatapultAnswerHandler Target(this CatapultSceneController g, int index) => g.Targets().Single(t => t.index == index);

    public static CatapultAnswerHandler RightTarget(this CatapultSceneController g) => g.Targets().Single(t => t.answer!.correct);

    /// <summary>Puts the question's right answer, or a wrong one, on the target of the given range.</summary>
    public static CatapultAnswerHandler Arrange(this CatapultSceneController g, int index, bool right)
    {
        var answers = g.question!.answers!;
        var first = answers.First(a => a.correct == right);
        var rest = answers.Where(a => a != first).ToList();
        var target = g.Target(index);
        target.UpdateForAnswer(first);
        var others = g.Targets().Where(t => t != target).ToList();
        for (int i = 0; i < others.Count; i++) others[i].UpdateForAnswer(rest[i]);
        return target;
    }

    public static Vector2 Pivot(this CatapultSceneController g) => g.catapultHandler!.Node.Position2;

    /// <summary>A world point at an angle from the left, seen from the arm's pivot.</summary>
    public static Vector2 AtAngle(this CatapultSceneController g, float degreesFromLeft, float distance = 5)
    {
        float rad = degreesFromLeft * MathF.PI / 180f;
        return g.Pivot() + new Vector2(-MathF.Cos(rad), MathF.Sin(rad)) * distance;
    }

    public static Vector2 ScreenOf(this CatapultSceneController g, Vector2 world) => g.catapultHandler!.mainCamera!.WorldToScreen(world);

    /// <summary>A finger down on the boulder in the bucket.</summary>
    public static void PressArm(this GameSceneHarness h, CatapultSceneController g, float below = 0)
    {
        h.Backend.ScriptedInput.Press(g.ScreenOf(g.catapultHandler!.launcher!.Position2 - new Vector2(0, below)));
        h.Host.RunFrame();
        h.Host.RunFrame();
    }

    public static void MoveTo(this GameSceneHarness h, CatapultSceneController g, Vector2 world)
    {
        h.Backend.ScriptedInput.MoveTo(g.ScreenOf(world));
        h.Host.RunFrame();
        h.Host.RunFrame();
    }

    public static void Release(this GameSceneHarness h, CatapultSceneController g, Vector2 world)
    {
        h.Backend.ScriptedInput.Release(g.ScreenOf(world));
        h.Host.RunFrame();
        // The choice sees the arm let go on the frame after.
        h.Host.RunFrame();
    }

    /// <summary>Pulls to an angle and lets go there.</summary>
    public static void Shoot(this GameSceneHarness h, CatapultSceneController g, float degreesFromLeft)
    {
        h.PressArm(g);
        var at = g.AtAngle(degreesFromLeft);
        h.MoveTo(g, at);
        h.Release(g, at);
    }

    public static ProjectileHandler Boulder(this CatapultSceneController g) => g.catapultHandler!.projectile!;

    /// <summary>Frames until the boulder has left the bucket; its position and velocity as it did.</summary>
    public static (Vector2 From, Vector2 Velocity) UntilLaunched(this GameSceneHarness h, CatapultSceneController g)
    {
        var ball = g.Boulder();
        for (int i = 0; i < 60 * 5 && !ball.launched; i++) h.Host.RunFrame();
        Assert.True(ball.launched, "The boulder was never launched.");
        return (ball.Node.Position2, ball.Body!.Velocity);
    }

    /// <summary>Where a body thrown from a point with a velocity comes down to a height, under the scene's gravity.</summary>
    public static float LandingX(Vector2 from, Vector2 velocity, float groundY)
    {
        float h = from.Y - groundY;
        float t = (velocity.Y + MathF.Sqrt(velocity.Y * velocity.Y + 2 * G * h)) / G;
        return from.X + velocity.X * t;
    }

    /// <summary>
    /// Frames until the boulder first touches the ground. Its free flight is sampled before every fixed step;
    /// from the last sample before the touch, the path's own crossing of the ground's level is where it came
    /// down (the contact itself is reported up to a step late, as the solver finds it).
    /// </summary>
    public static (float Crossing, float SecondsBefore, float Contact) UntilLanded(this GameSceneHarness h, CatapultSceneController g)
    {
        var ball = g.Boulder();
        float ground = g.catapultHandler!.groundLevel!.Position2.Y;
        var flight = ball.Node.AddComponent(new FlightRecorder { landing = ball.GetComponent<ProjectileLanding>() });
        float contact = h.UntilTouchdown(g);
        var (p, v) = flight.Last;
        float t = (v.Y + MathF.Sqrt(v.Y * v.Y + 2 * G * (p.Y - ground))) / G;
        return (p.X + v.X * t, t, contact);
    }

    /// <summary>Steps the world until the boulder's centre first comes down to the ground's level; the x it is at then.</summary>
    public static float UntilTouchdown(this GameSceneHarness h, CatapultSceneController g)
    {
        var ball = g.Boulder();
        float ground = g.catapultHandler!.groundLevel!.Position2.Y;
        var landing = ball.GetComponent<ProjectileLanding>()!;
        for (int i = 0; i < 60 * 8 && !landing.HasLanded; i++) h.Host.RunFrame();
        Assert.True(landing.HasLanded, "The boulder never came down.");
        // Contacts begin a little before the shapes touch, within the solver's skin.
        Assert.InRange(landing.LandingPoint!.Value.Y, ground - 0.05f, ground + 0.15f);
        return landing.LandingPoint.Value.X;
    }
}

/// <summary>
/// The boulder's pose and velocity before each fixed step, while it flies free: the solver finds the
/// ground a step after the boulder meets it, so a sample is kept only while the sideways speed is the
/// launch's own, which nothing but a contact changes.
/// </summary>
internal sealed class FlightRecorder : Zindle.Platform.Scenes.Component, Zindle.Platform.Physics.IFixedUpdate
{
    public ProjectileLanding? landing;
    private float? launchVx;

    public (Vector2 Position, Vector2 Velocity) Last { get; private set; }

    public void FixedUpdate(float dt)
    {
        if (landing is { HasLanded: true } || GetComponent<Zindle.Platform.Physics.Rigidbody2D>() is not { } body) return;
        launchVx ??= body.Velocity.X;
        if (MathF.Abs(body.Velocity.X - launchVx.Value) < 1e-3f) Last = (body.Position, body.Velocity);
    }
}
