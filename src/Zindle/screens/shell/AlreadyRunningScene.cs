using System.Numerics;
using Zindle.Core;
using Zindle.Platform.Art;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;
using Zindle.Platform.UI;
using Zindle.Screens.Account;

namespace Zindle.Screens.Shell;

/// <summary>
/// What a second copy of the game shows instead of playing: the first copy holds the data folder.
/// It reads and writes nothing there; OK, Enter, Esc or closing the window ends it.
/// </summary>
public static class AlreadyRunningScene
{
    public const string Name = "AlreadyRunning";
    public const string Hint = "Switch to the Zindle window that is already open.";

    public static void Build(Scene scene, Action close)
    {
        var art = scene.Host.Services.TryGet<ArtLibrary>();
        // The account screens' landscape without their app state: this copy must not touch the folder.
        var canvas = AccountBackdrop.Landscape(scene);

        var card = AccountUi.Panel(canvas.Node, "alreadyRunningPanel", AccountUi.Card, 56);
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(1240, 760), Vector2.Zero);
        card.Node.AddComponent(new Form { IsDefault = true });

        var badge = AccountUi.Element(card.Node, "Badge");
        badge.Place(new Vector2(0.5f, 1), new Vector2(210, 210), new Vector2(0, -60), new Vector2(0.5f, 1));
        badge.Node.AddComponent(new Image { Sprite = art?.Get(AccountBackdrop.BadgeArt).Frames[0], PreserveAspect = true, RaycastTarget = false });

        var title = AccountUi.Label(card.Node, "messageText", ZindleStrings.alreadyRunning, 80, AccountUi.Ink, TextAlign.Center, FontWeight.Bold);
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(1100, 120), new Vector2(0, -300), new Vector2(0.5f, 1));
        title.Wrap = false;
        title.BestFit = true;
        var hint = AccountUi.Label(card.Node, "hintText", Hint, 44, AccountUi.Muted, TextAlign.Center);
        hint.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(1100, 70), new Vector2(0, -430), new Vector2(0.5f, 1));
        hint.Wrap = false;
        hint.BestFit = true;

        var ok = AccountUi.Button(card.Node, "okButton", "OK", AccountUi.Primary);
        ok.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(420, 130), new Vector2(0, 60), new Vector2(0.5f, 0));
        ok.OnClick += close;
        card.Node.GetComponent<Form>()!.SubmitButton = ok;
        var events = EventSystem.For(scene);
        events.PushEscapeHandler(ok, close);
    }
}
