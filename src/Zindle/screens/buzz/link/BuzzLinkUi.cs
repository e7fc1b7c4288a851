/*
 * Builds the linked room controls in code and hands them to the components that run them,
 * LinkedBuzzRoom on the host's screen and LinkedBuzzer on the buzzer's. AddRoom and AddBuzzer are
 * the entry points, and both fill the component's fields before adding it to the canvas. AddBuzzer
 * also uses Pop for the banner's bounce and BuildJoinPanel for the dialog, whose two inputs come
 * from Field. Nothing is kept here between calls: state and later text changes belong to the
 * components.
 */
using System.Numerics;
using Zindle.Games;
using Zindle.Platform.Animation;
using Zindle.Platform.Audio;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;
using Zindle.Platform.UI;
using Zindle.Screens.Shell;

namespace Zindle.Screens.Buzz.Link;

/// <summary>
/// The linked room's pieces on the buzz screens: the room chip in the host's top-right corner and
/// the order of buzzes under the buzzed-in sticker; on the buzzer, the room chip, the banner that
/// says whose turn it is and the join panel.
/// </summary>
public static class BuzzLinkUi
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    /// <summary>
    /// Serves as both anchor and pivot, so a negative offset moves an element's own top-right
    /// corner inwards from its parent's.
    /// </summary>
    private static readonly Vector2 TopRight = new(1, 1);

    /// <summary>Opens a room with the host screen: the chip with its code, and the order under the sticker.</summary>
    public static LinkedBuzzRoom AddRoom(Node canvas, Node buzzedInPanel, Func<bool> inSession, Action showBuzzedIn)
    {
        // On the floor at the right, where no panel of either host screen reaches.
        var chip = UiBuilder.Element(canvas, "roomChip");
        // Anchor and pivot are both the bottom-right corner, so the offset lifts the chip 24 off
        // the floor and 40 in from the side.
        chip.Place(new Vector2(1, 0), new Vector2(470, 160), new Vector2(-40, 24), new Vector2(1, 0));
        chip.Node.AddComponent(new Image { Color = new Color(6, 26, 46, 215), CornerRadius = 50, OutlineColor = BuzzUi.DeepTeal, OutlineWidth = 8, RaycastTarget = false });
        var code = BuzzUi.Label(chip.Node, "roomCodeText", "", 76, BuzzUi.Sun);
        code.RectTransform.Stretch(24, 58, 24, 8);
        code.Wrap = false;
        code.BestFit = true;
        code.MinFontSize = 56;
        var info = BuzzUi.Label(chip.Node, "roomInfoText", "", 34, Color.White, TextAlign.Center, FontWeight.Regular);
        info.RectTransform.Stretch(24, 12, 24, 104);
        info.Wrap = false;
        info.BestFit = true;
        info.MinFontSize = 26;

        var sticker = buzzedInPanel.Find("Sticker")!;
        // A ticket hanging under the sticker, one line a buzzer, as tall as its lines.
        var card = UiBuilder.Element(sticker, "buzzOrderCard");
        // With the pivot on its top edge the card grows downwards, so ShowOrder can resize it
        // without covering the sticker. It starts at one line, 40 + 84 = 124, and five names plus
        // the "more" line make 40 + 6 * 84 = 544.
        card.Place(new Vector2(0.5f, 0), new Vector2(LinkedBuzzRoom.Constants.orderCardWidth, LinkedBuzzRoom.OrderCardHeight(1)), new Vector2(0, -10), new Vector2(0.5f, 1));
        card.Node.AddComponent(new Image { Color = BuzzUi.Card, CornerRadius = 40, OutlineColor = BuzzUi.Pink, OutlineWidth = 6, RaycastTarget = false });
        var order = BuzzUi.Label(card.Node, "buzzOrderText", "", LinkedBuzzRoom.Constants.orderLineHeight * 0.82f, BuzzUi.Ink);
        // The insets of 20 above and below are the fixed 40 in OrderCardHeight; the two must
        // change together.
        order.RectTransform.Stretch(30, 20, 30, 20);
        // Lines break only at the room's order separator. A wrapped name would take a line that
        // OrderCardHeight has not counted, so long names shrink instead.
        order.Wrap = false;
        order.BestFit = true;
        order.MinFontSize = 44;

        // The room starts with every reference set, because its Start hides the chip at once and
        // Attach shows it again when the room is listening. It polls inSession on each update and
        // calls showBuzzedIn for the first buzz of a round.
        var room = canvas.AddComponent(new LinkedBuzzRoom
        {
            roomChip = chip.Node, roomCodeText = code, roomInfoText = info, buzzOrderCard = card, buzzOrderText = order,
            buzzedInSound = BuzzSounds.Get(canvas.Scene.Host.Services.TryGet<AudioSystem>(), BuzzSounds.BuzzedIn),
            inSession = inSession, showBuzzedIn = showBuzzedIn,
        });
        return room;
    }

    /// <summary>Links the buzzer screen to rooms: the chip that opens the join panel, the turn banner and the panel.</summary>
    public static LinkedBuzzer AddBuzzer(Scene scene, Node canvas, BuzzPlayerSceneController controller)
    {
        var b = new LinkedBuzzer { controller = controller };

        var link = BuzzUi.Pill(canvas, "linkButton", LinkedBuzzer.Constants.joinText, ScreenUi.Violet, Color.White, new Vector2(600, 120), 52);
        link.RectTransform.Place(TopRight, new Vector2(600, 120), new Vector2(-40, -36), TopRight);
        b.linkButton = link;
        // Relies on the pill naming its label child "Text"; the room rows below do the same.
        b.linkButtonText = link.Node.Find("Text")!.GetComponent<Label>();
        link.OnClick += b.OpenJoinPanel;

        var banner = UiBuilder.Element(canvas, "linkStatus");
        banner.Place(new Vector2(0.5f, 1), new Vector2(1160, 190), new Vector2(0, -330), new Vector2(0.5f, 1));
        // The bounce scales this inner node, leaving the banner's own node to hold the position.
        // Its name must match the path given to Pop.
        var face = UiBuilder.Element(banner.Node, "Face").Stretch();
        b.statusBackground = face.Node.AddComponent(new Image { Color = new Color(43, 29, 61, 235), CornerRadius = 60, OutlineColor = Color.White, OutlineWidth = 6, RaycastTarget = false });
        b.statusText = BuzzUi.Label(face.Node, "linkStatusText", "", 84, Color.White);
        b.statusText.RectTransform.Stretch(40, 62, 40, 14);
        b.statusText.Wrap = false;
        b.statusText.BestFit = true;
        b.statusText.MinFontSize = 56;
        b.statusDetailText = BuzzUi.Label(face.Node, "linkStatusDetail", "", 40, Color.White, TextAlign.Center, FontWeight.Regular);
        b.statusDetailText.RectTransform.Stretch(40, 12, 40, 128);
        b.statusDetailText.Wrap = false;
        b.statusDetailText.BestFit = true;
        b.statusDetailText.MinFontSize = 30;
        b.statusAnimator = banner.Node.AddComponent(new Animator { Controller = Pop("Face") });
        b.statusBanner = banner.Node;

        // Comes before the component is added, so the panel's fields are filled by then.
        BuildJoinPanel(scene, b);
        canvas.AddComponent(b);
        return b;
    }

    // "Your turn!" lands with a bounce.
    private static AnimatorController Pop(string path)
    {
        var c = new AnimatorController();
        var idle = c.AddState("Idle", new AnimationClip("idle").Scale(path, (0, Vector2.One)));
        // State and trigger share one constant. The scale goes from 0.6 past full size to 1.12,
        // dips to 0.97 and settles at 1 after 0.34 seconds.
        var pop = c.AddState(LinkedBuzzer.Constants.popTrigger, new AnimationClip("pop")
            .Scale(path, (0, new Vector2(0.6f)), (0.14f, new Vector2(1.12f)), (0.26f, new Vector2(0.97f)), (0.34f, Vector2.One)));
        c.DefaultState = idle;
        // Lets a new trigger restart the bounce while one is still playing.
        c.AddAnyStateTransition(pop).When(LinkedBuzzer.Constants.popTrigger).CanTransitionToSelf = true;
        // The clip ends at the scale Idle holds, so going back shows no jump.
        c.AddTransition(pop, idle);
        return c;
    }

    /// <summary>
    /// Creates the dialog, stores its controls in the buzzer's fields and wires their clicks to its
    /// methods. It leaves the panel inactive.
    /// </summary>
    private static void BuildJoinPanel(Scene scene, LinkedBuzzer b)
    {
        var canvas = BuzzUi.Canvas(scene, "JoinCanvas", sortingOrder: 20);
        var panel = UiBuilder.Element(canvas, "joinPanel").Stretch();
        b.joinPanel = panel.Node;
        // Negative insets push the dimming 2000 past each edge, so it also covers space outside
        // the panel's own area.
        var dim = UiBuilder.Element(panel.Node, "Dim").Stretch(-2000, -2000, -2000, -2000);
        dim.Node.AddComponent(new Image { Color = new Color(6, 26, 46, 190) });

        var card = BuzzUi.CardPanel(panel.Node, "JoinCard", new Vector2(1500, 1200), new Vector2(0, -20), Centre);
        var heading = BuzzUi.Label(card.Node, "Heading", "JOIN A ROOM", 96, BuzzUi.Pink);
        heading.RectTransform.Top(36, 130, 200);
        heading.Wrap = false;

        var close = BuzzUi.RoundIcon(card.Node, "closeJoinButton", "buzz/cross", ScreenUi.Berry, 120);
        close.RectTransform.Place(TopRight, new Vector2(120, 120), new Vector2(-36, -36), TopRight);
        close.OnClick += b.CloseJoinPanel;
        close.TabIndex = 14;
        b.closeJoinButton = close;
        var leave = BuzzUi.Pill(card.Node, "leaveRoomButton", "LEAVE ROOM", ScreenUi.Berry, Color.White, new Vector2(320, 100), 44);
        leave.RectTransform.Place(new Vector2(0, 1), new Vector2(320, 100), new Vector2(40, -46), new Vector2(0, 1));
        // Leaves the room and then closes the panel, while the cross and Escape only close it.
        leave.OnClick += () =>
        {
            b.LeaveRoom();
            b.CloseJoinPanel();
        };
        leave.TabIndex = 13;
        b.leaveRoomButton = leave;

        var caption = BuzzUi.Label(card.Node, "RoomsCaption", "ROOMS ON THIS NETWORK", 40, ScreenUi.Muted);
        caption.RectTransform.Top(180, 56, 100);
        caption.Alignment = TextAlign.Left;

        // The three arrays run in parallel: one index gives a row's button, name and place.
        var rows = new Button[LinkedBuzzer.Constants.roomRows];
        var names = new Label[rows.Length];
        var places = new Label[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            // The handler needs its own copy. A for loop has a single i, so by the time of a click
            // every row would pass rows.Length, one past the last index.
            int index = i;
            var row = BuzzUi.Pill(card.Node, "roomRow" + (i + 1), "", new Color(240, 236, 246), BuzzUi.Ink, new Vector2(1300, 128), 56);
            // Rows are 128 tall at steps of 150, starting at 246, 396 and 546. A fourth would run
            // from 696 to 824 and overlap the code field at 720.
            row.RectTransform.Top(246 + i * 150, 128, 100);
            var text = row.Node.Find("Text")!.GetComponent<Label>()!;
            text.RectTransform.Stretch(60, 8, 560, 0);
            text.Alignment = TextAlign.Left;
            text.MinFontSize = 40;
            names[i] = text;
            var place = BuzzUi.Label(row.Node, "Place", "", 40, ScreenUi.Muted, TextAlign.Right, FontWeight.Regular);
            place.RectTransform.Stretch(700, 8, 60, 0);
            place.Wrap = false;
            place.BestFit = true;
            place.MinFontSize = 30;
            places[i] = place;
            // Passes the zero-based index, although the node names count from 1.
            row.OnClick += () => b.RoomPressed(index);
            // Tab runs down the rooms, then code, address and join; the corner buttons last.
            row.TabIndex = 1 + i;
            rows[i] = row;
        }
        (b.roomRows, b.roomNames, b.roomPlaces) = (rows, names, places);
        var none = BuzzUi.Label(card.Node, "noRoomsText", "", 48, ScreenUi.Muted, TextAlign.Center, FontWeight.Regular);
        // Lies over the rows' area, from 300 to 600, so its text would collide with filled rows.
        none.RectTransform.Top(300, 300, 100);
        b.noRoomsText = none;

        var ui = new UiBuilder(UiTheme.Default);
        var code = Field(ui, card.Node, "roomCodeInput", "ROOM CODE", 72, ContentType.IntegerNumber);
        code.RectTransform.Place(new Vector2(0, 1), new Vector2(620, 150), new Vector2(100, -720), new Vector2(0, 1));
        // Caps the length but does not require all four digits; BuzzRoomIdentity.IsCode tests the
        // full shape. Codes are text with leading zeros, such as 0042, so the input must not be
        // turned into a number.
        code.CharacterLimit = BuzzRoomIdentity.CodeLength;
        code.TabIndex = 10;
        b.roomCodeInput = code;
        var join = BuzzUi.Pill(card.Node, "joinButton", "JOIN", BuzzUi.Sun, BuzzUi.Ink, new Vector2(560, 150), 80);
        join.RectTransform.Place(TopRight, new Vector2(560, 150), new Vector2(-100, -720), TopRight);
        join.OnClick += b.JoinPressed;
        join.TabIndex = 12;
        b.joinButton = join;
        var address = Field(ui, card.Node, "hostAddressInput", "Not listed? The host's address", 44, ContentType.Standard);
        address.RectTransform.Top(900, 110, 100);
        // Leaves room for what the host's chip can show: a 39-character IPv6 address with
        // brackets, a colon and a five-digit port takes 47.
        address.CharacterLimit = 64;
        address.TabIndex = 11;
        b.hostAddressInput = address;
        var message = BuzzUi.Label(card.Node, "joinMessageText", LinkedBuzzer.Constants.hintText, 46, ScreenUi.Muted, TextAlign.Center, FontWeight.Bold);
        message.RectTransform.Top(1040, 80, 100);
        message.Wrap = false;
        message.BestFit = true;
        message.MinFontSize = 32;
        b.joinMessageText = message;

        card.Node.AddComponent(new Form { SubmitButton = join });
        // Keeps focus inside the panel and starts it on the code field, with JOIN as the default
        // button here as in the form.
        panel.Node.AddComponent(new FocusScope { Modal = true, InitialFocus = () => b.roomCodeInput, DefaultButton = join, Escape = b.CloseJoinPanel });
        panel.Node.SetActive(false);
    }

    /// <summary>
    /// Gives both inputs the card's look on top of the default theme; only size, placeholder and
    /// content type differ.
    /// </summary>
    private static InputField Field(UiBuilder ui, Node card, string name, string placeholder, float size, ContentType type)
    {
        var field = ui.InputField(card, name, placeholder, type);
        field.FontSize = size;
        field.Weight = FontWeight.Bold;
        field.TextColor = BuzzUi.Ink;
        field.PlaceholderColor = ScreenUi.Muted;
        field.CaretColor = BuzzUi.Ink;
        field.FocusRingColor = BuzzUi.Sun;
        field.Padding = new Vector2(40, 14);
        // The rounded outline needs an Image as background; with another graphic the field keeps
        // the theme's shape.
        if (field.TargetGraphic is Image bg)
        {
            bg.CornerRadius = 36;
            bg.OutlineColor = new Color(106, 76, 147, 140);
            bg.OutlineWidth = 5;
        }
        return field;
    }
}
