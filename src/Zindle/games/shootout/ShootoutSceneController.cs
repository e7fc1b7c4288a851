/*
 * Runs one penalty from start to result by moving a phase through Instructions, Starting and
 * Aiming, then either to Shot and on to Goal or Saved, or to TimeUp. Aiming stores an answer and a
 * goal area through SelectAnswer; SubmitCurrentAnswer turns them into an outcome and a landing
 * point. TriggerInitialAnimations and TriggerFinalAnimations read the same stored answer
 * afterwards, so it must stay set until the shot has played out. Separately, the scene loads the
 * player's own picture and a random colleague's as commentator, and owns the textures made for
 * them.
 */
using System.Collections;
using System.Numerics;
using Zindle.Core;
using Zindle.Platform.Animation;
using Zindle.Platform.Audio;
using Zindle.Platform.Diagnostics;
using Zindle.Platform.Graphics;
using Zindle.Platform.Input;
using Zindle.Platform.Physics;
using Zindle.Platform.Scenes;
using Zindle.Platform.Timing;
using Zindle.Platform.UI;
using Zindle.Records;
using Zindle.Screens.Profile;

namespace Zindle.Games.Shootout;

/// <summary>
/// The shootout: a three-answer question played as a penalty. The player aims at one of three goal
/// areas, each labelled with an answer, and swipes the ball; the aimed area decides the answer and
/// the swipe only shapes the flight. A right answer beats the keeper, a wrong one is saved.
/// </summary>
public sealed class ShootoutSceneController : ZindleGameSceneController
{
    public new static class Constants
    {
        /// <summary>From the attempt post's success to the goal opening, in seconds.</summary>
        public const float startGameDelayTime = 1.5f;
        public const float correctDelayTime = 6.0f;
        public const float incorrectDelayTime = 5.0f;
        public const float timesUpDelayTime = 2.0f;
        public const string goalScore = "1:0";
        /// <summary>
        /// UpdateSceneForQuestion accepts only this many answers and gives one to each of the three
        /// areas. Raising it alone would leave an answer without an area; lowering it would make
        /// the loop index past the shuffled answers.
        /// </summary>
        public const int answerCount = 3;
    }

    public Node? strikeTarget;
    public ShootoutAnswerHandler? answerHandlerA;
    public ShootoutAnswerHandler? answerHandlerB;
    public ShootoutAnswerHandler? answerHandlerC;
    public Animator? strikerAnimator;
    public ShootoutKeeperHandler? keeperHandler;
    /// <summary>
    /// The save points follow the areas: A is left, B is center and C is right, as
    /// WrongWaySavePoint relies on.
    /// </summary>
    public Vector3 savePointA;
    public Vector3 savePointB;
    public Vector3 savePointC;
    public BoxVolume? goalSafeZone;
    public EdgeCollider2D? goalBoundaryCollider;
    public Label? scoreText;
    public Node? playerMask;
    public Image? playerAvatarImage;
    public Node? commentatorMask;
    public Image? commentatorAvatarImage;
    /// <summary>Raised when play starts; the scene hangs its effects on it.</summary>
    public event Action? startGameEvents;
    public float resultVolume = 1f;
    public AudioClip? goalSound;
    public AudioClip? savedSound;

    public ShootoutBallHandler? ballHandler;
    public Camera2D? mainCamera;
    /// <summary>The draws of the game (answer order, the keeper's wrong way, the commentator); the app's shared generator unless set.</summary>
    public Random random = ZindleGeneral.SharedRandom;

    /// <summary>
    /// Null means nothing is aimed at, which SubmitCurrentAnswer reports as time up and both
    /// animation steps take as nothing to play.
    /// </summary>
    private Answer? currentSelectedAnswer;
    private GoalArea strikeAreaOfGoal = GoalArea.Center;
    /// <summary>
    /// Pictures still available to draw. The player's own is kept out, and SetAvatarForImage
    /// removes a URL as it uses it.
    /// </summary>
    private readonly List<string> nonUserAvatarURLs = [];
    /// <summary>
    /// Textures created by ShowPicture, kept so that OnDestroy can release them.
    /// </summary>
    private readonly List<Texture> pictures = [];
    private ShootoutPhase phase = ShootoutPhase.Instructions;

    /// <summary>Raised with the new phase when it changes.</summary>
    public event Action<ShootoutPhase>? PhaseChanged;

    public ShootoutPhase Phase => phase;
    public Answer? CurrentSelectedAnswer => currentSelectedAnswer;
    public GoalArea StrikeAreaOfGoal => strikeAreaOfGoal;
    public IReadOnlyList<string> NonUserAvatarURLs => nonUserAvatarURLs;

    /// <summary>
    /// Builds a new array on each read. The order gives the indexes used by AimKeys, and a slot is
    /// null where no handler is assigned.
    /// </summary>
    private ShootoutAnswerHandler?[] Areas => [answerHandlerA, answerHandlerB, answerHandlerC];

    public override void OnSceneStart()
    {
        base.OnSceneStart();
        UpdateSceneForQuestion();
        LoadDeviceProfilePicture(playerAvatarImage, playerMask);
        GetLocationAvatars();
    }

    protected override void OnDestroy()
    {
        foreach (var t in pictures) Host.Renderer.DestroyTexture(t);
        pictures.Clear();
    }

    public override void UpdateSceneForQuestion()
    {
        // A missing question, or any count other than three, leaves the question text and the
        // areas as they were.
        if (question?.answers is not { Count: Constants.answerCount } answers) return;
        if (questionText != null) questionText.Text = question.body ?? "";
        // ToArray copies the answers, so the question's own list keeps its order.
        var shuffled = ZindleGeneral.ShuffleAnswers(answers.ToArray(), random);
        var areas = Areas;
        for (int i = 0; i < areas.Length; i++) areas[i]?.UpdateForAnswer(shuffled[i]);
    }

    public override void StartEndGame() => StartOrLeave(HandlePostQuestionAttemptOnlySuccess);

    /// <summary>
    /// Time up has the shortest wait, 2 seconds against 6 and 5: with no answer selected, there is
    /// no keeper dive or result sound to play.
    /// </summary>
    protected override float ResultDelay(ZindleResponseType outcome) => outcome switch
    {
        ZindleResponseType.Right => Constants.correctDelayTime,
        ZindleResponseType.Wrong => Constants.incorrectDelayTime,
        _ => Constants.timesUpDelayTime,
    };

    public void HandlePostQuestionAttemptOnlySuccess()
    {
        // Must come before the delayed step is scheduled, because that step opens the goal only if
        // it still finds Starting.
        EnterPhase(ShootoutPhase.Starting);
        startGameEvents?.Invoke();
        StartGameActionsWithDelay(Constants.startGameDelayTime);
    }

    public Coroutine StartGameActionsWithDelay(float delay) => Schedule(delay, () =>
    {
        // If time runs out during the delay, the phase is already TimeUp and the goal stays
        // closed.
        if (phase != ShootoutPhase.Starting) return;
        enableGoal(true);
        EnterPhase(ShootoutPhase.Aiming);
    });

    /// <summary>Shows or hides the three goal areas.</summary>
    public void enableGoal(bool enabled)
    {
        foreach (var area in Areas) area?.MakeTargetable(enabled);
    }

    /// <summary>
    /// Only records the aim, so a later call replaces an earlier one. The area matters for the
    /// keeper's wrong way; the answer alone decides the outcome.
    /// </summary>
    public void SelectAnswer(Answer? answer, GoalArea areaOfGoal)
    {
        currentSelectedAnswer = answer;
        strikeAreaOfGoal = areaOfGoal;
    }

    /// <summary>Ends play with the aimed answer (or none, at time up) and gives the point where the ball will land.</summary>
    public Vector3 SubmitCurrentAnswer()
    {
        countdownTimer?.StopTimer();
        enableGoal(false);
        var answer = currentSelectedAnswer;
        var outcome = answer == null ? ZindleResponseType.TimesUp : answer.correct ? ZindleResponseType.Right : ZindleResponseType.Wrong;
        // Leaving Aiming here also stops Update from acting on further keys. PhaseChanged
        // listeners run before the outcome is submitted.
        EnterPhase(answer == null ? ShootoutPhase.TimeUp : ShootoutPhase.Shot);
        SubmitOutcome(outcome, answer == null ? [] : [answer.body]);
        if (outcome == ZindleResponseType.Right && goalBoundaryCollider != null) goalBoundaryCollider.Enabled = true;
        var aim = strikeTarget?.Position ?? Vector3.Zero;
        // The aim is pulled to the nearest point of the safe zone. Without a zone the raw aim is
        // returned, and without a strike target the aim is the zero vector.
        return goalSafeZone?.ClosestPoint(aim) ?? aim;
    }

    public void TriggerInitialAnimations(float delay, float shotDuration)
    {
        if (currentSelectedAnswer == null) return;
        strikerAnimator?.SetTrigger(currentSelectedAnswer.correct ? ShootoutScene.Constants.scoreGoalTrigger : ShootoutScene.Constants.savedTrigger);
        // Hidden but still needed: DelayedInitialAnimations reads its position later to send the
        // keeper there.
        strikeTarget?.SetActive(false);
        StartCoroutine(DelayedInitialAnimations(delay, shotDuration));
    }

    public IEnumerator DelayedInitialAnimations(float delay, float shotDuration)
    {
        yield return new WaitForSeconds(delay);
        // Checked again after the wait, since TimeIsUp can clear the answer in the meantime.
        if (currentSelectedAnswer == null || keeperHandler == null) yield break;
        bool right = currentSelectedAnswer.correct;
        // For a wrong answer the keeper goes to the strike target; for a right one, to a point in
        // another area.
        keeperHandler.SaveMovement(right, right ? WrongWaySavePoint() : strikeTarget?.Position ?? Vector3.Zero, shotDuration);
    }

    /// <summary>A save point away from the aimed area, so that a goal is a goal.</summary>
    public Vector3 WrongWaySavePoint()
    {
        // One draw chooses between the two areas not aimed at. With the aim at Center, true gives
        // savePointA and false gives savePointC.
        bool first = ZindleGeneral.RandomBoolean(random);
        return strikeAreaOfGoal switch
        {
            GoalArea.Right => first ? savePointA : savePointB,
            GoalArea.Center => first ? savePointA : savePointC,
            _ => first ? savePointB : savePointC,
        };
    }

    public void TriggerFinalAnimations()
    {
        // After time up there is no answer, so the phase stays at TimeUp and the score is
        // untouched.
        if (currentSelectedAnswer == null) return;
        bool right = currentSelectedAnswer.correct;
        if (right && scoreText != null) scoreText.Text = Constants.goalScore;
        var clip = right ? goalSound : savedSound;
        if (clip != null) sfxAudioSource?.PlayOneShot(clip, resultVolume);
        EnterPhase(right ? ShootoutPhase.Goal : ShootoutPhase.Saved);
    }

    public override void TimeIsUp()
    {
        enableGoal(false);
        strikeTarget?.SetActive(false);
        // Must precede SubmitCurrentAnswer, which would otherwise submit the area last aimed at as
        // the player's answer instead of reporting time up.
        currentSelectedAnswer = null;
        // A ball still aimed must not be kicked after "TIME'S UP!": it would post an answer after the end.
        ballHandler?.Reset();
        // The landing point is ignored because no ball flies.
        SubmitCurrentAnswer();
    }

    /// <summary>
    /// Entering the current phase again raises no event. The field is set first, so a listener that
    /// reads Phase sees the new value. The order of phases is not checked here; callers must keep
    /// it.
    /// </summary>
    private void EnterPhase(ShootoutPhase next)
    {
        if (phase == next) return;
        phase = next;
        PhaseChanged?.Invoke(next);
    }

    // ---- keyboard ------------------------------------------------------------------------

    private static readonly (Key Key, int Area)[] AimKeys = [(Key.Left, 0), (Key.Up, 1), (Key.Down, 1), (Key.Right, 2)];

    protected override void Update(float dt)
    {
        var input = Host.Input;
        if (input.KeysPressed.Count == 0 || phase != ShootoutPhase.Aiming) return;
        var areas = Areas;
        // TryConsumeKey comes last in the condition, so a key whose area is missing is not
        // consumed. Up and Down both aim at the center.
        foreach (var (key, index) in AimKeys)
            if (input.WasKeyPressed(key) && areas[index] is { } area && input.TryConsumeKey(key)) area.SelectAnswerAtDefaultPoint();
        // Looked at after the arrows, so an arrow and Space pressed in the same frame aim first
        // and then kick, if the ball is kickable by then.
        if (input.WasKeyPressed(Key.Space) && ballHandler is { IsKickable: true } ball && input.TryConsumeKey(Key.Space)) ball.ForceSwipe();
    }

    // ---- pictures ------------------------------------------------------------------------

    public void LoadDeviceProfilePicture(Image? image, Node? mask)
    {
        if (GameManager.Instance is not { } game) return;
        string path = game.photoFilePath;
        // A missing file or a picture that does not load leaves the image and its mask unchanged.
        if (!File.Exists(path) || ZindleGeneral.LoadPNG(path) is not { } picture) return;
        ShowPicture(picture, image, mask);
    }

    public void GetLocationAvatars()
    {
        if (GameManager.Instance?.currentUser is not { } user) return;
        Api.GetLocation(user.location_id, location =>
        {
            // The reply can arrive after the scene has gone. A failed request is ignored, and no
            // commentator picture is then requested.
            if (!IsDestroyed) CheckLocationForAvatars(location);
        }, (_, _) => { });
    }

    public void CheckLocationForAvatars(Location location)
    {
        if (location.loc_employees == null) return;
        int self = GameManager.Instance?.currentUser?.user_id ?? 0;
        foreach (var employee in location.loc_employees)
            if (employee != null && employee.user_id != self && !string.IsNullOrEmpty(employee.avatar)) nonUserAvatarURLs.Add(employee.avatar);
        GetRandomAvatarForImage(commentatorAvatarImage, commentatorMask);
    }

    public void GetRandomAvatarForImage(Image? image, Node? mask)
    {
        // With an empty list, Next(0) would return 0 and the index would throw.
        if (nonUserAvatarURLs.Count == 0) return;
        SetAvatarForImage(nonUserAvatarURLs[random.Next(nonUserAvatarURLs.Count)], image, mask);
    }

    public void SetAvatarForImage(string url, Image? image, Node? mask)
    {
        // Removed before the download starts, so a later draw does not pick this entry again even
        // if the download fails. If two employees share a URL, one copy remains.
        nonUserAvatarURLs.Remove(url);
        var game = GameManager.Instance;
        string? cookies = game?.currentUserCookiesString() != null ? game.currentUserCookiesRequestHeaderString() : null;
        ImageDownload.Get(Host, url, cookies, (picture, _) =>
        {
            // A texture made after OnDestroy had emptied the list would never be released.
            if (!IsDestroyed) ShowPicture(picture, image, mask);
        }, status => Log.Info("The commentator's picture did not load: " + status));
    }

    private void ShowPicture(LoadedImage picture, Image? image, Node? mask)
    {
        var texture = Host.Renderer.CreateTexture(picture.Width, picture.Height, RoundPicture.Mask(picture));
        // Recorded before the null check on the image, so the texture is released even when there
        // is no image to show it.
        pictures.Add(texture);
        mask?.SetActive(true);
        if (image == null) return;
        image.Sprite = new Sprite(texture, new RectF(0, 0, texture.Width, texture.Height), new Vector2(texture.Width, texture.Height), Vector2.Zero);
        image.Color = Color.White;
    }
}
