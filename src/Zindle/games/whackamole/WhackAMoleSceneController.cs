/*
 * Runs one round of whack-a-mole from a six-answer question. OnSceneStart splits the answers into
 * right and wrong and asks for the colleagues' pictures; StartEndGame leads to
 * BeginWhackAMoleWithDelay, which schedules the first pair. From there the game loops:
 * ShowAnswerPair raises two moles, Update turns a tap or key into HandleMoleHit, and
 * CollectAnswerPair stores the choice, then schedules the next pair or submits the outcome.
 * currentAnswerPair ties these steps together, since it decides both where a choice is stored and
 * what follows it. TimeIsUp cuts the loop short from outside.
 */
using System.Numerics;
using Zindle.Core;
using Zindle.Platform.Diagnostics;
using Zindle.Platform.Graphics;
using Zindle.Platform.Input;
using Zindle.Platform.Physics;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;
using Zindle.Platform.Timing;
using Zindle.Platform.UI;
using Zindle.Records;
using Zindle.Screens.Profile;

namespace Zindle.Games.WhackAMole;

/// <summary>
/// The whack-a-mole game: the question's six answers rise as three pairs of moles, one right and
/// one wrong answer a pair, and the player whacks the right one. Right only if all three pairs are.
/// One pair may wear two colleagues' faces.
/// </summary>
public sealed class WhackAMoleSceneController : ZindleGameSceneController
{
    public new static class Constants
    {
        /// <summary>From the attempt post's success to the first pair, in seconds.</summary>
        public const float startGameDelayTime = 3.5f;
        public const float resultDelayTime = 2.0f;
        /// <summary>From the end of one pair to the next pair, in seconds.</summary>
        public const float nextPairDelayTime = 1.5f;
        /// <summary>
        /// Must agree with the three cases in CollectAnswerPair and the three answerPair and
        /// selectedAnswer fields, which are written out by hand.
        /// </summary>
        public const int pairs = 3;
        public const string wrongAnswerCountMessage = "The question is not in the correct format! (6 answers";
        public const string wrongSplitMessage = "The question is not in the correct format! (3 correct answers, 3 incorrect answers)";
    }

    public WhackAMoleAnswerHandler? mole1;
    public WhackAMoleAnswerHandler? mole2;
    public WhackAMoleAnswerHandler? mole3;
    public SpriteRenderer? avatar1;
    public SpriteRenderer? avatar2;
    public Camera2D? mainCamera;
    /// <summary>Swings at every tap during play, and at the hole a key whacks.</summary>
    public MalletSwing? mallet;
    /// <summary>"Pair 1 of 3" under the question; its backing shows from the first pair on.</summary>
    public Label? pairText;
    /// <summary>"Get ready!" before the first pair.</summary>
    public ReadyCue? readyCue;
    /// <summary>The draws of the game (holes, sides, avatar pair, colleagues); the app's shared generator unless set.</summary>
    public Random random = ZindleGeneral.SharedRandom;

    private WhackAMoleAnswerHandler? activeMole1;
    private WhackAMoleAnswerHandler? activeMole2;
    /// <summary>
    /// Index i here and in incorrectAnswers makes up pair i. Both stay empty until a question with
    /// six answers is read, and then BeginWhackAMoleWithDelay refuses to start.
    /// </summary>
    private Answer[] correctAnswers = [];
    private Answer[] incorrectAnswers = [];
    private string? selectedAnswer1;
    private string? selectedAnswer2;
    private string? selectedAnswer3;
    /// <summary>
    /// Goes up as a pair rises, so it is 0 before the first pair and 1 to 3 while a choice is being
    /// collected.
    /// </summary>
    private int currentAnswerPair;
    /// <summary>
    /// Counts from 0, unlike the pair number shown on screen: 2 means the third pair.
    /// </summary>
    private int staffAsMolesAnswerPair = 2;
    private bool answerPair1;
    private bool answerPair2;
    private bool answerPair3;
    private bool staffAsMoles;
    /// <summary>
    /// Set from scheduling until the pair rises; TimeIsUp needs it to cancel a pair that is still
    /// waiting.
    /// </summary>
    private Coroutine? pendingPair;
    private bool multiTouchBefore = true;
    /// <summary>
    /// Textures this scene created and must destroy itself in OnDestroy.
    /// </summary>
    private readonly List<Texture> avatarTextures = [];

    /// <summary>The pairs shown so far.</summary>
    public int CurrentAnswerPair => currentAnswerPair;

    /// <summary>The moles of the pair now up (or last up).</summary>
    public (WhackAMoleAnswerHandler? First, WhackAMoleAnswerHandler? Second) ActivePair => (activeMole1, activeMole2);

    /// <summary>Two colleagues' pictures are on their way or in; they go on the pair <see cref="StaffAsMolesAnswerPair"/>.</summary>
    public bool StaffAsMoles => staffAsMoles;

    public int StaffAsMolesAnswerPair => staffAsMolesAnswerPair;

    /// <summary>A next pair is waiting to rise.</summary>
    public bool PairPending => pendingPair is { IsFinished: false };

    /// <summary>
    /// Hole order, first to third. Update pairs index i here with HoleKeys[i], so the two must keep
    /// the same order and length.
    /// </summary>
    private WhackAMoleAnswerHandler?[] Moles => [mole1, mole2, mole3];

    public override void OnSceneStart()
    {
        base.OnSceneStart();
        // The old setting is read before it is overwritten, so that OnDestroy can put it back for
        // the scenes that follow.
        multiTouchBefore = Host.Input.MultiTouchEnabled;
        Host.Input.MultiTouchEnabled = false;
        UpdateSceneForQuestion();
        GetLocationAvatars();
    }

    protected override void OnDestroy()
    {
        Host.Input.MultiTouchEnabled = multiTouchBefore;
        foreach (var t in avatarTextures) Host.Renderer.DestroyTexture(t);
        avatarTextures.Clear();
    }

    public override void UpdateSceneForQuestion()
    {
        // The pattern also rejects a missing question or a null answer list, not just a wrong
        // count. Returning here leaves the answer arrays as they were.
        if (question?.answers is not { Count: 6 } answers)
        {
            Log.Info(Constants.wrongAnswerCountMessage);
            return;
        }
        if (questionText != null) questionText.Text = question.body ?? "";
        // Shuffling before the split is what makes it random which wrong answer meets which right
        // one, as pairs are later formed by equal index.
        var shuffled = ZindleGeneral.ShuffleAnswers(answers.ToArray(), random);
        correctAnswers = shuffled.Where(a => a.correct).ToArray();
        incorrectAnswers = shuffled.Where(a => !a.correct).ToArray();
    }

    public override void StartEndGame() => StartOrLeave(HandlePostQuestionAttemptOnlySuccess);

    public void HandlePostQuestionAttemptOnlySuccess() => BeginWhackAMoleWithDelay(Constants.startGameDelayTime);

    protected override float ResultDelay(ZindleResponseType outcome) => Constants.resultDelayTime;

    public void BeginWhackAMoleWithDelay(float delay)
    {
        // Six answers do not guarantee three of each kind; a split of 4 and 2 passes
        // UpdateSceneForQuestion and is stopped here, before any index can run out of range.
        if (correctAnswers.Length != Constants.pairs || incorrectAnswers.Length != Constants.pairs)
        {
            Log.Info(Constants.wrongSplitMessage);
            return;
        }
        // Gives 0, 1 or 2, drawn anew for each game.
        staffAsMolesAnswerPair = random.Next(Constants.pairs);
        readyCue?.Play(delay);
        ShowAnswerPairWithDelay(correctAnswers[0], incorrectAnswers[0], delay);
    }

    /// <summary>
    /// The callback clears pendingPair before raising the moles, so PairPending is already false
    /// once the pair is up.
    /// </summary>
    public Coroutine ShowAnswerPairWithDelay(Answer correctAnswer, Answer incorrectAnswer, float delay) =>
        pendingPair = Schedule(delay, () =>
        {
            pendingPair = null;
            ShowAnswerPair(correctAnswer, incorrectAnswer);
        });

    public void ShowAnswerPair(Answer correctAnswer, Answer incorrectAnswer)
    {
        // Picks two of the three holes with roughly equal odds: 0.2 gives holes 1 and 2, 0.5 gives
        // 2 and 3, 0.9 gives 1 and 3.
        float v = random.NextSingle();
        (activeMole1, activeMole2) = v < 0.33f ? (mole1, mole2) : v < 0.67f ? (mole2, mole3) : (mole1, mole3);
        // A separate draw for the side, so the hole gives no hint of which answer is right.
        bool firstIsRight = random.NextSingle() < 0.5f;
        var (first, second) = firstIsRight ? (correctAnswer, incorrectAnswer) : (incorrectAnswer, correctAnswer);
        // Compared before the increment below, so both sides count from 0. staffAsMoles is read
        // only now, so a picture that failed to load earlier leaves the pair with plain moles.
        if (staffAsMoles && currentAnswerPair == staffAsMolesAnswerPair)
        {
            activeMole1?.UpdateForAnswer(first, avatar1);
            activeMole2?.UpdateForAnswer(second, avatar2);
        }
        else
        {
            activeMole1?.UpdateForAnswer(first);
            activeMole2?.UpdateForAnswer(second);
        }
        // Both flags are written for every pair because a mole can change roles: mole2 is second
        // when paired with mole1 but first when paired with mole3.
        if (activeMole1 != null) activeMole1.master = true;
        if (activeMole2 != null) activeMole2.master = false;
        activeMole1?.MoleActive();
        activeMole2?.MoleActive();
        currentAnswerPair++;
        if (pairText != null)
        {
            pairText.Text = $"Pair {currentAnswerPair} of {Constants.pairs}";
            pairText.Node.Parent?.SetActive(true);
        }
    }

    public void HandleMoleHit(WhackAMoleAnswerHandler mole)
    {
        // A mole that has not been given an answer has nothing to collect, so the hit is ignored.
        if (mole.answer == null) return;
        mole.MoleHit();
        (mole == activeMole1 ? activeMole2 : activeMole1)?.MoleDown();
        CollectAnswerPair(mole.answer.correct, mole.answer.body);
    }

    public void CollectAnswerPair(bool correct, string? answerString)
    {
        // The pair was counted when it rose, so 1 means the first pair has just been answered and
        // index 1, the second pair, comes next.
        switch (currentAnswerPair)
        {
            case 1:
                answerPair1 = correct;
                selectedAnswer1 = answerString;
                ShowAnswerPairWithDelay(correctAnswers[1], incorrectAnswers[1], Constants.nextPairDelayTime);
                break;
            case 2:
                answerPair2 = correct;
                selectedAnswer2 = answerString;
                ShowAnswerPairWithDelay(correctAnswers[2], incorrectAnswers[2], Constants.nextPairDelayTime);
                break;
            default:
                answerPair3 = correct;
                selectedAnswer3 = answerString;
                EndGameAndSubmitAnswer(false);
                break;
        }
    }

    public void EndGameAndSubmitAnswer(bool timeIsUp)
    {
        // Pairs never answered keep their false, and their selected answers stay null in the
        // submission.
        bool right = answerPair1 && answerPair2 && answerPair3;
        // Running out of time wins over the answers given so far.
        var outcome = timeIsUp ? ZindleResponseType.TimesUp : right ? ZindleResponseType.Right : ZindleResponseType.Wrong;
        SubmitOutcome(outcome, [selectedAnswer1, selectedAnswer2, selectedAnswer3]);
    }

    public override void TimeIsUp()
    {
        // A pair still waiting to rise would otherwise come up after the end and end the game again.
        StopCoroutine(pendingPair);
        pendingPair = null;
        foreach (var mole in Moles) mole?.MoleDown();
        EndGameAndSubmitAnswer(true);
    }

    // ---- colleagues' faces -----------------------------------------------------------------

    public void GetLocationAvatars()
    {
        if (GameManager.Instance?.currentUser is not { } user)
        {
            staffAsMoles = false;
            return;
        }
        Api.GetLocation(user.location_id, location =>
        {
            // The reply can arrive after the scene has gone, so each callback checks IsDestroyed
            // first.
            if (!IsDestroyed) CheckLocationForAvatars(location);
        }, (_, _) =>
        {
            if (!IsDestroyed) staffAsMoles = false;
        });
    }

    public void CheckLocationForAvatars(Location location)
    {
        if (location.loc_employees == null)
        {
            staffAsMoles = false;
            return;
        }
        var urls = location.loc_employees.Select(e => e?.avatar).Where(u => !string.IsNullOrEmpty(u)).Cast<string>().ToList();
        // Two usable pictures are the minimum; with a single one the redraw loop below would never
        // end.
        if (urls.Count < 2)
        {
            staffAsMoles = false;
            return;
        }
        staffAsMoles = true;
        int i = random.Next(urls.Count), j;
        // Redraws until the index differs, so two different list entries are used.
        do j = random.Next(urls.Count);
        while (j == i);
        SetMoleImage(urls[i], avatar1);
        SetMoleImage(urls[j], avatar2);
    }

    public void SetMoleImage(string url, SpriteRenderer? image)
    {
        var game = GameManager.Instance;
        // The cookie header is built only when the user has a cookie string; otherwise null is
        // passed.
        string? cookies = game?.currentUserCookiesString() != null ? game.currentUserCookiesRequestHeaderString() : null;
        ImageDownload.Get(Host, url, cookies, (picture, _) =>
        {
            if (IsDestroyed) return;
            var texture = Host.Renderer.CreateTexture(picture.Width, picture.Height, RoundPicture.Mask(picture));
            avatarTextures.Add(texture);
            if (image != null) image.Sprite = new Sprite(texture, new RectF(0, 0, texture.Width, texture.Height), FaceSize, Vector2.Zero);
        }, _ =>
        {
            // One failed download is enough to drop the faces for both moles.
            if (!IsDestroyed) staffAsMoles = false;
        });
    }

    /// <summary>A colleague's face on a mole, in world units.</summary>
    public static readonly Vector2 FaceSize = new(1.7f, 1.7f);

    // ---- input -----------------------------------------------------------------------------

    // On the desktop the holes are keys too: 1, 2 and 3, or the left, down and right arrows.
    private static readonly (Key Digit, Key Arrow)[] HoleKeys = [(Key.Digit1, Key.Left), (Key.Digit2, Key.Down), (Key.Digit3, Key.Right)];

    /// <summary>
    /// False before the start and again once an outcome is submitted, which shuts out late keys and
    /// swings.
    /// </summary>
    private bool Playing => gameHasStarted && SubmittedOutcome == null;

    protected override void Update(float dt)
    {
        var input = Host.Input;
        // Only the frame in which the first touch begins counts, so holding or dragging a finger
        // does not whack again.
        if (input.TouchCount > 0 && input.GetTouch(0) is { Phase: TouchPhase.Began } touch && mainCamera != null)
        {
            var world = mainCamera.ScreenToWorld(touch.Position);
            var hit = PhysicsWorld2D.Of(Scene).OverlapPoint(world);
            if (Playing) mallet?.Swing(world);
            if (hit != null && hit.Node.Name == WhackAMoleAnswerHandler.Constants.objectName
                && hit.Node.GetComponent<WhackAMoleAnswerHandler>() is { } mole)
                HandleMoleHit(mole);
        }
        if (input.KeysPressed.Count == 0 || !Playing) return;
        var moles = Moles;
        for (int i = 0; i < HoleKeys.Length; i++)
        {
            var (digit, arrow) = HoleKeys[i];
            // Keys act only on raised moles; a key for an empty hole is left unconsumed.
            if (moles[i] is not { IsUp: true } mole) continue;
            if ((input.WasKeyPressed(digit) && input.TryConsumeKey(digit)) || (input.WasKeyPressed(arrow) && input.TryConsumeKey(arrow)))
            {
                mallet?.Swing(mole.Node.Position2 + MoleHead);
                HandleMoleHit(mole);
                // At most one mole is whacked by key per frame, so pressing two hole keys together
                // cannot answer twice.
                return;
            }
        }
    }

    /// <summary>Where a key's mallet lands on a raised mole, from its hole.</summary>
    public static readonly Vector2 MoleHead = new(0, 1.9f);
}
