/*
 * Builds the nodes of one ranking row and fixes where its columns lie. Build makes a root pinned
 * to the top of its parent, puts a full-size body inside it, hangs the badge, avatar and texts on
 * that body, and ends by adding a LeaderboardRowHandler that holds them. The texts stay empty
 * until the handler's UpdateUIForData fills them. Columns and PlaceColumn also position the
 * table's column headers, so a change to either moves headings and cells together.
 */
using System.Numerics;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;
using Zindle.Platform.UI;
using Zindle.Screens.Shell;

namespace Zindle.Screens.Leaderboard;

/// <summary>
/// The row templates of the ranking, small and large, and the columns they share with the headers.
/// A row's first child is its body, which slides in when the row appears.
/// </summary>
public static class LeaderboardRows
{
    /// <summary>
    /// Build divides the chosen height by this to get its scale: 1 for a small row, 184 / 120 or
    /// about 1.53 for a large one.
    /// </summary>
    public const float SmallHeight = 120;
    public const float LargeHeight = 184;
    public const float Spacing = 14;

    /// <summary>Space between the card's edge and the rows.</summary>
    public const float Inset = 26;

    /// <summary>Each column from (fraction of the row's width + units) to (fraction + units).</summary>
    public static class Columns
    {
        public static readonly (float, float, float, float) Position = (0, 18, 0, 114);
        public static readonly (float, float, float, float) Name = (0, 264, 0.42f, 0);
        /// <summary>
        /// In a row 1876 units wide this runs from 0.42 * 1876 + 16, about 804, to 0.71 * 1876,
        /// about 1332. From Name on, a column ends at the fraction where the next begins, so change
        /// both together.
        /// </summary>
        public static readonly (float, float, float, float) Store = (0.42f, 16, 0.71f, 0);
        public static readonly (float, float, float, float) Attempts = (0.71f, 0, 0.83f, 0);
        public static readonly (float, float, float, float) Xp = (0.83f, 0, 1, -40);
    }

    /// <summary>
    /// The anchors take the fractions and the offsets take the units, so a column follows its
    /// parent's width without being placed again. A positive verticalInset trims top and bottom
    /// alike; 0 fills the height.
    /// </summary>
    public static void PlaceColumn(RectTransform rt, (float From, float FromUnits, float To, float ToUnits) column, float verticalInset)
    {
        rt.AnchorMin = new Vector2(column.From, 0);
        rt.AnchorMax = new Vector2(column.To, 1);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.OffsetMin = new Vector2(column.FromUnits, verticalInset);
        rt.OffsetMax = new Vector2(column.ToUnits, -verticalInset);
    }

    public static LeaderboardRowHandler Build(Node parent, bool large)
    {
        float height = large ? LargeHeight : SmallHeight;
        float k = height / SmallHeight;
        var root = ShellUi.Element(parent, "Leaderboard Entry");
        root.AnchorMin = new Vector2(0, 1);
        root.AnchorMax = Vector2.One;
        root.Pivot = new Vector2(0.5f, 1);
        root.SizeDelta = new Vector2(0, height);

        var body = ShellUi.Element(root.Node, "Body").Stretch();
        var background = body.Node.AddComponent(new Image
        {
            Color = Color.White, CornerRadius = height * 0.3f, OutlineColor = new Color(255, 255, 255, 46), OutlineWidth = 3,
        });

        float badgeSize = large ? 136 : 88;
        var badgeRt = ShellUi.Element(body.Node, "positionBadge");
        // With the pivot at the left middle, the offset is the disc's left edge. A small row gives
        // 66 - 44 = 22, which centres the disc on 66, the middle of the Position column (18 to
        // 114); a large one gives 66 - 68 + 12 = 10.
        badgeRt.Place(new Vector2(0, 0.5f), new Vector2(badgeSize, badgeSize), new Vector2(66 - badgeSize / 2 + (large ? 12 : 0), 0), new Vector2(0, 0.5f));
        var badge = badgeRt.Node.AddComponent(new Image { Shape = ImageShape.Circle, Color = new Color(255, 255, 255, 40) });
        var position = Text(badgeRt.Node, "positionText", 46 * k * 0.92f, TextAlign.Center);
        position.RectTransform.Stretch(4, 0, 4, 0);
        position.BestFit = true;
        // Replaces the higher floor that Text has just set, so a long number can shrink further to
        // fit the disc.
        position.MinFontSize = 26;

        float avatarSize = large ? 150 : 98;
        float avatarX = large ? 176 : 136;
        var avatarRt = ShellUi.Element(body.Node, "avatar");
        avatarRt.Place(new Vector2(0, 0.5f), new Vector2(avatarSize, avatarSize), new Vector2(avatarX, 0), new Vector2(0, 0.5f));
        var placeholder = ShellUi.Picture(avatarRt.Node, "placeholderImageObj", "leaderboard/avatar-placeholder");
        placeholder.RectTransform.Stretch();
        var avatarImage = ShellUi.Element(avatarRt.Node, "avatarImageObj").Stretch().Node.AddComponent(new Image { PreserveAspect = true, RaycastTarget = false });
        avatarImage.Node.SetActive(false);
        var ring = ShellUi.Element(avatarRt.Node, "ring").Stretch(-3, -3, -3, -3);
        ring.Node.AddComponent(new Image { Shape = ImageShape.Circle, Color = Color.Transparent, OutlineColor = Color.White, OutlineWidth = large ? 6 : 4, RaycastTarget = false });

        // The name starts after the avatar instead of at Columns.Name: 136 + 98 + 28 = 262 in a
        // small row, 354 in a large one. Its right edge is still the column's.
        float nameFrom = avatarX + avatarSize + 28;
        var name = Text(body.Node, "displayName", large ? 62 : 48, TextAlign.Left);
        PlaceColumn(name.RectTransform, (0, nameFrom, Columns.Name.Item3, Columns.Name.Item4), 0);
        var store = Text(body.Node, "storeName", large ? 48 : 42, TextAlign.Left);
        PlaceColumn(store.RectTransform, Columns.Store, 0);
        var attempts = Text(body.Node, "attempts", large ? 52 : 44, TextAlign.Center);
        PlaceColumn(attempts.RectTransform, Columns.Attempts, 0);
        var xp = Text(body.Node, "xpPoints", large ? 64 : 50, TextAlign.Right);
        PlaceColumn(xp.RectTransform, Columns.Xp, 0);

        // avatars is not set here; while it is null, UpdateUIForData leaves the placeholder
        // showing.
        return root.Node.AddComponent(new LeaderboardRowHandler
        {
            placeholderImageObj = placeholder.Node,
            avatarImageObj = avatarImage.Node,
            avatarImage = avatarImage,
            positionText = position,
            displayName = name,
            storeName = store,
            attempts = attempts,
            xpPoints = xp,
            rowBackground = background,
            positionBadge = badge,
        });
    }

    /// <summary>
    /// Every row text is bold and never smaller than this, so that it reads as large text (3:1) on
    /// each row colour, the member's red one included.
    /// </summary>
    public const float MinTextSize = 40;

    /// <summary>
    /// The empty text and white colour last only until UpdateUIForData. With wrapping off, a long
    /// text first shrinks to the minimum size and is then clipped, which keeps it out of the next
    /// column.
    /// </summary>
    private static Label Text(Node parent, string name, float size, TextAlign align)
    {
        var label = ShellUi.Label(parent, name, "", size, Color.White, align, FontWeight.Bold);
        label.Wrap = false;
        label.BestFit = true;
        label.MinFontSize = MinTextSize;
        label.ClipOverflow = true;
        return label;
    }
}
