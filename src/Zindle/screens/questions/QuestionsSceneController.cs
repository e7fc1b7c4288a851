using System.Globalization;
using System.Numerics;
using System.Text;
using Zindle.Core;
using Zindle.Platform.Art;
using Zindle.Platform.Device;
using Zindle.Platform.Diagnostics;
using Zindle.Platform.Graphics;
using Zindle.Platform.Particles;
using Zindle.Platform.Scenes;
using Zindle.Platform.Tweening;
using Zindle.Platform.UI;
using Zindle.Platform.Web;
using Zindle.Records;
using Zindle.Screens.Leaderboard;
using Zindle.Screens.Shell;
using Zindle.Server;

namespace Zindle.Screens.Questions;

/// <summary>
/// The monthly question calendar: re-posts the answers the workspace has not yet accepted, then
/// shows the current or the previous month on the date line, and shows a completed round's
/// feedback page. A banner says when answers are waiting to be sent or the workspace cannot be
/// reached, with a button that tries again at once.
/// </summary>
public sealed class QuestionsSceneController : Component
{
    public static class Constants
    {
        public static readonly Color activeButtonTint = ZindleColors.White();
        public static readonly Color inActiveButtonTint = ZindleColors.HalfWhite();
        public const string FeedbackKind = "feedback";

        /// <summary>Seconds after the screen starts before the games' art is prepared.</summary>
        public const float GameArtPreloadDelay = 1.5f;

        /// <summary>Seconds the notice banner takes to pop in.</summary>
        public const float NoticeAppearTime = 0.2f;
    }

    public Image? backgroundImageRendererForTablet;
    public Sprite? christmasBackgroundAssetTablet;
    public Image? backgroundImageForMobile;
    public Sprite? christmasBackgroundAssetMobile;
    public Button? previousMonthButton;
    public Button? nextMonthButton;
    public Image? previousMonthButtonImage;
    public Image? nextMonthButtonImage;
    public Label? dateBoardText;
    public DateLineHandler? dateLine;
    public RectTransform? webContentPanel;
    public ParticleEmitter? snowParticleGenerator;
    public DaySideBarHandler? daySideBar;
    public FeedbackViewHandler? feedbackView;

    /// <summary>The banner above the date line: answers waiting to be sent, or the workspace out of reach.</summary>
    public Node? noticeBanner;
    public Label? noticeText;
    /// <summary>The small round badge at the banner's start: the count of waiting answers, or "!".</summary>
    public Label? noticeBadgeText;
    public Button? sendNowButton;
    public Button? tryAgainButton;

    /// <summary>The local page the feedback is rendered in; the app's own asset unless set (tests).</summary>
    public string? feedbackPageUrl;

    public Round round = new() { questions = [], score = new Score() };
    public bool isLoading;
    public DateTime nowFirstOfTheMonth;
    public DateTime displayedFirstOfTheMonth;
    public DateTime displayedLastOfTheMonth;
    public SceneLoader? sceneLoader;
    public WebView? webView;

    /// <summary>Draws the art of the games this screen leads to before their questions are tapped.</summary>
    public Games.GameArtPreparer? gameArt;

    /// <summary>The last render call handed to the page.</summary>
    public string? lastRenderScript { get; private set; }

    /// <summary>Raised when a month's rounds have been drawn (with whether it was the current month).</summary>
    public event Action<bool>? MonthShown;

    /// <summary>Whether the last month asked for failed for a reason other than the member's sign-in.</summary>
    public bool monthLoadFailed { get; private set; }

    /// <summary>Whether stored answers are being posted by this screen.</summary>
    public bool isSendingPending { get; private set; }

    private QuestionManager? store;
    // The banner counts waiting answers only once the re-post at the screen's start has had its say.
    private bool startSendDone;
    private int monthRequest;

    protected override void Awake()
    {
        if (!ZindleGeneral.IsChristmas(Clock.Now)) return;
        if (ServerConfiguration.activeMode != RunningMode.Custom)
        {
            bool tablet = GameManager.Instance?.isTablet ?? true;
            var (image, picture) = tablet
                ? (backgroundImageRendererForTablet, christmasBackgroundAssetTablet)
                : (backgroundImageForMobile, christmasBackgroundAssetMobile);
            if (image != null && picture != null) image.Sprite = picture;
        }
        if (snowParticleGenerator != null)
        {
            snowParticleGenerator.Node.SetActive(true);
            snowParticleGenerator.Play();
        }
    }

    protected override void Start()
    {
        store = GameManager.Instance?.questionManager;
        if (store != null) store.PendingChanged += RefreshNotice;
        RefreshNotice();
        PostPendingResponses();
        sceneLoader = SceneLoader.Of(Host);
        CreateWebView();
        // A game's art costs most of its first launch; have the art of the games on show ready before
        // a question is tapped, starting once the line has finished its opening scroll.
        gameArt = Node.AddComponent(new Games.GameArtPreparer { Enabled = false });
        gameArt.Prepare([SceneNames.MCQ]);
        Schedule(Constants.GameArtPreloadDelay, () => gameArt.Enabled = true);
        if (daySideBar != null) daySideBar.onOpen += () => PrepareGamesOf([daySideBar.round], first: true);
    }

    /// <summary>The device's large busy indicator, shown while a request of this screen runs.</summary>
    public void SetBusy(bool busy)
    {
        if (Host.Services.TryGet<BusyIndicator>() is not { } indicator) return;
        if (busy) indicator.Show();
        else indicator.Hide();
    }

    protected override void OnDestroy()
    {
        if (store != null) store.PendingChanged -= RefreshNotice;
    }

    // ---- pending responses and the month -------------------------------------------------

    /// <summary>
    /// "Send now" and "Try again": posts the waiting answers, then loads the month again, so the
    /// markers show what the workspace now holds.
    /// </summary>
    public void SendPendingNow()
    {
        if (isSendingPending) return;
        monthLoadFailed = false;
        PostPendingResponses();
    }

    private void PostPendingResponses()
    {
        if (store == null || !store.HasPendingUserResponses())
        {
            Log.Info("NO PENDING RESPONSES TO POST");
            FinishSending();
            StartLoadingMonth();
            return;
        }
        SetBusy(true);
        isSendingPending = true;
        RefreshNotice();
        // The store is brought up to date whatever happens to this screen meanwhile.
        PendingResponsesSender.Send(store, APIManager.Instance, (outcome, _) =>
        {
            Log.Info(outcome switch
            {
                PendingResponsesSender.Outcome.Kept => "PENDING RESPONSES POST FAILED!",
                PendingResponsesSender.Outcome.Sent => "PENDING RESPONSES POSTED SUCCESSFULLY",
                _ => "NO PENDING RESPONSES TO POST",
            });
            if (IsDestroyed) return;
            SetBusy(false);
            FinishSending();
            StartLoadingMonth();
        });
    }

    private void FinishSending()
    {
        isSendingPending = false;
        startSendDone = true;
        RefreshNotice();
    }

    private void StartLoadingMonth()
    {
        var now = Clock.Now;
        nowFirstOfTheMonth = new DateTime(now.Year, now.Month, 1, 0, 0, 0, now.Kind);
        SwitchPeriodToCurrent(GameManager.Instance?.mapIsCurrentMonth ?? true);
    }

    public void SwitchPeriodToCurrent(bool currentMonth)
    {
        if (GameManager.Instance is { } game) game.mapIsCurrentMonth = currentMonth;
        displayedFirstOfTheMonth = currentMonth ? nowFirstOfTheMonth : nowFirstOfTheMonth.AddMonths(-1);
        displayedLastOfTheMonth = displayedFirstOfTheMonth.AddMonths(1).AddTicks(-1);
        int days = DateTime.DaysInMonth(displayedFirstOfTheMonth.Year, displayedFirstOfTheMonth.Month);

        if (previousMonthButton != null) previousMonthButton.Interactable = currentMonth;
        if (previousMonthButtonImage != null) previousMonthButtonImage.Color = currentMonth ? Constants.activeButtonTint : Constants.inActiveButtonTint;
        if (nextMonthButton != null) nextMonthButton.Interactable = !currentMonth;
        if (nextMonthButtonImage != null) nextMonthButtonImage.Color = !currentMonth ? Constants.activeButtonTint : Constants.inActiveButtonTint;
        if (dateBoardText != null) dateBoardText.Text = DateFormatHelper.toLongMonthYearString(displayedFirstOfTheMonth);
        dateLine?.RefreshLineForLoading(days, currentMonth);

        // Only the answer to the latest request decides the notice; every answer still redraws the line.
        int request = ++monthRequest;
        monthLoadFailed = false;
        RefreshNotice();
        SetBusy(true);
        var requested = displayedFirstOfTheMonth;
        // An answer for a month the member has since left is dropped: it must not redraw the other month's line.
        bool Stale() => IsDestroyed || requested != displayedFirstOfTheMonth;
        APIManager.Instance.GetMonthlyRounds(displayedFirstOfTheMonth, displayedLastOfTheMonth, rounds =>
        {
            if (Stale()) return;
            SetBusy(false);
            dateLine?.RefreshLine(days, rounds, currentMonth);
            PrepareGamesOf(rounds, first: false);
            if (request == monthRequest) monthLoadFailed = false;
            RefreshNotice();
            MonthShown?.Invoke(currentMonth);
        }, (_, code) =>
        {
            if (Stale()) return;
            SetBusy(false);
            if (code == 401)
            {
                (sceneLoader ?? SceneLoader.Of(Host))?.LoadScene(SceneNames.ReLogin);
                return;
            }
            if (request != monthRequest) return;
            monthLoadFailed = true;
            RefreshNotice();
        });
    }

    /// <summary>Queues the art of the games of the rounds' questions that can still be played here.</summary>
    private void PrepareGamesOf(IEnumerable<Round?> rounds, bool first)
    {
        if (gameArt == null) return;
        var scenes = rounds.SelectMany(r => r?.questions ?? [])
            .Where(q => q != null && !q.hasLastScore && SceneLoader.HasGameFor(Host, q))
            .Select(q => SceneLoader.SceneForQuestionType(q.zindleQuestionType));
        gameArt.Prepare(scenes, first);
        // A day opened before the line settled wants its games now.
        if (first) gameArt.Enabled = true;
    }

    /// <summary>
    /// The banner shows the unreachable workspace first (its "Try again" also sends the waiting
    /// answers), else the waiting answers with "Send now"; it goes when neither is so.
    /// </summary>
    private void RefreshNotice()
    {
        if (noticeBanner == null || IsDestroyed) return;
        int waiting = startSendDone ? store?.PendingCount ?? 0 : 0;
        bool show = monthLoadFailed || waiting > 0;
        bool wasShown = noticeBanner.ActiveSelf;
        noticeBanner.SetActive(show);
        if (!show) return;
        if (noticeText != null) noticeText.Text = monthLoadFailed ? ZindleStrings.workspaceUnreachable : ZindleStrings.PendingAnswersText(waiting);
        if (noticeBadgeText != null) noticeBadgeText.Text = monthLoadFailed ? "!" : waiting.ToString(CultureInfo.InvariantCulture);
        sendNowButton?.Node.SetActive(!monthLoadFailed);
        tryAgainButton?.Node.SetActive(monthLoadFailed);
        if (sendNowButton != null) sendNowButton.Interactable = !isSendingPending;
        if (tryAgainButton != null) tryAgainButton.Interactable = !isSendingPending;
        if (!wasShown)
        {
            noticeBanner.KillTweens();
            noticeBanner.LocalScale = new Vector2(0.85f);
            noticeBanner.ScaleTo(Vector2.One, Constants.NoticeAppearTime, Ease.OutBack);
        }
    }

    // ---- feedback web view ---------------------------------------------------------------

    private void CreateWebView()
    {
        var node = Node.AddChild("webView");
        webView = node.AddComponent(new WebView { BackgroundColor = Color.Transparent, SortingOrder = 50 });
        webView.PageStarted += OnLoadBegin;
        webView.PageFinished += OnLoadComplete;
        // The platform's close control may end the view; later operations on it then do nothing.
        webView.ShouldClose = _ => true;
        LoadWebView();
    }

    public void LoadWebView()
    {
        if (webView == null || webView.IsClosed) return;
        WebContentBridge.LoadWebView(webView, webContentPanel, WebContentBridge.CookieOrigins, WebContentBridge.CurrentCookies(), feedbackPageUrl);
    }

    /// <summary>Showing happens when the page has rendered; hiding is at once.</summary>
    public void ShowWebView(bool show)
    {
        if (!show) webView?.Hide();
    }

    private void OnLoadBegin(WebView view, string url) => WebContentBridge.OnLoadBegin(view, url, Constants.FeedbackKind);

    private void OnLoadComplete(WebView view, int statusCode, string url)
    {
        // Only over an open panel: an empty view left over the calendar would catch its taps.
        string? script = WebContentBridge.OnLoadComplete(view, statusCode, Constants.FeedbackKind, new FeedbackHTML(getHtml()), webContentPanel,
            () => feedbackView is not { isOpen: false });
        if (script == null) return;
        lastRenderScript = script;
        Log.Info(script);
    }

    /// <summary>The feedback page of <see cref="round"/>: each question with its answers and feedback, then the score title.</summary>
    public string getHtml()
    {
        var html = new StringBuilder();
        foreach (var q in round.questions ?? [])
        {
            if (q == null) continue;
            html.Append("<h2 class='question'>Question: ").Append(q.body).Append("</h2>");
            var correct = q.GetCorrectAnswers();
            if (correct.Count > 0)
                html.Append("<h3 class='correct'>").Append(correct.Count > 1 ? "Answers" : "Answer")
                    .Append(": <span>").Append(q.GetCorrectAnswersString()).Append("</span></h3>");
            html.Append("<div class='feedback'>").Append(q.feedback?.body).Append("</div>");
        }
        html.Append(makeScoreBasedMotivationalTitle());
        return html.ToString();
    }

    public string makeScoreBasedMotivationalTitle()
    {
        int achieved = round.score?.achieved ?? 0;
        int maximum = round.score?.maximum ?? 0;
        return "<h1>" + LeadIn(achieved, maximum) + achieved.ToString(CultureInfo.InvariantCulture) + " out of "
            + maximum.ToString(CultureInfo.InvariantCulture) + ".</h1>";
    }

    public static string LeadIn(int achieved, int maximum)
    {
        if (achieved == 0) return "Make sure you answer the questions in the current month to get points! You got ";
        float r = (float)maximum / (float)achieved;
        if (r == 1f) return "Great work! You smashed it with a score of ";
        if (r <= 1.25f) return "So close! Great score of ";
        if (r <= 1.5f) return "Not bad! Great score of ";
        if (r <= 2f) return "Getting there! You scored ";
        if (r <= 2.5f) return "Good effort but read the feedback! You scored ";
        if (r <= 3.75f) return "Good effort but be sure to answer all the questions that month for your points! You scored ";
        if (r <= 7.5f) return "Make sure to answer all the questions in the current month! You scored ";
        return "";
    }
}
