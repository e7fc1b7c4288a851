using Zindle.Core;
using Zindle.Platform.Animation;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;
using Zindle.Platform.UI;
using Zindle.Records;
using Zindle.Screens.Shell;
using Zindle.Server;

namespace Zindle.Screens.Questions;

/// <summary>One day on the date line: its number, whether it has a round, today's mark and a star per question.</summary>
public sealed class DateMarkerHandler : Component
{
    public const string DestroyTrigger = "Destroy";
    public const float TodayScale = 0.95f;

    /// <summary>The day number on a grey marker: in the marker's own grey it could not be read.</summary>
    public static readonly Color GreyDayNumber = new(100, 100, 100);

    public Round? round;
    public bool loadingState;
    public DateTime markerDate;
    public bool active = true;
    public Label? dayNumberLabel;
    public Button? dayButton;
    public Image? plectrumBackground;
    public Image? questionStar1;
    public Image? questionStar2;
    public Image? questionStar3;
    public QuestionsSceneController? controller;
    public SceneLoader? sceneLoader;

    /// <summary>Seconds before the marker pops in, so a new line fills from its first day on.</summary>
    public float appearDelay;

    /// <summary>Set once the marker has been told to leave; it takes no more taps.</summary>
    public bool isLeaving { get; private set; }

    protected override void Awake()
    {
        if (dayButton != null) dayButton.OnClick += GetRound;
    }

    protected override void Start()
    {
        controller ??= Scene.FindComponent<QuestionsSceneController>();
        sceneLoader ??= SceneLoader.Of(Host);
        UpdateAppearance();
        if (appearDelay > 0 && !isLeaving && GetComponent<Animator>() is { } animator)
        {
            animator.Enabled = false;
            Schedule(appearDelay, () => animator.Enabled = true);
        }
    }

    /// <summary>Label, colours, today's size and the stars, from the round and the date.</summary>
    public void UpdateAppearance()
    {
        if (dayNumberLabel != null) dayNumberLabel.Text = markerDate.Day.ToString("00");
        active = round != null;
        if (dayButton != null) dayButton.Interactable = active && !isLeaving;

        var now = Clock.Now;
        var stars = new[] { questionStar1, questionStar2, questionStar3 };
        // One star per question the day's side bar offers: a day without a round (or still loading) shows none.
        var offered = active ? (round!.questions ?? []).Where(q => q != null && DaySideBarHandler.IsOffered(Host, q)).ToList() : [];
        int shown = Math.Min(stars.Length, offered.Count);
        for (int i = 0; i < stars.Length; i++) stars[i]?.Node.SetActive(i < shown);
        bool purple = active || (loadingState && markerDate <= now);
        if (!purple)
        {
            SetColours(ZindleColors.QuinLightGrey(), GreyDayNumber);
            return;
        }
        SetColours(ZindleColors.QuinPlectrumPurple(), ZindleColors.QuinRed());

        var day = active && round!.publishedDate != null ? round.publishedDateTime : markerDate;
        if (DateFormatHelper.toStringDDMMYY(day) == DateFormatHelper.toStringDDMMYY(now))
        {
            var scale = Node.LocalScale;
            if (scale.X != 0) Node.LocalScale = scale * (TodayScale / scale.X);
        }

        foreach (var star in stars)
            if (star != null) star.Color = ZindleColors.White();
        if (offered.Count > 0) ColourStars(stars, offered);
    }

    /// <summary>
    /// Green for right answers first, then red for wrong ones, then purple for those scored 0. Only
    /// a played question (its last score has a date) counts: one still to play stays white, as its
    /// button in the side bar does.
    /// </summary>
    public static void ColourStars(IReadOnlyList<Image?> stars, IEnumerable<Question?> questions)
    {
        var list = questions.Where(q => q?.hasLastScore == true).ToList();
        void Pass(int score, Color colour, Func<Color, bool> free)
        {
            foreach (var q in list)
            {
                if (q?.lastScore?.achieved != score) continue;
                var star = stars.FirstOrDefault(s => s != null && free(s.Color)) ?? stars[^1];
                if (star != null) star.Color = colour;
            }
        }
        var green = ZindleColors.QuinGreen3();
        var white = ZindleColors.White();
        Pass(ZindleScoreSystem.dayQuestionMaximum, green, c => c != green);
        Pass(ZindleScoreSystem.dayQuestionAttempted, ZindleColors.QuinRed(), c => c == white);
        Pass(0, ZindleColors.QuinStarPurple(), c => c == white);
    }

    /// <summary>The tap: fetches the day's round, then opens its feedback or its side bar.</summary>
    public void GetRound()
    {
        controller ??= Scene.FindComponent<QuestionsSceneController>();
        if (controller == null || controller.isLoading || isLeaving || round?.id == null) return;
        var screen = controller;
        screen.SetBusy(true);
        screen.isLoading = true;
        APIManager.Instance.GetSingleRound(round.id, fetched =>
        {
            screen.SetBusy(false);
            screen.isLoading = false;
            if (screen.IsDestroyed) return;
            round = fetched;
            screen.round = fetched;
            if (fetched.hasBeenCompleted) screen.feedbackView?.LaunchFeedbackViewForRound(fetched);
            else screen.daySideBar?.OpenSideBarForRound(fetched);
        }, (_, code) =>
        {
            screen.SetBusy(false);
            if (code == 401)
            {
                (sceneLoader ?? SceneLoader.Of(screen.Host))?.LoadScene(SceneNames.ReLogin);
                return;
            }
            screen.isLoading = false;
        });
    }

    /// <summary>Starts the way out; the "Destroy" animation ends in <see cref="DestroyMarker"/>.</summary>
    public void Leave()
    {
        if (isLeaving) return;
        isLeaving = true;
        // The day's name goes to the marker that replaces this one.
        Node.Name = "Leaving" + Node.Name;
        if (dayButton != null) dayButton.Interactable = false;
        if (GetComponent<Animator>() is { } animator)
        {
            animator.Enabled = true;
            animator.SetTrigger(DestroyTrigger);
        }
        else DestroyMarker();
    }

    public void DestroyMarker() => Node.Destroy();

    private void SetColours(Color plectrum, Color label)
    {
        if (plectrumBackground != null) plectrumBackground.Color = plectrum;
        if (dayNumberLabel != null) dayNumberLabel.Color = label;
    }
}
