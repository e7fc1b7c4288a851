using Zindle.Core;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;
using Zindle.Platform.UI;
using Zindle.Server;

namespace Zindle.Screens.Leaderboard;

/// <summary>
/// One toggle of the area or the period row. Turned on, it sets the screen's filter and fetches the
/// ranking; the toggle that is on takes the row's primary colour and its label the secondary one.
/// </summary>
public class LeaderboardToggleHandler : Component
{
    public bool isAreaFilter;
    public AreaFilter area;
    public PeriodFilter period;

    protected LeaderboardSceneController? controller;
    protected Toggle? toggle;
    protected Image? graphic;
    protected Label? text;

    public Toggle? Toggle => toggle;

    protected override void Start()
    {
        controller = Scene.FindComponent<LeaderboardSceneController>();
        toggle = GetComponent<Toggle>();
        graphic = toggle?.TargetGraphic as Image ?? GetComponent<Image>();
        text = Node.GetComponentInChildren<Label>();
        if (toggle != null) toggle.OnValueChanged += _ =>
        {
            UpdateUI();
            CheckStatusForFilter();
        };
        UpdateUI();
    }

    /// <summary>The row's two colours: grey and white for a custom build, greens in December, else red and white.</summary>
    public static (Color Primary, Color Secondary) Colours(RunningMode mode, bool december) =>
        mode == RunningMode.Custom ? (ZindleColors.OrvikMidGrey(), ZindleColors.White())
        : december ? (ZindleColors.QuinTabDarkGreen(), ZindleColors.QuinTabLightGreen())
        : (ZindleColors.QuinRed(), ZindleColors.White());

    protected (Color Primary, Color Secondary) RowColours => Colours(ServerConfiguration.activeMode, ZindleGeneral.IsChristmas(Clock.Now));

    public virtual void UpdateUI()
    {
        if (toggle == null) return;
        var (primary, secondary) = RowColours;
        bool on = toggle.IsOn;
        if (graphic != null) graphic.Color = on ? primary : secondary;
        if (text != null) text.Color = on ? secondary : primary;
        // The toggle that is on does not answer a press (its group keeps it on), so it shows no press either.
        var still = new ColorBlock(Color.White, Color.White, Color.White, Color.White, Color.White);
        var lively = new ColorBlock(Color.White, new Color(236, 236, 236), new Color(214, 214, 214), Color.White, Color.White);
        toggle.Colors = on ? still : lively;
        toggle.PressedScale = on ? 1f : 0.95f;
        toggle.HoverScale = on ? 1f : 1.03f;
    }

    public virtual void CheckStatusForFilter()
    {
        if (toggle is not { IsOn: true } || controller == null) return;
        if (isAreaFilter)
        {
            controller.areaFilter = area;
            controller.regionId = null;
        }
        else controller.periodFilter = period;
        controller.GetLeadboardData();
    }
}
