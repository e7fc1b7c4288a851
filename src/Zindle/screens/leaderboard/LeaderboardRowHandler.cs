using System.Globalization;
using Zindle.Core;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;
using Zindle.Platform.UI;
using Zindle.Records;
using Zindle.Server;

namespace Zindle.Screens.Leaderboard;

/// <summary>
/// One row of the ranking: position, avatar, name, store, questions attempted and XP. The member's
/// own row is gold, silver or bronze on the podium and red below it.
/// </summary>
public sealed class LeaderboardRowHandler : Component
{
    public Node? placeholderImageObj;
    public Node? avatarImageObj;
    public Image? avatarImage;
    public Label? positionText;
    public Label? displayName;
    public Label? storeName;
    public Label? attempts;
    public Label? xpPoints;
    public Image? rowBackground;

    /// <summary>The disc behind the position: a medal for the first three places.</summary>
    public Image? positionBadge;

    /// <summary>Where the avatars come from; shared by the rows of one table.</summary>
    public AvatarPictures? avatars;

    private int fills;

    public int position { get; private set; }
    public bool isUser { get; private set; }

    /// <summary>Text colour of a plain row: white on the dark green and on a custom build's grey, plum on December's light grey.</summary>
    public static Color TextColourOn(RunningMode mode, bool december) =>
        mode != RunningMode.Custom && december ? ZindleColors.QuinPlum() : ZindleColors.White();

    /// <summary>The background every row starts with.</summary>
    public static Color RowColour(RunningMode mode, bool december) =>
        mode == RunningMode.Custom ? ZindleColors.OrvikMidGrey()
        : december ? ZindleColors.QuinGrey164()
        : ZindleColors.QuinDarkGreen();

    /// <summary>The member's own row on the podium (1, 2, 3), or null for the red of any other place.</summary>
    public static Color? PodiumColour(int position) => position switch
    {
        1 => ZindleColors.QuinYellow(),
        2 => ZindleColors.QuinLightGrey(),
        3 => ZindleColors.QuinOrange(),
        _ => null,
    };

    /// <summary>Medal colours of the position disc; other places get a soft disc of the row's own text colour.</summary>
    public static Color? MedalColour(int position) => position switch
    {
        1 => new Color(247, 196, 48),
        2 => new Color(196, 204, 214),
        3 => new Color(214, 134, 72),
        _ => null,
    };

    /// <summary>
    /// Empty when attempts are not shown; "-" when the period had no questions; otherwise the share
    /// completed, in single precision, truncated, with "%".
    /// </summary>
    public static string AttemptsText(bool showAttempted, int totalQuestion, int questionsCompleted)
    {
        if (!showAttempted) return "";
        if (totalQuestion == 0) return "-";
        float share = (float)questionsCompleted / totalQuestion * 100f;
        return ((int)share).ToString(CultureInfo.InvariantCulture) + "%";
    }

    public static string XpText(int score, CultureInfo culture) => score.ToString("n0", culture);

    public void UpdateUIForData(int position, int totalQuestion, LeaderboardEntry data, bool showAttempted, bool showStore, bool isUser)
    {
        this.position = position;
        this.isUser = isUser;
        int fill = ++fills;
        var mode = ServerConfiguration.activeMode;
        bool december = ZindleGeneral.IsChristmas(Clock.Now);
        if (rowBackground != null) rowBackground.Color = RowColour(mode, december);
        var ink = TextColourOn(mode, december);
        foreach (var label in Texts) label.Color = ink;

        if (positionText != null) positionText.Text = position.ToString(CultureInfo.InvariantCulture);
        if (displayName != null) displayName.Text = data.displayName ?? "";
        if (attempts != null) attempts.Text = AttemptsText(showAttempted, totalQuestion, data.questionsCompleted);
        if (storeName != null) storeName.Text = showStore ? data.locationName ?? "" : "";
        if (xpPoints != null) xpPoints.Text = XpText(data.score, CultureInfo.CurrentCulture);
        ShowMedal(position, ink);

        if (string.IsNullOrEmpty(data.avatar) || avatars == null) ShowPlaceholder();
        else
        {
            ShowPlaceholder();
            string url = data.avatar;
            avatars.Request(url, CookieHeader(), sprite =>
            {
                // A row filled again since (the member's own row is) keeps its new picture.
                if (IsDestroyed || fill != fills) return;
                if (sprite == null) ShowPlaceholder();
                else ShowAvatar(sprite);
            });
        }

        if (isUser) UpdateUIForUser(position);
    }

    /// <summary>The member's own row: gold, silver or bronze with plum texts on the podium; red elsewhere, texts unchanged.</summary>
    public void UpdateUIForUser(int position)
    {
        if (PodiumColour(position) is { } podium)
        {
            if (rowBackground != null) rowBackground.Color = podium;
            foreach (var label in Texts) label.Color = ZindleColors.QuinPlum();
        }
        else if (rowBackground != null) rowBackground.Color = ZindleColors.QuinRed();
    }

    private IEnumerable<Label> Texts
    {
        get
        {
            if (positionText != null) yield return positionText;
            if (displayName != null) yield return displayName;
            if (storeName != null) yield return storeName;
            if (attempts != null) yield return attempts;
            if (xpPoints != null) yield return xpPoints;
        }
    }

    // The first three places sit on a medal; the number on it is plum, so it reads on gold as on bronze.
    private void ShowMedal(int position, Color ink)
    {
        if (positionBadge == null) return;
        if (MedalColour(position) is { } medal)
        {
            positionBadge.Color = medal;
            positionBadge.OutlineColor = Color.Lerp(medal, Color.Black, 0.25f);
            positionBadge.OutlineWidth = 6;
            if (positionText != null) positionText.Color = ZindleColors.QuinPlum();
        }
        else
        {
            positionBadge.Color = ink with { A = 40 };
            positionBadge.OutlineColor = Color.Transparent;
            positionBadge.OutlineWidth = 0;
        }
    }

    private void ShowAvatar(Sprite sprite)
    {
        if (avatarImage != null) avatarImage.Sprite = sprite;
        avatarImageObj?.SetActive(true);
        placeholderImageObj?.SetActive(false);
    }

    private void ShowPlaceholder()
    {
        avatarImageObj?.SetActive(false);
        placeholderImageObj?.SetActive(true);
    }

    private static string? CookieHeader()
    {
        var game = GameManager.Instance;
        return game?.currentUserCookiesString() != null ? game.currentUserCookiesRequestHeaderString() : null;
    }
}
