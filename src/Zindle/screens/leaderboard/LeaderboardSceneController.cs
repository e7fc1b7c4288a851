/*
 * Drives the leaderboard screen: it holds the area, period and region filters, fetches the ranking
 * for them and hands the answer to the table. Start lays out the filter bar for the member's
 * rights and makes the first fetch; later ones come from SetAreaFilter, SetPeriodFilter or a
 * toggle that writes the filter fields and calls GetLeadboardData itself. A fetch turns the
 * filters off and its callback turns them on again, carrying the keyboard focus across the gap.
 * Update maps the arrow and paging keys to the filter rows and the table, and stands back while
 * the vault, the region list or the menu is open.
 */
using System.Globalization;
using System.Numerics;
using Zindle.Core;
using Zindle.Platform.Device;
using Zindle.Platform.Graphics;
using Zindle.Platform.Input;
using Zindle.Platform.Particles;
using Zindle.Platform.Scenes;
using Zindle.Platform.UI;
using Zindle.Records;
using Zindle.Screens.Shell;
using Zindle.Server;

namespace Zindle.Screens.Leaderboard;

/// <summary>
/// The leaderboard: the XP ranking of the member's store, region, a picked region or the whole
/// estate, for this month, last month, this year or all time, fetched one at a time, with the
/// member's own row; and the prize vault.
/// </summary>
public sealed class LeaderboardSceneController : Component
{
    public static class Constants
    {
        public const string noUserDisplayName = "No User";
    }

    public AreaFilter areaFilter = AreaFilter.MyStore;
    public PeriodFilter periodFilter = PeriodFilter.ThisMonth;
    /// <summary>
    /// Sent with every fetch whatever the area, so a change to an area without a picked region has
    /// to clear it, as the plain area toggles do.
    /// </summary>
    public string? regionId;

    public CanvasGroup? filterCanvasGroup;
    public RectTransform? areaFilterRow;
    public Node? allFilterButtonObj;
    public Node? selectRegionFilterButtonObj;
    public LeaderboardTableHandler? tableHandler;
    public LeaderboardRegionPickerHandler? regionPickerHandler;
    public Button? regionPickerOverrideButton;
    public Image? backgroundImageRenderer;
    public Sprite? christmasBackgroundImage;
    public Node? storeColumnHeader;
    public Node? attemptColumnHeader;
    public Label? noDataText;
    public ParticleEmitter? snowParticleGenerator;
    public PrizeVaultViewHandler? prizeVault;

    /// <summary>The two rows in their order on screen, for the arrow keys.</summary>
    public List<LeaderboardToggleHandler> areaToggles = [];
    public List<LeaderboardToggleHandler> periodToggles = [];

    private SceneLoader? sceneLoader;
    private MainMenuHandler? menu;
    /// <summary>
    /// The filter control that held the focus when a fetch turned the filters off; null once they
    /// are on again.
    /// </summary>
    private Selectable? focusBeforeFetch;
    private bool focusWasVisible;

    /// <summary>Raised when an answer (or a failure) has been shown.</summary>
    public event Action? RankingShown;

    protected override void Awake()
    {
        // The no-data text is coloured in every month, but the background and the snow below are
        // touched only when this is true.
        bool december = ZindleGeneral.IsChristmas(Clock.Now);
        if (noDataText != null) noDataText.Color = december ? ZindleColors.QuinPlectrumPurple() : ZindleColors.White();
        if (!december) return;
        // A custom build keeps its own background in December, though it still gets the snow.
        if (ServerConfiguration.activeMode != RunningMode.Custom && backgroundImageRenderer != null && christmasBackgroundImage != null)
            backgroundImageRenderer.Sprite = christmasBackgroundImage;
        if (snowParticleGenerator != null)
        {
            snowParticleGenerator.Node.SetActive(true);
            if (!snowParticleGenerator.IsPlaying) snowParticleGenerator.Play();
        }
    }

    protected override void Start()
    {
        sceneLoader = SceneLoader.Of(Host);
        menu = Scene.FindComponent<MainMenuHandler>();
        LayOutFilterBar();
        GetLeadboardData();
        if (GameManager.Instance is { } game) game.mapIsCurrentMonth = true;
        // Only a member who can roam sees the region picker, so the list is not requested for
        // others. A failure is ignored and leaves the picker without new regions.
        if (GameManager.Instance?.currentUser?.CanRoam == true)
            APIManager.Instance.GetRegions(regions =>
            {
                // The answer can arrive after the scene has gone, so the picker is touched only
                // while this component lives.
                if (!IsDestroyed) regionPickerHandler?.SetRegions(regions);
            }, (_, _) => { });
    }

    // ---- the filter bar ---------------------------------------------------------------------

    /// <summary>Sideways moves of the area row and of the picker within it, in layout units.</summary>
    public static (float AreaRow, float Picker) FilterOffsets(bool fullDisplay, bool roam) => (fullDisplay, roam) switch
    {
        (true, true) => (0, 0),
        (true, false) => (290, 0),
        (false, true) => (145, -290),
        _ => (435, 0),
    };

    /// <summary>
    /// Run once, from Start: the offsets are added to the positions already there, so a second call
    /// would shift the row and the picker again.
    /// </summary>
    private void LayOutFilterBar()
    {
        // Without a game manager the bar falls back to the full display without roaming, which
        // moves the area row by 290 and hides the picker.
        bool full = GameManager.Instance?.currentFullLeaderboardDisplay ?? true;
        bool roam = GameManager.Instance?.currentUser?.CanRoam ?? false;
        var (rowX, pickerX) = FilterOffsets(full, roam);
        if (areaFilterRow != null) areaFilterRow.AnchoredPosition += new Vector2(rowX, 0);
        if (selectRegionFilterButtonObj?.GetComponent<RectTransform>() is { } picker) picker.AnchoredPosition += new Vector2(pickerX, 0);
        // The override button covers the picker wherever it went.
        if (regionPickerOverrideButton != null && selectRegionFilterButtonObj?.GetComponent<RectTransform>() is { } at
            && regionPickerOverrideButton.Node.Parent != selectRegionFilterButtonObj)
            regionPickerOverrideButton.RectTransform.AnchoredPosition = at.AnchoredPosition;
        allFilterButtonObj?.SetActive(full);
        selectRegionFilterButtonObj?.SetActive(roam);
        regionPickerOverrideButton?.Node.SetActive(roam);
    }

    // ---- fetching -------------------------------------------------------------------------

    /// <summary>The year and month parameters of a period, at least two digits each, from the local date.</summary>
    public static (string Year, string Month) YearAndMonth(PeriodFilter period, DateTime now)
    {
        static string Two(int n) => n.ToString("00", CultureInfo.InvariantCulture);
        switch (period)
        {
            case PeriodFilter.ThisMonth:
                return (Two(now.Year), Two(now.Month));
            case PeriodFilter.LastMonth:
                // AddMonths carries the year and shortens the day: January gives December of the
                // year before, and 31 March gives the last day of February, not a day in March.
                var before = now.AddMonths(-1);
                return (Two(before.Year), Two(before.Month));
            case PeriodFilter.ThisYear:
                // An empty month stands for the whole year, and the default case leaves both empty
                // for all time.
                return (Two(now.Year), "");
            default:
                return ("", "");
        }
    }

    /// <summary>
    /// Both fields are set before the fetch, which reads them at once; pass null for the region
    /// when the area needs none.
    /// </summary>
    public void SetAreaFilter(AreaFilter area, string? regionId)
    {
        areaFilter = area;
        this.regionId = regionId;
        GetLeadboardData();
    }

    public void SetPeriodFilter(PeriodFilter period)
    {
        periodFilter = period;
        GetLeadboardData();
    }

    /// <summary>Fetches the ranking for the current filters and shows it when it arrives.</summary>
    public void GetLeadboardData()
    {
        regionPickerHandler?.HideDropdownIfShown();
        // Both column choices are captured by the callbacks, so the rows match the headers set
        // here even if a filter field changes before the answer. The store column is dropped for
        // the member's own store, and the attempt column shows only for the two single-month
        // periods.
        bool showStore = areaFilter != AreaFilter.MyStore;
        bool showAttempted = periodFilter is PeriodFilter.ThisMonth or PeriodFilter.LastMonth;
        storeColumnHeader?.SetActive(showStore);
        attemptColumnHeader?.SetActive(showAttempted);
        var (year, month) = YearAndMonth(periodFilter, Clock.Now);
        Busy(true);
        SetFiltersToInteractable(false);
        APIManager.Instance.GetLeaderboard(year, month, areaFilter, data =>
        {
            // The indicator is a service of the host, not part of this scene, so it is hidden
            // before the destroyed check; otherwise leaving the screen during a fetch would leave
            // it showing.
            Busy(false);
            if (IsDestroyed) return;
            SetFiltersToInteractable(true);
            tableHandler?.RefreshLeaderBoard(data ?? EmptyRanking(), showAttempted, showStore);
            RankingShown?.Invoke();
        }, (_, code) =>
        {
            Busy(false);
            if (IsDestroyed) return;
            SetFiltersToInteractable(true);
            // A 401 goes to the login screen and returns without raising RankingShown, since no
            // ranking is shown. Other failures look like an empty ranking.
            if (code == 401)
            {
                (sceneLoader ?? SceneLoader.Of(Host))?.LoadScene(SceneNames.ReLogin);
                return;
            }
            tableHandler?.RefreshLeaderBoard(EmptyRanking(), showAttempted, showStore);
            RankingShown?.Invoke();
        }, regionId);
    }

    /// <summary>
    /// With no entries the table shows its no-scores text and returns before it reads the current
    /// user; position 0 is also the value for which it shows no separate own row.
    /// </summary>
    public static LeaderboardData EmptyRanking() => new()
    {
        totalQuestions = 0,
        leaderboard = [],
        currentUser = new UserLeaderboardEntry { displayName = Constants.noUserDisplayName, position = 0 },
    };

    /// <summary>The filters and the picker's press answer or not; a control that had the keyboard focus gets it back.</summary>
    public void SetFiltersToInteractable(bool interactable)
    {
        var events = EventSystem.For(Scene);
        // The focus is noted before the controls go off, while it can still be read. If nothing is
        // focused, an earlier note stays as it is.
        if (!interactable && events.Focused is { } focused && IsFilterControl(focused))
        {
            focusBeforeFetch = focused;
            focusWasVisible = events.FocusVisible;
        }
        if (filterCanvasGroup != null) filterCanvasGroup.Interactable = interactable;
        if (regionPickerOverrideButton != null) regionPickerOverrideButton.Interactable = interactable;
        // The focus is given back only after the controls are on, and only if nothing else has
        // taken it meanwhile.
        if (interactable && focusBeforeFetch is { IsDestroyed: false } again && events.Focused == null)
            events.SetFocus(again, focusWasVisible);
        if (interactable) focusBeforeFetch = null;
    }

    /// <summary>
    /// Without a filter group nothing can be locked, so the filters count as on.
    /// </summary>
    public bool FiltersInteractable => filterCanvasGroup?.Interactable ?? true;

    private bool IsFilterControl(Selectable s)
    {
        // The override button is tested by itself because it need not sit under the filter group's
        // node.
        if (s == regionPickerOverrideButton) return true;
        for (var n = s.Node; n != null; n = n.Parent)
            if (n == filterCanvasGroup?.Node) return true;
        return false;
    }

    // ---- keyboard ----------------------------------------------------------------------------

    protected override void Update(float dt)
    {
        // These overlays use the same keys, so the screen must not take any while one is open.
        if (prizeVault is { isOpen: true } || regionPickerHandler is { IsListOpen: true }) return;
        if (menu is { IsOpen: true }) return;
        var input = Host.Input;
        if (FiltersInteractable)
        {
            // The key is consumed only after the move is accepted. When the focus is outside both
            // rows MoveAlongRow returns false and the key stays free for others.
            if (input.WasKeyPressed(Key.Left) && !input.ConsumedKeys.Contains(Key.Left) && MoveAlongRow(-1)) input.TryConsumeKey(Key.Left);
            if (input.WasKeyPressed(Key.Right) && !input.ConsumedKeys.Contains(Key.Right) && MoveAlongRow(1)) input.TryConsumeKey(Key.Right);
        }
        if (tableHandler == null) return;
        if (input.TryConsumeKey(Key.Down)) tableHandler.ScrollByRows(1);
        if (input.TryConsumeKey(Key.Up)) tableHandler.ScrollByRows(-1);
        if (input.TryConsumeKey(Key.PageDown)) tableHandler.ScrollByPages(1);
        if (input.TryConsumeKey(Key.PageUp)) tableHandler.ScrollByPages(-1);
        if (input.TryConsumeKey(Key.Home)) tableHandler.ScrollToEnd(bottom: false);
        if (input.TryConsumeKey(Key.End)) tableHandler.ScrollToEnd(bottom: true);
    }

    /// <summary>
    /// Left and Right along the row that holds the focus: the next toggle shown takes the focus and
    /// turns on. On the picker the focus lands on its press, which brings back the last region.
    /// </summary>
    private bool MoveAlongRow(int step)
    {
        var events = EventSystem.For(Scene);
        var focused = events.Focused;
        if (focused == null) return false;
        List<LeaderboardToggleHandler>? row = null;
        int at = -1;
        // The focus is matched to a toggle's control, which gives the row and the index to step
        // from.
        foreach (var candidate in new[] { areaToggles, periodToggles })
            for (int i = 0; i < candidate.Count; i++)
                if (ControlOf(candidate[i]) == focused)
                {
                    row = candidate;
                    at = i;
                }
        if (row == null) return false;
        // Hidden or disabled toggles are stepped over. With the focus at index 1, step 1 and index
        // 2 hidden, index 3 takes the focus and turns on.
        for (int i = at + step; i >= 0 && i < row.Count; i += step)
        {
            var next = row[i];
            if (!next.Node.ActiveInHierarchy) continue;
            if (ControlOf(next) is not { } control || !control.IsInteractable()) continue;
            // The focus must move before the toggle turns on: that starts a fetch, which notes the
            // focused control so it can be restored afterwards.
            events.SetFocus(control, fromKeyboard: true);
            if (next is LeaderboardRegionPickerHandler picker)
            {
                // With no region chosen yet the picker only takes the focus, as there is nothing
                // to bring back.
                if (picker.selectedRegion != null && picker.Toggle is { IsOn: false }) picker.HandleRegionSelectPress();
            }
            else if (next.Toggle is { IsOn: false } toggle) toggle.IsOn = true;
            return true;
        }
        // At the end of the row nothing changes, but the key still counts as used because the
        // focus is in the row.
        return true;
    }

    /// <summary>
    /// The picker is pressed through its override button, so that button, not its toggle, stands
    /// for it in focus checks.
    /// </summary>
    private Selectable? ControlOf(LeaderboardToggleHandler handler) =>
        handler is LeaderboardRegionPickerHandler ? regionPickerOverrideButton : handler.GetComponent<Toggle>();

    /// <summary>
    /// Does nothing when the host has no indicator; each fetch makes one Show call and one Hide
    /// call.
    /// </summary>
    private void Busy(bool on)
    {
        if (Host.Services.TryGet<BusyIndicator>() is not { } indicator) return;
        if (on) indicator.Show();
        else indicator.Hide();
    }
}
