/*
 * Builds the shared part of a small account screen and returns the card's node, on which the
 * caller places its own controls. The backdrop comes first because its canvas is the parent of
 * both the mascot's side and the card.
 */
using System.Numerics;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;
using Zindle.Platform.UI;

namespace Zindle.Screens.Account;

/// <summary>The layout of the small account screens: backdrop, mascot, and a card with a title and a message.</summary>
internal static class MessageScene
{
    public static Node Card(Scene scene, string title, string message, string bubble)
    {
        var canvas = AccountBackdrop.Build(scene);
        var side = AccountBackdrop.Side(canvas.Node);
        AccountBackdrop.Mascot(side.Node, new Vector2(0.27f, 0.46f), 760, new Vector2(0, -40));
        AccountBackdrop.Bubble(side.Node, bubble, new Vector2(0.27f, 0.46f), new Vector2(-120, 470), 640);
        var card = AccountUi.Panel(canvas.Node, "MessagePanel", AccountUi.Card, 56);
        card.RectTransform.Place(new Vector2(0.72f, 0.5f), new Vector2(1000, 760), new Vector2(0, -30));
        // SideFit leaves the mascot's scale alone until it has a card to measure against.
        side.card = card.RectTransform;
        var t = AccountUi.Label(card.Node, "Title", title, 76, AccountUi.Ink, TextAlign.Center, FontWeight.Bold);
        t.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(880, 110), new Vector2(0, -70), new Vector2(0.5f, 1));
        var m = AccountUi.Label(card.Node, "Message", message, 46, AccountUi.Muted, TextAlign.Center);
        // Starts 20 units below the title (70 + 110 = 180) and ends at 460, which leaves the
        // lowest 300 units of the card for the caller's controls.
        m.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(860, 260), new Vector2(0, -200), new Vector2(0.5f, 1));
        AccountBackdrop.Version(canvas.Node).Text = Zindle.Core.ZindleStrings.VersionNumberLabel();
        return card.Node;
    }
}
