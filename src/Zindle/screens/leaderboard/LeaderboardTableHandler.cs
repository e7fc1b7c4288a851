using System.Numerics;
using Zindle.Platform.Scenes;
using Zindle.Platform.Tweening;
using Zindle.Platform.UI;
using Zindle.Records;

namespace Zindle.Screens.Leaderboard;

/// <summary>
/// The ranking: up to 100 rows in a scroll area, the member's own row large on the podium, and the
/// member's position in a row of its own under the list when it is not among the first eleven.
/// </summary>
public sealed class LeaderboardTableHandler : Component
{
    public static class Constants
    {
        public const string noScoresText = "There are no scores for this period";
        public const string rowNamePrefix = "Leaderboard Entry ";

        /// <summary>Seconds between one row appearing and the next.</summary>
        public const float rowStagger = 0.035f;
        public const float rowAppearSeconds = 0.3f;

        /// <summary>Rows after this many appear together with the last staggered one (they start out of view).</summary>
        public const int staggeredRows = 12;

        /// <summary>Canvas units a row slides in from.</summary>
        public const float rowSlide = 90f;

        /// <summary>Seconds a keyboard scroll step takes.</summary>
        public const float keyScrollSeconds = 0.16f;

        /// <summary>Canvas units above and below the list within which rows stay built for drawing.</summary>
        public const float drawMargin = 360f;
    }

    public Label? noDataText;
    public ScrollRect? leadboardScrollView;
    public Node? userPositionView;
    public Node? top100Label;
    /// <summary>Row templates: each makes a row under the given content node.</summary>
    public Func<Node, LeaderboardRowHandler>? smallRowObject;
    public Func<Node, LeaderboardRowHandler>? largeRowObject;
    public LeaderboardRowHandler? userLeaderboardRowHandler;
    public AvatarPictures? avatars;

    public readonly int numberOfPositionsLimit = 100;
    public readonly int topPositionLimit = 11;

    private readonly List<LeaderboardRowHandler> rows = [];

    public IReadOnlyList<LeaderboardRowHandler> Rows => rows;

    /// <summary>Raised after every refresh, with the rows it made.</summary>
    public event Action? Refreshed;

    private RectTransform? Content => leadboardScrollView?.Content;

    // Rows far outside the list keep their place but not their parts: a hundred rows then cost
    // the few in view, in the layout pass as in drawing.
    protected override void LateUpdate(float dt)
    {
        if (leadboardScrollView?.Viewport is not { } view || Content is not { } content) return;
        float top = content.AnchoredPosition.Y - Constants.drawMargin;
        float bottom = content.AnchoredPosition.Y + view.Height + Constants.drawMargin;
        foreach (var row in rows)
        {
            var rt = row.Node.RequireComponent<RectTransform>();
            // Laid out from the content's top: the row spans -OffsetMax.Y to -OffsetMin.Y.
            bool near = -rt.OffsetMax.Y < bottom && -rt.OffsetMin.Y > top;
            var body = row.Node.Children.Count > 0 ? row.Node.Children[0] : null;
            if (body != null && body.ActiveSelf != near) body.SetActive(near);
        }
    }

    /// <summary>Whether an entry is the member's: by user name when it has one, else by display name.</summary>
    public static bool IsOwnEntry(LeaderboardEntry entry, LeaderboardEntry? currentUser)
    {
        if (currentUser == null) return false;
        return !string.IsNullOrEmpty(entry.username)
            ? entry.username == currentUser.username
            : (entry.displayName ?? "") == (currentUser.displayName ?? "");
    }

    public void RefreshLeaderBoard(LeaderboardData data, bool showAttempted, bool showStore)
    {
        ClearRows();
        userPositionView?.SetActive(false);
        SetListShortened(false);
        var entries = data.leaderboard ?? [];
        if (entries.Count == 0)
        {
            if (noDataText != null) noDataText.Text = Constants.noScoresText;
            top100Label?.SetActive(false);
            Refreshed?.Invoke();
            return;
        }
        if (noDataText != null) noDataText.Text = "";
        top100Label?.SetActive(entries.Count >= numberOfPositionsLimit);

        var me = data.currentUser;
        int position = 1;
        int ownPosition = 0;
        var content = Content;
        foreach (var entry in entries)
        {
            if (position > numberOfPositionsLimit || content == null) break;
            if (entry == null) continue;
            bool isUser = IsOwnEntry(entry, me);
            var template = isUser && position <= 3 ? largeRowObject : smallRowObject;
            if (template == null) break;
            var row = template(content.Node);
            row.Node.Name = Constants.rowNamePrefix + position;
            row.avatars = avatars;
            row.UpdateUIForData(position, data.totalQuestions, entry, showAttempted, showStore, isUser);
            Appear(row, position - 1);
            rows.Add(row);
            if (isUser && ownPosition == 0) ownPosition = position;
            position++;
        }

        if (ownPosition == 0 || ownPosition > topPositionLimit)
        {
            if (me is { position: not 0 } && userLeaderboardRowHandler != null)
            {
                userLeaderboardRowHandler.avatars = avatars;
                userLeaderboardRowHandler.UpdateUIForData(me.position, data.totalQuestions, me, showAttempted, showStore, isUser: true);
                userPositionView?.SetActive(true);
                SetListShortened(true);
            }
        }
        Refreshed?.Invoke();
    }

    private void ClearRows()
    {
        foreach (var row in rows)
        {
            // Out of the layout now; the nodes go at the end of the frame.
            row.Node.SetActive(false);
            row.Node.Destroy();
        }
        rows.Clear();
        if (Content is { } content) content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, 0);
        leadboardScrollView?.StopMovement();
    }

    // The list gives up the height of the member's own row under it while that row shows.
    private void SetListShortened(bool shortened)
    {
        if (leadboardScrollView == null) return;
        var view = leadboardScrollView.Node.RequireComponent<RectTransform>();
        float height = shortened ? userPositionView?.GetComponent<RectTransform>()?.SizeDelta.Y ?? 0 : 0;
        view.OffsetMin = new Vector2(view.OffsetMin.X, height);
    }

    // Each row fades and slides in a moment after the one above.
    private static void Appear(LeaderboardRowHandler row, int index)
    {
        var group = row.Node.GetComponent<CanvasGroup>() ?? row.Node.AddComponent<CanvasGroup>();
        var body = row.Node.Children.Count > 0 ? row.Node.Children[0].GetComponent<RectTransform>() : null;
        group.Alpha = 0;
        if (body != null) body.AnchoredPosition = new Vector2(Constants.rowSlide, body.AnchoredPosition.Y);
        row.Node.Animate(Constants.rowAppearSeconds, t =>
        {
            group.Alpha = t;
            if (body != null) body.AnchoredPosition = new Vector2(Constants.rowSlide * (1 - t), body.AnchoredPosition.Y);
        }, Ease.OutCubic).SetDelay(Math.Min(index, Constants.staggeredRows) * Constants.rowStagger);
    }

    /// <summary>Scrolls the list by <paramref name="rowsToMove"/> rows (negative: up), smoothly, within its ends.</summary>
    public void ScrollByRows(float rowsToMove)
    {
        if (leadboardScrollView == null || Content is not { } content) return;
        float step = rows.Count > 0 ? rows[0].Node.RequireComponent<RectTransform>().Height + Spacing : 130;
        ScrollTo(From(content) + rowsToMove * step);
    }

    /// <summary>Scrolls by whole viewports (negative: up).</summary>
    public void ScrollByPages(float pages)
    {
        if (leadboardScrollView?.Viewport is not { } view || Content is not { } content) return;
        ScrollTo(From(content) + pages * view.Height * 0.9f);
    }

    public void ScrollToEnd(bool bottom) => ScrollTo(bottom ? float.MaxValue : 0);

    private float Spacing => Content?.Node.GetComponent<VerticalLayoutGroup>()?.Spacing ?? 0;

    // Steps taken while the last one is still gliding add up from where it was heading.
    private float keyTarget;
    private double keyTargetUntil = double.NegativeInfinity;

    private float From(RectTransform content) => Clock.Time < keyTargetUntil ? keyTarget : content.AnchoredPosition.Y;

    private void ScrollTo(float y)
    {
        if (leadboardScrollView?.Viewport is not { } view || Content is not { } content) return;
        float max = Math.Max(0, content.Height - view.Height);
        keyTarget = Math.Clamp(y, 0, max);
        keyTargetUntil = Clock.Time + Constants.keyScrollSeconds;
        leadboardScrollView.AnimateContentTo(new Vector2(content.AnchoredPosition.X, keyTarget), Constants.keyScrollSeconds);
    }
}
