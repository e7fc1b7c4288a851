/*
 * Plays rounds of whack-a-mole against the test workspace and checks the rules of the game: three
 * pairs of one right and one wrong mole, nine seconds for each pair, and what is posted at the
 * end. Most tests call Begin to open the scene and leave the instructions, then UntilPair, Pick
 * and Tap for each pair, and read the posted attempt with FinalAnswers and Achieved. The tests
 * share the workspace fixture, but each builds its own harness, and game time advances as that
 * harness runs frames.
 */
using System.Numerics;
using System.Text.Json;
using Zindle.Games.WhackAMole;
using Zindle.Platform.Input;
using Zindle.Records;
using Zindle.Tests.Server.Support;

namespace Zindle.Tests.Games;

/// <summary>The whack-a-mole game on the headless host against the workspace, played with taps, keys and the manual clock.</summary>
[Collection(ServerCollection.Name)]
public sealed class WhackAMoleSceneTests(GamesWorkspaceFixture workspace) : IClassFixture<GamesWorkspaceFixture>
{
    private const string LocationPath = "/api/location";
    private const float FirstPairAt = WhackAMoleSceneController.Constants.startGameDelayTime;

    private static GameSceneHarness Harness(GamesWorkspaceFixture workspace) => new(workspace, withGameManager: true);

    /// <summary>
    /// Applies the change to the question before the scene opens, so the scene builds its pairs
    /// from the altered answers. On return the round is running, but no mole is due until
    /// FirstPairAt has passed.
    /// </summary>
    private static WhackAMoleSceneController Begin(GameSceneHarness h, Action<Question>? change = null)
    {
        var (round, question) = h.WhackAMoleQuestion();
        change?.Invoke(question);
        var g = h.Open<WhackAMoleSceneController>(round, question);
        Assert.True(h.Node("instructionText").ActiveInHierarchy);
        Assert.True(h.Node("okButton").ActiveInHierarchy);
        h.Start();
        Assert.True(g.gameHasStarted);
        return g;
    }

    private static WhackAMoleAnswerHandler[] Moles(WhackAMoleSceneController g) => [g.mole1!, g.mole2!, g.mole3!];

    private static WhackAMoleAnswerHandler Pick(WhackAMoleSceneController g, bool right)
    {
        var (a, b) = g.ActivePair;
        // A pair holds one right and one wrong answer, so when the first mole does not match, the
        // second must. Needs a pair that has already been shown.
        return a!.answer!.correct == right ? a : b!;
    }

    /// <summary>Frames until pair <paramref name="n"/> is up.</summary>
    private static void UntilPair(GameSceneHarness h, WhackAMoleSceneController g, int n)
    {
        // Checks the mole as well as the number, because CurrentAnswerPair keeps its value after a
        // pair has gone down. Gives up after 2400 frames, which is 40 s at 60 frames a second.
        for (int i = 0; i < 60 * 40 && !(g.CurrentAnswerPair == n && g.ActivePair.First!.IsUp); i++) h.Host.RunFrame();
        Assert.Equal(n, g.CurrentAnswerPair);
    }

    /// <summary>A real tap on the mole's sign, through the input and the main camera.</summary>
    private static void Tap(GameSceneHarness h, WhackAMoleSceneController g, WhackAMoleAnswerHandler mole)
    {
        // This only scripts the tap; the frames run after it let the game read it and react.
        h.Backend.ScriptedInput.Tap(SignOf(g, mole));
        h.Host.RunFrame();
        h.Host.RunFrame();
    }

    /// <summary>
    /// Aims 4.4 world units above the mole's node, where its sign is, and lets the main camera turn
    /// that into screen coordinates.
    /// </summary>
    private static Vector2 SignOf(WhackAMoleSceneController g, WhackAMoleAnswerHandler mole) =>
        g.mainCamera!.WorldToScreen(mole.Node.Position2 + new Vector2(0, 4.4f));

    private static string?[] FinalAnswers(GameSceneHarness h)
    {
        // A round played to its end leaves two attempts, and the one at index 1 carries the
        // answers. A round that runs out of time leaves only one, so this must not be used there.
        h.RunUntil(() => h.Attempts().Count >= 2);
        var final = JsonDocument.Parse(h.Attempts()[1].body).RootElement[0];
        return [.. final.GetProperty("answers").EnumerateArray().Select(a => a.GetString())];
    }

    /// <summary>
    /// Reads the second attempt without waiting for it, so call FinalAnswers first, as both tests
    /// that check the score do.
    /// </summary>
    private static int Achieved(GameSceneHarness h) =>
        JsonDocument.Parse(h.Attempts()[1].body).RootElement[0].GetProperty("score").GetProperty("achieved").GetInt32();

    [Fact]
    public void Three_right_whacks_are_right_and_post_the_three_right_answers_in_pair_order()
    {
        using var h = Harness(workspace);
        var g = Begin(h);
        h.RunFor(FirstPairAt - 0.1f);
        Assert.Equal(0, g.CurrentAnswerPair);
        var picked = new List<string>();
        for (int pair = 1; pair <= 3; pair++)
        {
            UntilPair(h, g, pair);
            var right = Pick(g, true);
            Assert.True(h.Shows(right.answer!.body!));
            Tap(h, g, right);
            Assert.False(right.IsUp);
            // ActivePair still names the couple after the hit, so this proves that the untouched
            // mole goes down together with the whacked one.
            Assert.False(Pick(g, false).IsUp);
            picked.Add(right.answer.body!);
        }
        Assert.Equal(Zindle.Records.ZindleResponseType.Right, g.SubmittedOutcome);
        Assert.True(g.countdownTimer!.IsStopped);
        // Hidden after 1.9 s and shown after 2.1 s: together the two checks place the result panel
        // about two seconds after the last whack.
        h.RunFor(1.9f);
        Assert.False(h.Node("resultPanel").ActiveInHierarchy);
        h.RunFor(0.2f);
        Assert.True(h.Node("resultPanel").ActiveInHierarchy);
        Assert.True(h.Shows("CORRECT!"));
        Assert.Contains("mole-hit", h.Sounds.Played);
        Assert.Contains("mole-up", h.Sounds.Played);

        Assert.Equal(picked, FinalAnswers(h));
        Assert.Equal(250, Achieved(h));
        h.RunFor(0.3f);
        Assert.True(h.Node("okButton").ActiveInHierarchy);
        Assert.True(g.okButton!.Interactable);
    }

    [Fact]
    public void A_pair_left_alone_for_nine_seconds_goes_down_counts_wrong_with_an_empty_entry_and_the_next_rises_a_second_and_a_half_later()
    {
        using var h = Harness(workspace);
        var g = Begin(h);
        UntilPair(h, g, 1);
        var (a, b) = g.ActivePair;
        // Still up at 8.9 s and down at 9.1 s, which brackets the nine seconds a pair stays up.
        h.RunFor(8.9f);
        Assert.True(a!.IsUp && b!.IsUp);
        h.RunFor(0.2f);
        Assert.False(a.IsUp || b!.IsUp);
        Assert.Contains("mole-down", h.Sounds.Played);
        // Counted from the rise of pair 1, this is 10.3 s and the number is still 1; at 10.5 s,
        // nine seconds plus the gap of one and a half, it is 2.
        h.RunFor(1.2f);
        Assert.Equal(1, g.CurrentAnswerPair);
        h.RunFor(0.2f);
        Assert.Equal(2, g.CurrentAnswerPair);

        var second = Pick(g, true).answer!.body;
        Tap(h, g, Pick(g, true));
        UntilPair(h, g, 3);
        var third = Pick(g, true).answer!.body;
        Tap(h, g, Pick(g, true));

        Assert.Equal(Zindle.Records.ZindleResponseType.Wrong, g.SubmittedOutcome);
        h.RunFor(2.1f);
        Assert.True(h.Shows("INCORRECT!"));
        // The missed pair keeps its place as an empty string, so each entry still lines up with
        // its pair.
        Assert.Equal(new string?[] { "", second, third }, FinalAnswers(h));
        // Two right pairs out of three bring 100, against 250 when all three are right.
        Assert.Equal(100, Achieved(h));
    }

    [Fact]
    public void Time_up_in_the_third_pair_puts_every_mole_down_and_posts_no_final_answer()
    {
        using var h = Harness(workspace);
        var g = Begin(h);
        // No mole is whacked, so pairs 1 and 2 run out by themselves and use up the time that
        // makes the countdown end during pair 3.
        UntilPair(h, g, 3);
        Assert.True(g.ActivePair.First!.IsUp);
        for (int i = 0; i < 60 * 12 && g.SubmittedOutcome == null; i++) h.Host.RunFrame();

        Assert.Equal(Zindle.Records.ZindleResponseType.TimesUp, g.SubmittedOutcome);
        Assert.All(Moles(g), m => Assert.False(m.IsUp));
        h.RunFor(2.1f);
        Assert.True(h.Shows("TIME'S UP!"));
        Assert.True(h.Node("resultPanel").ActiveInHierarchy);
        // Ten more seconds give a late pair or a late post the chance to show itself before the
        // two checks below.
        h.RunFor(10);
        Assert.Equal(3, g.CurrentAnswerPair);
        Assert.Single(h.Attempts());
    }

    [Fact]
    public void Time_up_between_two_pairs_cancels_the_pair_still_to_come()
    {
        using var h = Harness(workspace);
        var (round, question) = h.WhackAMoleQuestion();
        var g = h.Open<WhackAMoleSceneController>(round, question);
        // Time runs out half a second after the second pair's lifetime, a second before the third would rise.
        g.countdownTimer!.totalTime = FirstPairAt + 9 + 1.5f + 9 + 0.5f - WhackAMoleScene.Constants.timerDelay;
        // The shortened time is in place before the round starts. Counted from the rise of pair 1,
        // pair 2 is up from 10.5 s to 19.5 s, time ends at 20 s and pair 3 would rise at 21 s.
        h.Start();
        UntilPair(h, g, 2);
        for (int i = 0; i < 60 * 12 && g.SubmittedOutcome == null; i++) h.Host.RunFrame();

        Assert.Equal(Zindle.Records.ZindleResponseType.TimesUp, g.SubmittedOutcome);
        // The third pair was already scheduled when time ran out, so the end of the round has to
        // drop it; the 12 s that follow would reveal one that was still waiting.
        Assert.False(g.PairPending);
        h.RunFor(12);
        Assert.Equal(2, g.CurrentAnswerPair);
        Assert.All(Moles(g), m => Assert.False(m.IsUp));
        Assert.True(h.Shows("TIME'S UP!"));
        Assert.DoesNotContain(h.LogLines, l => l.Contains("already ended", StringComparison.Ordinal));
        Assert.Single(h.Attempts());
    }

    [Fact]
    public void Every_pair_stands_on_two_different_holes_and_all_three_couples_of_holes_come_up()
    {
        using var h = Harness(workspace);
        var (round, question) = h.WhackAMoleQuestion();
        var g = h.Open<WhackAMoleSceneController>(round, question);
        // A fixed seed makes the 60 draws the same on each run. The round is not started:
        // ShowAnswerPair is called directly, so no clock or timer takes part.
        g.random = new Random(5);
        var right = question.answers!.First(a => a.correct);
        var wrong = question.answers!.First(a => !a.correct);
        var couples = new HashSet<string>();
        int rightOnFirst = 0;
        for (int i = 0; i < 60; i++)
        {
            g.ShowAnswerPair(right, wrong);
            var (a, b) = g.ActivePair;
            Assert.NotSame(a, b);
            Assert.True(a!.master && !b!.master);
            Assert.NotEqual(a.answer!.correct, b.answer!.correct);
            if (a.answer.correct) rightOnFirst++;
            // The names are joined in the order of the pair, so the expected list also demands
            // that the first mole stands on the lower hole; a "mole2+mole1" would fail.
            couples.Add(a.Node.Parent!.Name + "+" + b.Node.Parent!.Name);
            // Puts all three down so that the next draw begins with empty holes.
            foreach (var m in Moles(g)) m.MoleDown();
        }
        Assert.Equal(["mole1+mole2", "mole1+mole3", "mole2+mole3"], couples.Order());
        // An even draw gives about 30 of 60. The wide range allows for chance but fails if the
        // right answer nearly always stands on the same side.
        Assert.InRange(rightOnFirst, 15, 45);
    }

    [Fact]
    public void The_avatar_pair_wears_two_different_colleagues_downloaded_with_the_workspace_cookies()
    {
        using var h = Harness(workspace);
        var g = Begin(h);
        Assert.True(g.StaffAsMoles);
        // The pictures arrive some frames after the scene opens, so wait for both before counting
        // the requests.
        h.RunUntil(() => g.avatar1!.Sprite != null && g.avatar2!.Sprite != null);
        var downloads = h.Workspace.Requests().Where(r => r.path.StartsWith("/media/avatars/", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, downloads.Count);
        Assert.NotEqual(downloads[0].path, downloads[1].path);
        Assert.All(downloads, d => Assert.Contains("Cookie", d.headers, StringComparer.OrdinalIgnoreCase));

        for (int pair = 1; pair <= 3; pair++)
        {
            UntilPair(h, g, pair);
            var (a, b) = g.ActivePair;
            // StaffAsMolesAnswerPair counts from 0 and CurrentAnswerPair from 1; a value of 1
            // means that the second pair wears the faces.
            bool faces = pair - 1 == g.StaffAsMolesAnswerPair;
            Assert.Equal(faces, a!.moleFaceObj!.ActiveInHierarchy);
            Assert.Equal(faces, b!.moleFaceObj!.ActiveInHierarchy);
            if (faces)
            {
                Assert.Same(g.avatar1!.Sprite, a.moleFaceImage!.Sprite);
                Assert.Same(g.avatar2!.Sprite, b.moleFaceImage!.Sprite);
            }
            Tap(h, g, Pick(g, true));
        }
    }

    /// <summary>
    /// Each row leaves fewer than two usable pictures. PORT is replaced by the workspace's port in
    /// the test, and the flag says whether the second picture's download is made to fail.
    /// </summary>
    public static TheoryData<string, bool> LonelyLocations => new()
    {
        // One colleague with a picture: not enough for a pair.
        { """{"result":{"location":"Kiosk","loc_employees":[{"user_id":100,"display_name":"A","avatar":"https://demo.localhost:PORT/media/avatars/100.png"},{"user_id":101,"display_name":"B","avatar":""}]}}""", false },
        // Two, but one picture fails to download.
        { """{"result":{"location":"Kiosk","loc_employees":[{"user_id":100,"display_name":"A","avatar":"https://demo.localhost:PORT/media/avatars/100.png"},{"user_id":101,"display_name":"B","avatar":"https://demo.localhost:PORT/media/avatars/101.png"}]}}""", true },
    };

    [Theory]
    [MemberData(nameof(LonelyLocations))]
    public void Without_two_colleagues_pictures_every_pair_is_plain_moles(string location, bool failDownload)
    {
        using var h = Harness(workspace);
        // The prepared replies must be set before Begin, so that they are in place when the scene
        // opens and asks for the colleagues.
        workspace.Fault("GET", LocationPath, 200, location.Replace("PORT", workspace.Port.ToString(), StringComparison.Ordinal));
        if (failDownload) workspace.Fault("GET", "/media/avatars/101.png", 404, "{\"error\":\"gone\"}");
        var g = Begin(h);
        // In the failing case this waits until both pictures have been asked for; otherwise it is
        // true at once. The 0.3 s after it lets the replies be handled, since StaffAsMoles could
        // be false merely because nothing had arrived yet.
        h.RunUntil(() => !failDownload || h.Workspace.Requests().Count(r => r.path.StartsWith("/media/avatars/", StringComparison.Ordinal)) == 2);
        h.RunFor(0.3f);
        Assert.False(g.StaffAsMoles);

        for (int pair = 1; pair <= 3; pair++)
        {
            UntilPair(h, g, pair);
            Assert.All(Moles(g), m => Assert.False(m.moleFaceObj!.ActiveInHierarchy));
            Tap(h, g, Pick(g, true));
        }
        Assert.Equal(Zindle.Records.ZindleResponseType.Right, g.SubmittedOutcome);
    }

    [Fact]
    public void A_touch_that_moves_onto_a_mole_does_not_whack_it_but_one_that_begins_there_does()
    {
        using var h = Harness(workspace);
        var g = Begin(h);
        UntilPair(h, g, 1);
        var mole = Pick(g, false);
        var onSign = SignOf(g, mole);
        var input = h.Backend.ScriptedInput;
        // The touch begins away from the sign at the same x, slides onto it and is released there,
        // so only its starting point differs from a real whack.
        input.Press(new Vector2(onSign.X, 700));
        input.MoveTo(new Vector2(onSign.X, 500));
        input.MoveTo(onSign);
        input.Release(onSign);
        h.RunFor(0.2f);
        Assert.True(mole.IsUp);
        Assert.Equal(1, g.CurrentAnswerPair);

        // The same mole now goes down, which shows that the drag was ignored because of where it
        // began and not because the mole could not be hit.
        Tap(h, g, mole);
        Assert.False(mole.IsUp);
        Assert.True(mole.GetComponent<Zindle.Platform.Animation.Animator>()!.IsInState("Hit"));
    }

    [Theory]
    [InlineData(Key.Digit1, Key.Digit2, Key.Digit3)]
    [InlineData(Key.Left, Key.Down, Key.Right)]
    public void A_hole_s_key_whacks_its_mole_and_a_hidden_hole_s_key_does_nothing(Key first, Key second, Key third)
    {
        using var h = Harness(workspace);
        Key[] keys = [first, second, third];
        var g = Begin(h);
        var picked = new List<string?>();
        for (int pair = 1; pair <= 3; pair++)
        {
            UntilPair(h, g, pair);
            var moles = Moles(g);
            // Two of the three holes are in use, so exactly one mole is down. Its key is pressed
            // first and must leave both raised moles up.
            int hidden = Array.FindIndex(moles, m => !m.IsUp);
            h.Backend.ScriptedInput.Key(keys[hidden]);
            h.RunFor(0.1f);
            Assert.Equal(2, moles.Count(m => m.IsUp));

            // Only pair 2 is answered wrongly, which makes the whole round Wrong. Its entry is the
            // text of the whacked mole, unlike the empty one of a missed pair.
            var target = pair == 2 ? Pick(g, false) : Pick(g, true);
            h.Backend.ScriptedInput.Key(keys[Array.IndexOf(moles, target)]);
            h.RunFor(0.1f);
            Assert.False(target.IsUp);
            picked.Add(target.answer!.body);
        }
        Assert.Equal(Zindle.Records.ZindleResponseType.Wrong, g.SubmittedOutcome);
        Assert.Equal(picked, FinalAnswers(h));
    }

    /// <summary>
    /// The first value only names the change the test makes to the question; the second is the log
    /// line expected for it.
    /// </summary>
    public static TheoryData<string, string> BadFormats => new()
    {
        { "five answers", WhackAMoleSceneController.Constants.wrongAnswerCountMessage },
        { "four right", WhackAMoleSceneController.Constants.wrongSplitMessage },
    };

    [Theory]
    [MemberData(nameof(BadFormats))]
    public void A_question_that_does_not_split_into_three_pairs_raises_no_mole_and_only_the_timer_ends_it(string fault, string logLine)
    {
        using var h = Harness(workspace);
        var g = Begin(h, q =>
        {
            // The game needs three right and three wrong answers. Removing one leaves five, and
            // turning a wrong one right gives four against two.
            if (fault == "five answers") q.answers!.RemoveAt(0);
            else q.answers!.First(a => !a.correct).correct = true;
        });
        Assert.Contains(logLine, h.LogLines);
        // Long enough for a first pair to have risen and gone down again, so a pair number of 0
        // proves that none was shown.
        h.RunFor(FirstPairAt + 10);
        Assert.Equal(0, g.CurrentAnswerPair);
        Assert.All(Moles(g), m => Assert.False(m.IsUp));
        for (int i = 0; i < 60 * 25 && g.SubmittedOutcome == null; i++) h.Host.RunFrame();
        Assert.Equal(Zindle.Records.ZindleResponseType.TimesUp, g.SubmittedOutcome);
        h.RunFor(2.5f);
        Assert.True(h.Shows("TIME'S UP!"));
        Assert.Single(h.Attempts());
    }
}
