/*
 * Runs the buzzer's network side as one small state machine around the client field, which is null
 * whenever the buzzer is in no room. Start brings up room discovery on a worker and posts the
 * browser back to the game thread. JoinPressed checks the code, settles the endpoints from a typed
 * address or a listed room, and hands them to Join, which replaces the client. From then on the
 * client's events drive the view: ClientStateChanged and StateReceived update the shared fields,
 * then ShowChip and ShowStatus redraw from them. Those fields are touched on the game thread, so
 * workers must come back through Host.MainThread.Post.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Zindle.Core;
using Zindle.Platform.Animation;
using Zindle.Platform.Diagnostics;
using Zindle.Platform.Graphics;
using Zindle.Platform.Network;
using Zindle.Platform.Scenes;
using Zindle.Platform.UI;

namespace Zindle.Screens.Buzz.Link;

/// <summary>
/// Links the buzzer to a host's room on the local network: lists the rooms it finds, joins one with
/// the code the member types (or at a typed address), sends every buzz on, and shows whose turn it
/// is. A lost link comes back by itself with the same code while the chip says the buzzer is
/// offline; the buzzer keeps sounding in the room all along.
/// </summary>
public sealed class LinkedBuzzer : Component
{
    public static class Constants
    {
        public const int roomRows = 3;
        /// <summary>
        /// In seconds of Clock.RealTime, measured from the last buzz that was sent.
        /// </summary>
        public const float minBuzzGap = 0.25f;
        public const string joinText = "JOIN A ROOM";
        public const string linkedFormat = "ROOM: {0}";
        public const string connectingText = "JOINING…";
        public const string offlineText = "OFFLINE · RECONNECTING";
        public const string hintText = "The four-digit code is on the host's screen";
        public const string searchingText = "Looking for rooms on this network…";
        public const string waitingText = "Wait for the next question";
        public const string openText = "Buzz when you know it!";
        public const string yourTurnText = "Your turn!";
        public const string answeringFormat = "{0} is answering";
        public const string placeFormat = "You buzzed {0}, +{1} s";
        public const string reconnectingText = "Getting back to the room…";
        public const string offlineDetail = "Offline: your buzzer still sounds in the room";
        public const string badCodeText = "The room code has four digits";
        public const string pickRoomText = "Pick a room, or type the host's address";
        public const string badAddressText = "That address can't be reached from here";
        public const string wrongCodeText = "That room code isn't right";
        public const string fullText = "That room is full";
        public const string slowDownFormat = "Too many wrong codes: try again in {0} s";
        public const string versionText = "That room runs another version of the game";
        public const string unreachableText = "No room answered there";
        public const string lostText = "The room's code has changed: join it again";
        public const string popTrigger = "Pop";
    }

    public BuzzPlayerSceneController? controller;
    public Button? linkButton;
    public Label? linkButtonText;
    public Node? statusBanner;
    public Image? statusBackground;
    public Label? statusText;
    public Label? statusDetailText;
    public Animator? statusAnimator;
    public Node? joinPanel;
    /// <summary>
    /// roomRows, roomNames and roomPlaces run side by side: entry i of each one shows rooms[i].
    /// ShowRooms loops over roomRows and skips a name or place label that has no entry.
    /// </summary>
    public Button[] roomRows = [];
    public Label[] roomNames = [];
    public Label[] roomPlaces = [];
    public Label? noRoomsText;
    public InputField? roomCodeInput;
    public InputField? hostAddressInput;
    public Button? joinButton;
    public Button? closeJoinButton;
    public Button? leaveRoomButton;
    public Label? joinMessageText;

    /// <summary>
    /// Each random byte becomes two hex digits, so half the length in bytes gives the full length
    /// in characters. It is made once per component, so leaving and joining again presents the same
    /// id.
    /// </summary>
    private readonly string buzzerId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(BuzzLinkMessages.BuzzerIdLength / 2));
    private LinkBrowser? browser;
    private LinkClient? client;
    /// <summary>
    /// The row the member pressed, or null for no pick. RoomsChanged finds it again by Instance, so
    /// it turns null when the room drops out of the list.
    /// </summary>
    private LinkService? selected;
    /// <summary>
    /// Stays null for a join at a typed address, which keeps RoomsChanged from changing that
    /// client's endpoints.
    /// </summary>
    private LinkService? joinedRoom;
    private IReadOnlyList<LinkService> rooms = [];
    /// <summary>
    /// The last state the room sent, or null before the first one. It survives a lost link and is
    /// cleared by LeaveRoom.
    /// </summary>
    private BuzzRoundState? lastState;
    /// <summary>
    /// Negative infinity makes the first buzz pass the gap check whatever the clock reads.
    /// </summary>
    private double lastBuzzSent = double.NegativeInfinity;
    /// <summary>
    /// Tells a code that was wrong from the start from one that stopped working later: Join clears
    /// it and the first Linked state sets it.
    /// </summary>
    private bool linkedOnce;
    // Why a room this buzzer was in let it go; shown in the banner until the member joins or leaves.
    private string notice = "";
    private bool panelOpen;
    /// <summary>
    /// Filled first from the discovered room's name, then from the states the room sends. Empty
    /// makes the chip fall back to a plain word.
    /// </summary>
    private string roomName = "";

    public LinkClient? Client => client;

    public bool PanelOpen => panelOpen;

    public IReadOnlyList<LinkService> Rooms => rooms;

    protected override void Start()
    {
        if (controller != null) controller.Buzzed += Buzzed;
        joinPanel?.SetActive(false);
        statusBanner?.SetActive(false);
        ShowChip();
        // Taken here on the game thread, so the worker below needs nothing from the component
        // until its callback is back on this thread.
        var post = Host.MainThread.Post;
        // Listing the interfaces and opening the multicast sockets takes a moment: off the game thread.
        _ = Task.Run(() =>
        {
            var b = new LinkBrowser(LinkedBuzzRoom.Constants.serviceType, post);
            try
            {
                b.Start();
            }
            catch (Exception e) when (e is SocketException or InvalidOperationException)
            {
                // No multicast here: a room can still be joined at a typed address.
                Log.Info("Buzzer: no room discovery: " + e.Message);
                b.Dispose();
                return;
            }
            post(() =>
            {
                // If the component went away while the sockets were opening, OnDestroy found
                // browser still null and had nothing to dispose, so this callback has to do it.
                if (IsDestroyed)
                {
                    _ = Task.Run(b.Dispose);
                    return;
                }
                // The field is set before the handler is attached because RoomsChanged reads the
                // list through it. The direct call afterwards picks up rooms found before anyone
                // was listening.
                browser = b;
                b.ServicesChanged += RoomsChanged;
                RoomsChanged();
            });
        });
    }

    // ---- the join panel --------------------------------------------------------------------

    public void OpenJoinPanel()
    {
        if (panelOpen) return;
        panelOpen = true;
        // The panel's focus scope takes the keyboard: the code first, Tab kept inside, Esc closes.
        joinPanel?.SetActive(true);
        // Keys typed into the panel must not count as buzzes. CloseJoinPanel turns this back on,
        // so hiding the panel by another route would leave the buzzer off.
        if (controller != null) controller.allowBuzz = false;
        leaveRoomButton?.Node.SetActive(client != null);
        // With a client present the current message stays, such as the joining text; without one,
        // an old complaint gives way to the hint.
        if (client == null) Message("");
        browser?.Query();
        ShowRooms();
    }

    public void CloseJoinPanel()
    {
        // ClientStateChanged calls this on every Linked state, reconnections included. With the
        // panel already closed, the guard keeps such a call from touching allowBuzz or the focus.
        if (!panelOpen) return;
        panelOpen = false;
        joinPanel?.SetActive(false);
        if (controller != null) controller.allowBuzz = true;
        // Not back on the room chip, as panels elsewhere do: on the buzzer the next Space or Enter is a buzz.
        EventSystem.For(Scene).SetFocus(null);
    }

    private void RoomsChanged()
    {
        rooms = browser?.Services ?? [];
        // Matching by Instance swaps in the fresh entry, so a later join uses the room's current
        // endpoints.
        if (selected != null) selected = rooms.FirstOrDefault(r => r.Instance == selected.Instance);
        // The room this buzzer is in may have moved to another port.
        if (client != null && joinedRoom != null && rooms.FirstOrDefault(r => r.Instance == joinedRoom.Instance) is { } moved)
        {
            joinedRoom = moved;
            client.UpdateEndpoints(moved.Endpoints);
        }
        ShowRooms();
    }

    private void ShowRooms()
    {
        if (noRoomsText != null)
        {
            noRoomsText.Text = Constants.searchingText;
            noRoomsText.Node.SetActive(rooms.Count == 0);
        }
        for (int i = 0; i < roomRows.Length; i++)
        {
            // Rows past the end of the list are hidden: two rooms on three rows fill rows 0 and 1
            // and hide row 2.
            bool shown = i < rooms.Count;
            roomRows[i].Node.SetActive(shown);
            if (!shown) continue;
            var room = rooms[i];
            if (i < roomNames.Length) roomNames[i].Text = Property(room, "name", "A room");
            if (i < roomPlaces.Length) roomPlaces[i].Text = Property(room, "loc", "");
            // A lone room is lit without a pick because JoinPressed would take it; the two
            // conditions must stay in step.
            bool on = selected?.Instance == room.Instance || (selected == null && rooms.Count == 1);
            roomRows[i].Colors = ScreenUi.States(on ? BuzzUi.Sun : new Color(240, 236, 246), 0.5f, 235);
        }
    }

    /// <summary>
    /// The text comes from the network, so it goes through CleanName first. A missing key and a
    /// value that cleans to nothing both give the fallback.
    /// </summary>
    private static string Property(LinkService room, string key, string fallback) =>
        room.Properties.TryGetValue(key, out var v) && BuzzLinkMessages.CleanName(v) is { Length: > 0 } clean ? clean : fallback;

    public void RoomPressed(int index)
    {
        // Covers a press on a row whose room has just left the list. The index must not be
        // negative.
        if (index >= rooms.Count) return;
        selected = rooms[index];
        ShowRooms();
        EventSystem.For(Scene).SetFocus(roomCodeInput, fromKeyboard: true);
    }

    /// <summary>Joins the picked room (or the one found, or the one at the typed address) with the typed code.</summary>
    public void JoinPressed()
    {
        string code = roomCodeInput?.Text.Trim() ?? "";
        string address = hostAddressInput?.Text.Trim() ?? "";
        if (!BuzzRoomIdentity.IsCode(code))
        {
            Message(Constants.badCodeText);
            return;
        }
        // A typed address wins over a picked row, so the row is used only when this box is empty.
        if (address.Length > 0)
        {
            if (!TryParseAddress(address, out var host, out int port))
            {
                Message(Constants.badAddressText);
                return;
            }
            Message(Constants.connectingText);
            // Turned off before the lookup starts, since the lookup can take a while and a second
            // press would start another join.
            SetJoining(true);
            var post = Host.MainThread.Post;
            _ = Task.Run(async () =>
            {
                IPAddress[] found;
                try
                {
                    // A literal address skips the name lookup. A lookup that fails becomes an
                    // empty list, which the posted callback reports as a bad address.
                    found = IPAddress.TryParse(host, out var ip) ? [ip] : await Dns.GetHostAddressesAsync(host);
                }
                catch (SocketException)
                {
                    found = [];
                }
                // IPv4 addresses go first. OrderBy is stable, so within each family the order of
                // the lookup is kept.
                var endpoints = found.OrderBy(a => a.AddressFamily == AddressFamily.InterNetwork ? 0 : 1).Select(a => new IPEndPoint(a, port)).ToList();
                post(() =>
                {
                    if (IsDestroyed) return;
                    if (endpoints.Count == 0)
                    {
                        SetJoining(false);
                        Message(Constants.badAddressText);
                        return;
                    }
                    Join(endpoints, code, null, null);
                });
            });
            return;
        }
        var room = selected ?? (rooms.Count == 1 ? rooms[0] : null);
        if (room == null)
        {
            Message(Constants.pickRoomText);
            return;
        }
        // The id is optional: a missing property, a wrong length or a character that is not hex
        // leaves it null, and the join goes ahead without it.
        byte[]? roomId = null;
        if (room.Properties.TryGetValue("room", out var hex) && hex.Length == LinkProtocol.RoomIdSize * 2)
        {
            try
            {
                roomId = Convert.FromHexString(hex);
            }
            catch (FormatException)
            {
            }
        }
        // Shown before Join, which leaves the old room with keepMessage set so that this text
        // survives.
        Message(Constants.connectingText);
        Join(room.Endpoints, code, roomId, room);
    }

    /// <summary>"192.168.1.20", "192.168.1.20:47652", "[fd00::2]:47652" or a host name, with the room's usual port when none is given.</summary>
    public static bool TryParseAddress(string text, out string host, out int port)
    {
        // Both results get a value up front because every path must set them. They mean something
        // only when the method returns true: a bad port, for instance, leaves port at 0.
        host = "";
        port = BuzzRoomIdentity.DefaultPort;
        text = text.Trim();
        if (text.Length == 0 || text.Length > 253) return false;
        // Tried first so that a bare IPv6 address such as fd00::2 is not cut at its last colon.
        // Text starting with a bracket is left to the endpoint parser, because IPAddress.TryParse
        // accepts "[fd00::2]:47652" but drops the port.
        if (IPAddress.TryParse(text, out var bare) && !text.StartsWith('['))
        {
            host = bare.ToString();
            return true;
        }
        if (IPEndPoint.TryParse(text, out var ep))
        {
            host = ep.Address.ToString();
            // The parser reports port 0 when none was typed, so "[fd00::2]" gets the default port.
            port = ep.Port == 0 ? BuzzRoomIdentity.DefaultPort : ep.Port;
            return ep.Port is >= 0 and <= 65535;
        }
        int colon = text.LastIndexOf(':');
        string name = colon >= 0 ? text[..colon] : text;
        // "quiz-pc:5000" gives the name "quiz-pc" and port 5000, while "quiz-pc" alone keeps the
        // default. NumberStyles.None refuses signs and spaces, and "quiz-pc:" fails because
        // nothing follows the colon.
        if (colon >= 0 && !(int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is > 0 and <= 65535)) return false;
        if (Uri.CheckHostName(name) != UriHostNameType.Dns) return false;
        host = name;
        return true;
    }

    private void Join(IReadOnlyList<IPEndPoint> endpoints, string code, byte[]? roomId, LinkService? room)
    {
        // Cleared before LeaveRoom, which redraws the banner from it.
        notice = "";
        // Disposes the previous client and clears its state before the fields below are set for
        // the new room; run later, it would wipe joinedRoom and the new client.
        LeaveRoom(keepMessage: true);
        SetJoining(true);
        linkedOnce = false;
        joinedRoom = room;
        roomName = room != null ? Property(room, "name", "") : "";
        var join = BuzzLinkMessages.Join(new BuzzJoin(LinkedBuzzRoom.DisplayName(GameManager.Instance?.currentUser), buzzerId));
        client = new LinkClient(endpoints, code, join, Host.MainThread.Post, roomId: roomId);
        // Both handlers are attached, and the client field is set, before Start, so the first
        // state change is not missed.
        client.StateChanged += ClientStateChanged;
        client.MessageReceived += StateReceived;
        client.Start();
        ShowChip();
    }

    /// <summary>Leaves the room; the buzzer goes on sounding on its own.</summary>
    public void LeaveRoom()
    {
        notice = "";
        LeaveRoom(keepMessage: false);
    }

    /// <summary>
    /// Shared by the member leaving, a new join and a refusal. It leaves notice alone, so each
    /// caller decides what the banner says afterwards.
    /// </summary>
    private void LeaveRoom(bool keepMessage)
    {
        client?.Dispose();
        // Must be null before the redraws below, since ShowChip and ShowStatus read the state
        // through it.
        client = null;
        joinedRoom = null;
        lastState = null;
        leaveRoomButton?.Node.SetActive(false);
        if (!keepMessage) Message("");
        ShowChip();
        ShowStatus();
    }

    private void SetJoining(bool on)
    {
        if (joinButton != null) joinButton.Interactable = !on;
    }

    // Nothing to say leaves the hint where the code is.
    private void Message(string text)
    {
        if (joinMessageText == null) return;
        joinMessageText.Text = text.Length > 0 ? text : Constants.hintText;
        // The hint and the joining text are muted; any other text is a complaint and gets the
        // warning colour.
        joinMessageText.Color = text.Length > 0 && text != Constants.connectingText ? ScreenUi.Berry : ScreenUi.Muted;
    }

    // ---- the link ------------------------------------------------------------------------

    private void ClientStateChanged()
    {
        // A change that arrives after the room was left finds no client and is ignored.
        if (client is not { } c) return;
        switch (c.State)
        {
            case LinkClientState.Linked:
                linkedOnce = true;
                SetJoining(false);
                Message("");
                CloseJoinPanel();
                break;
            case LinkClientState.Refused or LinkClientState.Unreachable:
                bool wasLinked = linkedOnce;
                // Worked out before LeaveRoom disposes the client. A wrong code after a good link
                // means the code has changed since. The wait is rounded up, so 4.2 seconds reads
                // as 5 and the member is not sent back too early.
                string why = c.State == LinkClientState.Unreachable ? Constants.unreachableText : c.Refusal switch
                {
                    LinkRefusal.WrongCode when wasLinked => Constants.lostText,
                    LinkRefusal.WrongCode => Constants.wrongCodeText,
                    LinkRefusal.Full => Constants.fullText,
                    LinkRefusal.SlowDown => string.Format(CultureInfo.InvariantCulture, Constants.slowDownFormat, (int)Math.Ceiling(c.RetryAfter.TotalSeconds)),
                    _ => Constants.versionText,
                };
                LeaveRoom(keepMessage: true);
                SetJoining(false);
                Message(why);
                // With the panel closed its message can't be seen, so the reason goes to the
                // banner as well. LeaveRoom has already drawn the banner without it, hence the
                // second ShowStatus.
                if (wasLinked && !panelOpen)
                {
                    notice = why;
                    ShowStatus();
                }
                // LeaveRoom has already redrawn the chip, so the shared redraw below is skipped.
                return;
        }
        ShowChip();
        ShowStatus();
    }

    private void StateReceived(ReadOnlyMemory<byte> body)
    {
        // A body that can't be read is dropped and the last good state stays on show.
        if (BuzzLinkMessages.ReadState(body) is not { } state) return;
        // Must be computed before lastState is replaced. It is true only on the change into first
        // place: Open followed by Answering at place 1 pops the banner, and a repeat of that same
        // state does not.
        bool yourTurnNow = state is { Phase: BuzzPhase.Answering, Place: 1 } && lastState is not { Phase: BuzzPhase.Answering, Place: 1 };
        lastState = state;
        if (state.Room.Length > 0) roomName = state.Room;
        ShowChip();
        ShowStatus();
        if (yourTurnNow) statusAnimator?.SetTrigger(Constants.popTrigger);
    }

    private void Buzzed()
    {
        // Buzzes made while connecting or offline are dropped here, not saved up for later.
        if (client is not { State: LinkClientState.Linked }) return;
        // A held key or a drummed button sends a buzz a quarter second at most: only the first one counts anyway.
        if (Clock.RealTime - lastBuzzSent < Constants.minBuzzGap) return;
        // Only a sent buzz moves the mark. With presses at 10.00, 10.10 and 10.30, the second is
        // dropped and the third goes out, being 0.30 after the first.
        lastBuzzSent = Clock.RealTime;
        client.Send(BuzzLinkMessages.Buzz());
    }

    private void ShowChip()
    {
        // No client and a finished client look the same: an invitation to join. The last arm
        // covers Linked, where a room called "Quiz" shows as "ROOM: QUIZ".
        var (text, colour) = client?.State switch
        {
            null or LinkClientState.Refused or LinkClientState.Unreachable or LinkClientState.Closed => (Constants.joinText, ScreenUi.Violet),
            LinkClientState.Connecting => (Constants.connectingText, ScreenUi.Violet),
            LinkClientState.Offline => (Constants.offlineText, ScreenUi.Berry),
            _ => (string.Format(CultureInfo.InvariantCulture, Constants.linkedFormat, roomName.Length > 0 ? roomName.ToUpperInvariant() : "LINKED"), ScreenUi.Mint),
        };
        if (linkButtonText != null) linkButtonText.Text = text;
        if (linkButton != null) linkButton.Colors = ScreenUi.States(colour, 0.55f, 235);
    }

    private void ShowStatus()
    {
        if (statusBanner == null) return;
        var state = client?.State;
        // Without a live link, the banner appears only to show a notice, set as a single line with
        // the detail hidden.
        if (state is not (LinkClientState.Linked or LinkClientState.Offline))
        {
            statusBanner.SetActive(notice.Length > 0);
            if (notice.Length == 0) return;
            if (statusText != null)
            {
                statusText.Text = notice;
                statusText.Color = Color.White;
                statusText.RectTransform.OffsetMin = new System.Numerics.Vector2(40, 14);
            }
            statusDetailText?.Node.SetActive(false);
            if (statusBackground != null) statusBackground.Color = new Color(120, 30, 60, 235);
            return;
        }
        statusBanner.SetActive(true);
        string main, detail = "";
        bool yourTurn = false;
        // Checked before lastState, which may still hold a turn from before the link dropped.
        if (state == LinkClientState.Offline)
        {
            main = Constants.reconnectingText;
            detail = Constants.offlineDetail;
        }
        else if (lastState is not { } s) main = Constants.waitingText;
        else
        {
            switch (s.Phase)
            {
                case BuzzPhase.Open:
                    main = Constants.openText;
                    break;
                // Has to come before the plain Answering case, which would otherwise take first
                // place too.
                case BuzzPhase.Answering when s.Place == 1:
                    main = Constants.yourTurnText;
                    yourTurn = true;
                    break;
                case BuzzPhase.Answering:
                    main = string.Format(CultureInfo.InvariantCulture, Constants.answeringFormat, s.First);
                    // Place 3 with a delay of 0.42 reads "You buzzed 3rd, +0.42 s". A place below
                    // 1 gets no detail line.
                    if (s.Place > 1) detail = string.Format(CultureInfo.InvariantCulture, Constants.placeFormat, Ordinal(s.Place), s.Delay.ToString("0.00", CultureInfo.InvariantCulture));
                    break;
                default:
                    main = Constants.waitingText;
                    break;
            }
        }
        if (statusText != null) statusText.Text = main;
        if (statusDetailText != null)
        {
            statusDetailText.Text = detail;
            statusDetailText.Node.SetActive(detail.Length > 0);
        }
        // One line sits in the middle of the banner; with a second one it moves up.
        if (statusText != null) statusText.RectTransform.OffsetMin = new System.Numerics.Vector2(40, detail.Length > 0 ? 62 : 14);
        if (statusBackground != null) statusBackground.Color = yourTurn ? BuzzUi.Sun : state == LinkClientState.Offline ? new Color(120, 30, 60, 235) : new Color(43, 29, 61, 235);
        if (statusText != null) statusText.Color = yourTurn ? BuzzUi.Ink : Color.White;
    }

    /// <summary>
    /// The last two digits are tested first because 11, 12 and 13 break the rule of the last digit:
    /// 12 gives "12th" and 112 "112th", but 22 gives "22nd".
    /// </summary>
    private static string Ordinal(int n) => n + ((n % 100) is 11 or 12 or 13 ? "th" : (n % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" });

    protected override void OnDestroy()
    {
        if (controller != null) controller.Buzzed -= Buzzed;
        client?.Dispose();
        client = null;
        var b = browser;
        browser = null;
        // Closing the browser is kept off the game thread, like opening it. One that is still
        // starting is not in the field yet and is disposed by the callback in Start.
        if (b != null) _ = Task.Run(b.Dispose);
    }
}
