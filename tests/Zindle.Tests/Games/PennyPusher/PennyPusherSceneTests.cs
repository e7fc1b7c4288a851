/*
 * Plays whole rounds of the coin game and checks the chain from a chosen answer to the posted
 * score. A choice releases a coin, its landing on the drawer starts the settling, the push and the
 * ending, and the ending brings the result panel; a separate delay counted from the choice opens
 * the panel when the coin never lands. Tests open a question through the shared helpers, fix the
 * draws before play starts and wait until the answers are targetable before choosing. Delays are
 * measured on the harness clock, so they do not depend on the speed of the machine.
 */
using System.Numerics;
using Zindle.Games.PennyPusher;
using Zindle.Platform.Input;
using Zindle.Platform.Particles;
using Zindle.Platform.Physics;
using Zindle.Records;
using Zindle.Tests.Server.Support;
using static Zindle.Tests.Games.PennyPusher.PennyPusherPlay;

namespace Zindle.Tests.Games.PennyPusher;

/// <summary>
/// The penny pusher on the headless host against the workspace, with the manual clock and the real
/// physics world: taps and keys drop the coins, the machine's draws are decided by the test.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class PennyPusherSceneTests(GamesWorkspaceFixture workspace) : IClassFixture<GamesWorkspaceFixture>
{
    /// <summary>
    /// One step of game time, used as the tolerance for delays, since a change is seen only at a
    /// frame's end. A delay of 2.0 s with one frame below and three above is accepted from about
    /// 1.983 to 2.05 s.
    /// </summary>
    private const double Frame = 1.0 / 60;
    private const string Hum = PennyPusherSounds.DrawerHum;

    /// <summary>The draws of the edge coins' count: a right answer's 3..6, or a wrong answer's coin toss.</summary>
    private static DrawRandom Draws(int? rightCount = null, bool? toss = null) => new()
    {
        Range = (lo, hi) => lo == 3 && hi == 7 ? rightCount : null,
        Single = () => toss is { } t ? (t ? 0.9f : 0.1f) : null,
    };

    /// <summary>
    /// The two cases are the ends of the draw, whose upper limit of 7 is left out. The waits below
    /// follow the machine's stages in order, and each reads state that the stage before it has set.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(6)]
    public void A_right_answer_drops_its_coin_through_the_pins_pushes_its_edge_coins_off_and_brings_the_shower_and_the_panel(int drawn)
    {
        using var h = Harness(workspace);
        var g = Begin(h, draws: Draws(rightCount: drawn));
        var m = g.Machine!;
        UntilTargetable(h, g);
        var right = Pick(g, true);
        var coin = right.answerCoinObject!;
        float cameraAtTop = Camera(h).Position2.Y;

        h.Tap(right.Node.Name);
        double tapped = Now(h);
        Assert.Equal(ZindleResponseType.Right, g.SubmittedOutcome);
        Assert.True(g.countdownTimer!.IsStopped);
        Assert.True(right.IsSelected);
        // A choice closes all three answers at once, the chosen one included, so no second coin
        // can be picked while the first falls.
        Assert.All(Answers(g), a => Assert.False(a.IsTargetable));
        Assert.True(Released(coin));
        Assert.Equal(4f, Body(coin).Mass);
        Assert.Equal(2.5f, Body(coin).GravityScale);
        Assert.All(Answers(g).Where(a => a != right), a => Assert.False(Released(a.answerCoinObject!)));

        Assert.True(Until(h, () => m.coinHasCollided, 9), "the coin never landed on the drawer");
        Assert.Same(coin, m.FallenCoin);
        Assert.Contains(h.Sounds.Played, s => s.StartsWith("pusher-pin-", StringComparison.Ordinal));
        // The camera has to follow the coin down; more than five world units shows that it left
        // the pins for the drawer.
        Assert.True(Camera(h).Position2.Y < cameraAtTop - 5, "the camera stayed at the top");
        Assert.Contains(Hum, h.Sounds.Played);

        Assert.True(Until(h, () => m.CoinIsOnDrawer, 2.5f));
        var flat = m.flatCoinObject!;
        // Once settled, the falling coin is hidden and a flat one takes its place at the same X,
        // so the swap does not make it jump sideways.
        Assert.False(coin.ActiveInHierarchy);
        Assert.True(flat.ActiveInHierarchy);
        Assert.Equal(coin.Position.X, flat.Position.X, 3);
        Assert.Contains(PennyPusherSounds.CoinSettle, h.Sounds.Played);

        Assert.True(Until(h, () => m.CoinsHaveBeenPushedOff, 1.5f));
        // The flat coin is by now a child of the drawer and moves with it. The edge coins go the
        // other way: they lose their parent on release, or the drawer would still carry them while
        // they fall.
        Assert.Same(m.slidingDrawerObject, flat.Parent);
        Assert.Equal(drawn, m.NumberOfCoinsToDrop);
        Assert.True(h.Shows(PennyPusherAnimationManager.Constants.pushSignText));
        var released = m.drawerDropCoins.Where(Released).ToList();
        // Coins are released from the front of the list, so a draw of 3 frees entries 0, 1 and 2
        // and leaves the rest held.
        Assert.Equal(m.drawerDropCoins.Take(drawn), released);
        Assert.All(released, c => Assert.Null(c.Parent));
        Assert.All(released, c => Assert.Equal(2f, Body(c).GravityScale));

        Assert.True(Until(h, () => m.FinalAnimationTriggered, 1.5f));
        double ending = Now(h);
        Assert.True(h.Shows(PennyPusherAnimationManager.Constants.jackpotSignText));
        var shower = m.coinsFallingParticles!;
        Assert.True(Until(h, () => shower.IsPlaying, 1));
        // The shower follows the ending by 0.17 s, and the tray's coins start to rise 0.67 s after
        // that, about 0.84 s into the ending.
        Assert.InRange(Now(h) - ending, 0.17 - Frame, 0.17 + 2 * Frame);
        Assert.All(m.coinClumps, c => Assert.True(c.ActiveInHierarchy && Released(c)));
        Assert.Contains(PennyPusherSounds.Cascade, h.Sounds.Played);
        double showerAt = Now(h);
        Assert.True(Until(h, () => m.MachineAnimator!.IsInState(PennyPusherAnimationManager.Constants.trayCoinsRiseTrigger), 1.5f));
        Assert.InRange(Now(h) - showerAt, 0.67 - Frame, 0.67 + 3 * Frame);

        // The edge coins and the clumps fall into the tray and the winnings board counts them.
        Assert.True(Until(h, () => released.All(c => c.Position2.Y < 2.4f), 2));
        // Checked before the wait below, so that the panel is known to open after the coins are in
        // the tray and not during their fall.
        Assert.False(ResultShown(h));
        Assert.True(Until(h, () => ResultShown(h), 4));
        Assert.InRange(Now(h) - ending, 3.5 - Frame, 3.5 + 3 * Frame);
        // A right answer also has a 12 s delay of its own that opens the panel. Arriving sooner
        // shows that the machine's ending opened it.
        Assert.True(Now(h) - tapped < 12);
        Assert.True(h.Shows("CORRECT!"));
        Assert.Contains("jingle", h.Sounds.Played);
        var counter = h.Host.Active.FindComponent<TrayCounter>()!;
        // The edge coins must all be counted, while clumps may partly miss the tray. The upper
        // bound is reached when each clump adds its full number of coins.
        Assert.InRange(counter.Count, drawn, drawn + m.coinClumps.Count * PennyPusherScene.Constants.coinsInAClump);
        Assert.True(counter.Count > drawn, "no clump reached the tray");

        // The helper waits for the second attempt post and reads that one, because the first is
        // sent without the answer.
        var final = FinalPost(h);
        Assert.Equal(250, final.GetProperty("score").GetProperty("achieved").GetInt32());
        Assert.Equal(right.answer!.body, final.GetProperty("answers")[0].GetString());
        // Only the first run of the result sequence plays: the submit step's later one does nothing more.
        int jingles = h.Sounds.Played.Count(s => s == "jingle");
        // Runs on to 12.2 s after the tap, just past the 12 s delay, so a second result sequence
        // would have had its chance to play the jingle.
        h.RunFor((float)(tapped + 12.2 - Now(h)));
        Assert.Equal(jingles, h.Sounds.Played.Count(s => s == "jingle"));
        Assert.True(g.okButton!.Interactable);
    }

    /// <summary>
    /// The toss is a draw of 0.9 for true and 0.1 for false. Without a prize the high draw pushes
    /// off no coins and the panel follows after 2.0 s; the low draw pushes off three and the panel
    /// takes 2.5 s.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 2.0)]
    [InlineData(false, 3, 2.5)]
    public void A_wrong_answer_without_a_prize_pushes_off_none_or_three_and_the_panel_follows_the_ending(bool toss, int coins, double afterEnding)
    {
        using var h = Harness(workspace);
        var g = Begin(h, draws: Draws(toss: toss));
        var m = g.Machine!;
        UntilTargetable(h, g);
        var wrong = Pick(g, false);
        h.Tap(wrong.Node.Name);
        Assert.Equal(ZindleResponseType.Wrong, g.SubmittedOutcome);

        Assert.True(Until(h, () => m.FinalAnimationTriggered, 9), "the machine never ended its show");
        double ending = Now(h);
        Assert.Equal(coins, m.NumberOfCoinsToDrop);
        Assert.Equal(coins, m.drawerDropCoins.Count(Released));
        Assert.True(Until(h, () => ResultShown(h), 3));
        Assert.InRange(Now(h) - ending, afterEnding - Frame, afterEnding + 3 * Frame);
        Assert.True(h.Shows("INCORRECT!"));
        // The shift may still be running or be over by the time the panel opens, so either state
        // counts. With no coins to push, neither may be entered.
        Assert.Equal(coins > 0, m.MachineAnimator!.IsInState("Shifted") || m.MachineAnimator.IsInState(PennyPusherAnimationManager.Constants.shiftCoinsTrigger));
        Assert.False(m.coinsFallingParticles!.IsPlaying);
        Assert.False(h.Shows(PennyPusherAnimationManager.Constants.jackpotSignText));
        Assert.All(m.coinClumps, c => Assert.False(c.ActiveInHierarchy));
        Assert.False(Released(m.instantPrize!));

        var final = FinalPost(h);
        Assert.Equal(100, final.GetProperty("score").GetProperty("achieved").GetInt32());
        Assert.Equal(wrong.answer!.body, final.GetProperty("answers")[0].GetString());
    }

    /// <summary>
    /// With a prize the high draw gives one coin where it would give none without, so something
    /// falls ahead of the prize. The low draw gives three in both cases.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 3)]
    public void A_wrong_answer_with_the_seeded_prize_pushes_off_one_or_three_coins_and_the_prize_drops_into_the_tray(bool toss, int coins)
    {
        using var h = Harness(workspace);
        var g = Begin(h, prize: true, draws: Draws(toss: toss));
        var m = g.Machine!;
        h.RunFor(0.2f);
        // The win is known from the start of play, before any answer is chosen, and the machine
        // has been told of it too.
        Assert.True(g.instantPrizeHasBeenWon);
        Assert.True(m.InstantPrizeWin);
        Assert.True(m.TimerHasStarted);
        Assert.True(h.Node("instantPrizeDetails").ActiveInHierarchy);
        UntilTargetable(h, g);
        h.Tap(Pick(g, false).Node.Name);
        // The result sequence has begun: the badge gives way to the machine.
        Assert.False(h.Node("instantPrizeDetails").ActiveInHierarchy);

        Assert.True(Until(h, () => m.FinalAnimationTriggered, 9));
        double ending = Now(h);
        Assert.Equal(coins, m.drawerDropCoins.Count(Released));
        var prize = m.instantPrize!;
        Assert.True(Until(h, () => Released(prize), 1));
        // The prize is let go at the same 0.17 s into the ending at which a right answer gets its
        // shower; here the shower stays off.
        Assert.InRange(Now(h) - ending, 0.17 - Frame, 0.17 + 2 * Frame);
        Assert.Equal(6f, Body(prize).Mass);
        Assert.Equal(2f, Body(prize).GravityScale);
        Assert.True(Until(h, () => prize.Position2.Y < 2.2f, 2), "the prize never reached the tray");
        Assert.False(m.coinsFallingParticles!.IsPlaying);

        Assert.True(Until(h, () => ResultShown(h), 3));
        Assert.InRange(Now(h) - ending, 2.5 - Frame, 2.5 + 3 * Frame);
        // The panel opens without the prize message, which follows within 2.5 s. Looking for both
        // at once would fail.
        Assert.False(h.Node("prizeMessage").ActiveInHierarchy);
        Assert.True(Until(h, () => h.Node("prizeMessage").ActiveInHierarchy, 2.5f));
        Assert.False(string.IsNullOrEmpty(g.instantPrizeDisplayHandler!.prizeMessage!.Text));
        Assert.True(h.Shows(g.instantPrizeDisplayHandler.prizeMessage.Text));
    }

    /// <summary>
    /// Covers the delay counted from the choice: 12 s for a right answer and 11 s for a wrong one.
    /// It is the only way to the result when the machine's show never begins.
    /// </summary>
    [Theory]
    [InlineData(true, 12.0)]
    [InlineData(false, 11.0)]
    public void A_coin_that_never_reaches_the_drawer_still_opens_the_panel_after_the_game_s_delay(bool right, double delay)
    {
        using var h = Harness(workspace);
        var g = Begin(h);
        UntilTargetable(h, g);
        var answer = Pick(g, right);
        h.Tap(answer.Node.Name);
        // The clock is read after the tap has been carried through, so the choice is dated one
        // frame back.
        double tapped = Now(h) - Frame;
        // Jammed on its way down.
        h.RunFor(0.6f);
        // Taking the body out of the physics world stops it in mid-air, so the landing that starts
        // the machine's show cannot happen.
        Body(answer.answerCoinObject!).Simulated = false;

        Assert.True(Until(h, () => ResultShown(h), 13));
        Assert.InRange(Now(h) - tapped, delay - Frame, delay + 3 * Frame);
        Assert.False(g.Machine!.coinHasCollided);
        Assert.False(g.Machine.FinalAnimationTriggered);
        Assert.True(h.Shows(right ? "CORRECT!" : "INCORRECT!"));
        Assert.Equal(right ? 250 : 100, FinalPost(h).GetProperty("score").GetProperty("achieved").GetInt32());
    }

    /// <summary>
    /// The heights decide when the second coin lands: from 0.9 units it arrives while the first is
    /// settling, from 8 units only later. The first starts 0.05 above the drawer and so lands
    /// first.
    /// </summary>
    [Theory]
    [InlineData(0.9f)]
    [InlineData(8f)]
    public void A_second_coin_on_the_drawer_is_ignored_while_the_first_settles_and_after(float secondHeight)
    {
        using var h = Harness(workspace);
        var g = Begin(h);
        var m = g.Machine!;
        UntilTargetable(h, g);
        var (first, second) = (Answers(g)[0], Answers(g)[1]);
        var firstCoin = first.answerCoinObject!;
        var secondCoin = second.answerCoinObject!;
        HoldOverDrawer(g, firstCoin, -2, 0.05f);
        HoldOverDrawer(g, secondCoin, 2, secondHeight);
        // Both coins are let go directly on their handlers, because the game itself accepts one
        // choice only. Starting at X -2 and 2 keeps them from striking each other on the way down.
        first.SetSelected(true);
        second.ReleaseCoin();

        Assert.True(Until(h, () => m.coinHasCollided, 3));
        Assert.Same(firstCoin, m.FallenCoin);
        // Long enough for the second coin to land and settle too.
        h.RunFor(3.5f);
        Assert.Same(firstCoin, m.FallenCoin);
        // Without this check the test would also pass if the second coin had got stuck above and
        // never touched the drawer.
        Assert.True(secondCoin.Position2.Y < 11, "the second coin never came down to the drawer");
        Assert.True(Until(h, () => m.CoinIsOnDrawer, 2.5f));
        Assert.Equal(firstCoin.Position.X, m.flatCoinObject!.Position.X, 3);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void A_coin_that_lands_against_a_wall_stays_on_the_drawer_through_its_strokes(int side)
    {
        using var h = Harness(workspace);
        var g = Begin(h);
        UntilTargetable(h, g);
        var answer = Answers(g)[0];
        var coin = answer.answerCoinObject!;
        var drawer = g.Machine!.slidingDrawerObject!;
        // At the drawer's outer end its top is at its lowest, rolling towards the wall.
        Assert.True(Until(h, () => drawer.Position2.Y < PennyPusherScene.Constants.drawerOutY + 0.02f, 3));
        HoldOverDrawer(g, coin, side * 3.8f, 0.02f);
        answer.SetSelected(true);
        // The coin's mass is 4, so an impulse of 10 sends it at the wall at 2.5 units a second, on
        // top of the drawer's slope.
        Body(coin).AddImpulse(new Vector2(side * 10, 0));
        float lowest = float.MaxValue;
        // Runs for up to 300 frames, or 5 s, and stops early when the flat coin replaces this one.
        // The height is taken relative to the drawer, so the drawer's own rise and fall does not
        // count as the coin falling.
        for (int i = 0; i < 60 * 5 && coin.ActiveInHierarchy; i++)
        {
            h.Host.RunFrame();
            lowest = MathF.Min(lowest, coin.Position2.Y - drawer.Position2.Y);
        }
        // The coin's centre sits a radius over the drawer's top, which is 0.8 over the drawer's middle.
        Assert.True(lowest > 0.8f + PennyPusherScene.Constants.coinRadius - 0.1f, $"the coin fell off the drawer ({lowest:F2} over its middle)");
        Assert.True(g.Machine.coinHasCollided);
    }

    [Fact]
    public void Time_up_closes_the_answers_shows_its_panel_two_seconds_later_and_posts_no_final_answer()
    {
        using var h = Harness(workspace);
        var g = Begin(h);
        UntilTargetable(h, g);
        Assert.True(Until(h, () => g.SubmittedOutcome != null, 35));
        double up = Now(h);
        Assert.Equal(ZindleResponseType.TimesUp, g.SubmittedOutcome);
        Assert.Equal(ZindleResponseType.TimesUp, g.ConfirmedResponseType);
        Assert.Null(g.CurrentSelectedAnswer);
        Assert.All(Answers(g), a => Assert.False(a.IsTargetable));

        // A key pressed after time is up must not drop a coin or change the outcome, which the
        // checks on the coins further down confirm.
        h.Backend.ScriptedInput.Key(Key.A);
        Assert.True(Until(h, () => ResultShown(h), 3));
        Assert.InRange(Now(h) - up, 2.0 - Frame, 2.0 + 3 * Frame);
        Assert.True(h.Shows("TIME'S UP!"));
        Assert.Contains("buzzer", h.Sounds.Played);
        // Twelve more seconds outlast the wait for a result after an answer, so a late coin,
        // ending or post would show. The single attempt is the one made when play began.
        h.RunFor(12);
        Assert.All(Answers(g), a => Assert.False(Released(a.answerCoinObject!)));
        Assert.False(g.Machine!.FinalAnimationTriggered);
        Assert.Single(h.Attempts());
    }

    [Fact]
    public void Without_a_prize_the_drawer_is_silent_on_the_instructions_hums_once_play_starts_and_is_muted_from_the_ending()
    {
        using var h = Harness(workspace);
        var (round, questions) = GameDay(h);
        var g = h.Open<PennyPusherSceneController>(round, questions[0]);
        UseDraws(g, Draws(toss: true));
        // Five seconds is long enough for the drawer to hum if its timer were running; the timer
        // starts only with play.
        h.RunFor(5);
        Assert.DoesNotContain(Hum, h.Sounds.Played);
        Assert.False(g.Machine!.TimerHasStarted);

        h.Start();
        Assert.False(g.instantPrizeHasBeenWon);
        Assert.True(g.Machine.TimerHasStarted);
        h.RunFor(2.4f);
        Assert.InRange(h.Sounds.Played.Count(s => s == Hum), 1, 3);

        UntilTargetable(h, g);
        h.Tap(Pick(g, false).Node.Name);
        Assert.True(Until(h, () => g.Machine.FinalAnimationTriggered, 9));
        Assert.True(g.Machine.DrawerSoundMuted);
        // Counted at the ending and again 5 s later: the number must not grow, though the hums
        // played before remain in the list.
        int hums = h.Sounds.Played.Count(s => s == Hum);
        h.RunFor(5);
        Assert.Equal(hums, h.Sounds.Played.Count(s => s == Hum));
    }

    [Theory]
    [InlineData(Key.A, 0)]
    [InlineData(Key.Digit2, 1)]
    [InlineData(Key.C, 2)]
    [InlineData(Key.Digit3, 2)]
    public void An_answer_s_key_drops_its_coin_once_the_answers_open_and_only_the_first_key_counts(Key key, int index)
    {
        using var h = Harness(workspace);
        var g = Begin(h);
        // Pressed before the answers open. The key must be dropped and not kept for later, which
        // is why it is pressed again below.
        h.Backend.ScriptedInput.Key(key);
        h.RunFor(0.2f);
        Assert.Null(g.SubmittedOutcome);
        Assert.All(Answers(g), a => Assert.False(Released(a.answerCoinObject!)));

        UntilTargetable(h, g);
        h.Backend.ScriptedInput.Key(key);
        h.RunFor(0.1f);
        var chosen = Answers(g)[index];
        Assert.True(chosen.IsSelected);
        Assert.True(Released(chosen.answerCoinObject!));
        Assert.Equal(chosen.answer!.correct ? ZindleResponseType.Right : ZindleResponseType.Wrong, g.SubmittedOutcome);

        // The later keys include a digit as well as letters, so both ways of choosing are shown to
        // be closed after the first choice.
        foreach (var other in new[] { Key.A, Key.B, Key.C, Key.Digit1 }) h.Backend.ScriptedInput.Key(other);
        h.RunFor(0.2f);
        Assert.Equal(1, Answers(g).Count(a => Released(a.answerCoinObject!)));
        Assert.Equal(chosen.answer.body, FinalPost(h).GetProperty("answers")[0].GetString());
    }

    [Fact]
    public void The_keyboard_alone_plays_it_Enter_starts_a_letter_drops_its_coin_and_Enter_leaves_after_the_result()
    {
        using var h = Harness(workspace);
        var (round, questions) = GameDay(h);
        var g = h.Open<PennyPusherSceneController>(round, questions[0]);
        h.RunFor(0.3f);
        h.Backend.ScriptedInput.Key(Key.Enter);
        h.RunUntil(() => g.gameHasStarted);
        UntilTargetable(h, g);
        h.Backend.ScriptedInput.Key(Key.B);
        h.RunFor(0.1f);
        Assert.True(g.answerHandlerB!.IsSelected);
        // The wait of 14 s covers even the 12 s delay after a right answer. The button must be
        // interactable too, or Enter would come too early to leave.
        Assert.True(Until(h, () => ResultShown(h) && g.okButton!.Interactable, 14));
        h.Backend.ScriptedInput.Key(Key.Enter);
        h.RunFor(1.3f);
        // Either question list will do, since which of the two opens is not what is tested here.
        Assert.Contains(h.ScenesLoaded, s => s is Zindle.Screens.Shell.SceneNames.QuestionsForPhone or Zindle.Screens.Shell.SceneNames.QuestionsForTablet);
    }

    [Fact]
    public void Pointing_at_an_open_answer_lifts_its_coin_in_the_slot()
    {
        using var h = Harness(workspace);
        var g = Begin(h);
        // The answers have sprung into place, but are not open yet.
        h.RunFor(0.5f);
        var answer = Answers(g)[1];
        var slot = answer.slotCoin!;
        var rest = answer.answerCoinObject!.Position2;
        var rect = answer.Node.GetComponent<Zindle.Platform.UI.RectTransform>()!.ScreenRect;
        var onIt = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);

        h.Backend.ScriptedInput.Hover(onIt);
        h.RunFor(0.3f);
        Assert.False(slot.IsLifted);
        // The pointer leaves and comes back, so the lift seen next comes from pointing at an open
        // answer.
        h.Backend.ScriptedInput.Hover(new Vector2(5, 5));
        UntilTargetable(h, g);
        h.Backend.ScriptedInput.Hover(onIt);
        h.RunFor(0.4f);
        Assert.True(slot.IsLifted);
        Assert.True(answer.answerCoinObject!.Position2.Y > rest.Y + 0.2f);
        h.Backend.ScriptedInput.Hover(new Vector2(5, 5));
        h.RunFor(0.4f);
        Assert.False(slot.IsLifted);
        // Compared to one decimal only, as the coin may not have come fully to rest 0.4 s after
        // the pointer leaves.
        Assert.Equal(rest.Y, answer.answerCoinObject.Position2.Y, 1);
    }

    [Fact]
    public void The_answers_are_shuffled_onto_A_B_and_C_and_a_question_without_three_answers_fills_none()
    {
        using var h = Harness(workspace);
        var (round, questions) = GameDay(h);
        var g = h.Open<PennyPusherSceneController>(round, questions[2]);
        // Both sides are sorted because the shuffle may put any answer on any letter; the labels
        // below must still read A, B, C in order.
        Assert.Equal(questions[2].answers!.Select(a => a.body).Order(), Answers(g).Select(a => a.answer!.body).Order());
        Assert.All(Answers(g), a => Assert.Equal(a.answer!.body, a.answerText!.Text));
        Assert.Equal(["A", "B", "C"], Answers(g).Select(a => a.answerLetterLabel!.Text));
        Assert.Equal(questions[2].body, g.questionText!.Text);

        var upper = g.Machine!.upperPins!;
        // Opening the scene picks a side at random, so only the distance is checked. With the draw
        // fixed, 0.9 moves the pins to 0.3 and 0.1 to -0.3.
        Assert.Equal(0.3f, MathF.Abs(upper.LocalPosition.X), 3);
        var draws = Draws(toss: true);
        g.Machine.random = draws;
        g.Machine.RandomiseUpperPinsPosition();
        Assert.Equal(0.3f, upper.LocalPosition.X, 3);
        draws.Single = () => 0.1f;
        g.Machine.RandomiseUpperPinsPosition();
        Assert.Equal(-0.3f, upper.LocalPosition.X, 3);

        var two = questions[0];
        // Removes an answer from the fetched question itself, leaving two of three. The scene is
        // then opened again with it, and must leave all three handlers empty and deaf to taps and
        // keys instead of filling two.
        two.answers!.RemoveAt(0);
        g = h.Open<PennyPusherSceneController>(round, two);
        Assert.All(Answers(g), a => Assert.Null(a.answer));
        Assert.All(Answers(g), a => Assert.Equal("", a.answerText!.Text));
        h.Start();
        h.RunFor(2);
        h.Tap(g.answerHandlerA!.Node.Name);
        h.Backend.ScriptedInput.Key(Key.B);
        h.RunFor(1);
        Assert.Null(g.SubmittedOutcome);
        Assert.All(Answers(g), a => Assert.False(Released(a.answerCoinObject!)));
    }
}
