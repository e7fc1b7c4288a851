/*
 * Plays a bare game scene on the headless host from opening to posting, checking what is visible
 * and which attempts reach the workspace. Each test makes a harness, picks a standard question,
 * opens the scene by name, passes the instructions with Start and lets game time run frame by
 * frame. The outcome then comes from Submit or from the countdown running out. OK on the
 * instructions makes the first attempt post and a submitted outcome the second, so the final
 * answer is read from the second logged request.
 */
using System.Text.Json;
using StbImageSharp;
using Zindle.Records;
using Zindle.Tests.Server.Support;

namespace Zindle.Tests.Games;

/// <summary>
/// A game that adds nothing to the base, played against the workspace: the base alone shows the
/// instructions, starts play, brings up the result with OK and next question, and posts.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class GameSceneFlowTests(GamesWorkspaceFixture workspace) : IClassFixture<GamesWorkspaceFixture>
{
    /// <summary>
    /// The harness registers only its own scenes, so the bare one is added here, before Open asks
    /// the navigator for it by name.
    /// </summary>
    private static GameSceneHarness Harness(GamesWorkspaceFixture workspace)
    {
        var h = new GameSceneHarness(workspace, withArt: true);
        h.Host.Register(BareGame.SceneName, BareGame.Build);
        return h;
    }

    private static bool Visible(GameSceneHarness h, string name) => h.Node(name).ActiveInHierarchy;

    /// <summary>
    /// Counts distinct colours in a sample of every 37th pixel, which is a step of 111 bytes at
    /// three bytes a pixel. A 1280 by 720 picture gives 24,909 samples, and a blank one gives a
    /// count of 1.
    /// </summary>
    private static int Colours(byte[] png)
    {
        var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlue);
        var set = new HashSet<int>();
        for (int i = 0; i < image.Data.Length; i += 3 * 37) set.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
        return set.Count;
    }

    /// <summary>
    /// An attempt is posted as a JSON array, and its first element is the response.
    /// </summary>
    private static JsonElement Posted(WorkspaceFixture.Logged request) => JsonDocument.Parse(request.body).RootElement[0];

    [Fact]
    public void The_base_alone_shows_the_instructions_then_the_play_area_then_the_result_with_OK_and_next_question()
    {
        using var h = Harness(workspace);
        var (round, question) = h.StandardQuestion();
        var next = h.StandardQuestion(skip: 1).Question;
        var g = h.Open<BareGame>(round, question, [next], BareGame.SceneName);
        h.RunFor(0.3f);

        Assert.True(Visible(h, "instructionText"));
        Assert.True(h.Shows("Nothing to do but wait."));
        Assert.True(Visible(h, "okButton"));
        Assert.False(Visible(h, "questionText"));
        Assert.False(Visible(h, "resultPanel"));
        var instructions = h.Screenshot("bare-1-instructions");
        Assert.True(Colours(instructions) > 20, "the instructions screen is drawn");

        h.Start();
        h.RunFor(0.4f);
        Assert.Equal(1, g.startActionsRun);
        Assert.False(Visible(h, "instructionText"));
        Assert.False(Visible(h, "okButton"));
        Assert.True(Visible(h, "questionText"));
        Assert.True(h.Shows(question.body!));
        h.RunFor(0.3f);
        Assert.False(g.countdownTimer!.IsStopped);
        var playing = h.Screenshot("bare-2-playing");

        g.Submit(ZindleResponseType.Right, question.GetCorrectAnswersString());
        Assert.True(g.countdownTimer.IsStopped);
        // The two waits bracket the delay before the result: still hidden 0.9 s after the submit,
        // shown by 1.4 s.
        h.RunFor(0.9f);
        Assert.False(Visible(h, "resultPanel"));
        h.RunFor(0.5f);
        Assert.True(Visible(h, "resultPanel"));
        Assert.True(h.Shows("CORRECT!"));
        Assert.True(Visible(h, "okButton"));
        Assert.True(g.okButton!.Interactable);
        Assert.True(Visible(h, "nextQuestionButton"));
        Assert.False(Visible(h, "questionText"));
        var result = h.Screenshot("bare-3-result");
        Assert.NotEqual(instructions, playing);
        Assert.NotEqual(playing, result);

        h.RunUntil(() => h.Attempts().Count == 2);
        var final = Posted(h.Attempts()[1]);
        Assert.Equal(250, final.GetProperty("score").GetProperty("achieved").GetInt32());
        Assert.Equal(question.GetCorrectAnswersString(), final.GetProperty("answers")[0].GetString());
    }

    [Fact]
    public void Time_up_shows_times_up_after_the_game_s_delay_then_the_prize_and_posts_no_final_answer()
    {
        using var h = Harness(workspace);
        var (round, question) = h.StandardQuestion();
        // Set before Start, because the canned answer goes to the next attempt post, and that is
        // the one OK on the instructions makes.
        workspace.Fault("POST", "/api/corvane/quiz/attempt", 200, "{\"instantPrize\":\"Cinema tickets for two\",\"rewardValue\":20}");
        var g = h.Open<BareGame>(round, question, scene: BareGame.SceneName);
        h.Start();
        // Half a second for play to begin, 30 s of countdown and a little slack for whole frames.
        h.RunFor(0.5f + 30.05f);
        Assert.True(g.countdownTimer!.IsStopped);
        h.RunFor(1.9f);
        Assert.False(Visible(h, "resultPanel"));
        h.RunFor(0.2f);
        Assert.True(Visible(h, "resultPanel"));
        Assert.True(h.Shows("TIME'S UP!"));
        Assert.False(Visible(h, "prizeMessage"));
        h.RunFor(2.1f);
        Assert.True(Visible(h, "prizeMessage"));
        Assert.True(h.Shows("Cinema tickets for two"));
        Assert.False(g.okButton!.Interactable);
        h.RunFor(0.5f);
        Assert.True(g.okButton.Interactable);
        Assert.False(Visible(h, "nextQuestionButton"));
        h.RunFor(0.5f);
        Assert.Single(h.Attempts());
    }

    [Fact]
    public void Only_the_first_outcome_of_a_game_counts()
    {
        using var h = Harness(workspace);
        var (round, question) = h.StandardQuestion();
        var g = h.Open<BareGame>(round, question, scene: BareGame.SceneName);
        h.Start();
        h.RunFor(1);

        g.Submit(ZindleResponseType.Wrong, "first");
        g.Submit(ZindleResponseType.Right, "second");
        g.TimeIsUp();
        h.RunFor(1.2f);

        Assert.Equal(ZindleResponseType.Wrong, g.SubmittedOutcome);
        Assert.True(h.Shows("INCORRECT!"));
        h.RunUntil(() => h.Attempts().Count >= 2);
        // Waiting on past the second post gives a third one time to arrive, which Assert.Single
        // would then catch.
        h.RunFor(0.5f);
        var final = Posted(Assert.Single(h.Attempts().Skip(1)));
        Assert.Equal("first", final.GetProperty("answers")[0].GetString());
    }
}
