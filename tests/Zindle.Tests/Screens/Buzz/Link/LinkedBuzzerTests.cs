/*
 * Drives the buzzer's screen by keyboard and taps against a real link host owned by the test, and
 * checks the texts, sounds and panel it shows. Buzzer opens the screen as the signed-in player,
 * and JoinFromKeyboard or a tapped room row starts the link. TestRoom then greets the client,
 * counts its buzzes and sends whatever state the test passes to Tell. Room and screen share the
 * harness's main thread for their callbacks, so answers from the link show up only after frames
 * have run, hence the RunUntil calls.
 */
using System.Net;
using System.Security.Cryptography;
using Zindle.Platform.Input;
using Zindle.Platform.Network;
using Zindle.Platform.UI;
using Zindle.Screens.Buzz;
using Zindle.Screens.Buzz.Link;
using Zindle.Screens.Shell;
using Zindle.Tests.Server.Support;

namespace Zindle.Tests.Screens.Buzz.Link;

/// <summary>
/// The buzzer screen linking to a room that the test runs with the game's own link host and
/// messages: joining from the keyboard, whose turn it is, going offline and coming back, refusals.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class LinkedBuzzerTests(WorkspaceFixture workspace) : IClassFixture<WorkspaceFixture>
{
    /// <summary>A host's room as the test plays it: it greets each buzzer with the state it is given and keeps the buzzes.</summary>
    private sealed class TestRoom : IDisposable
    {
        /// <param name="code">Another code for the same room, as after the host's copy of the game started again.</param>
        public TestRoom(BuzzHarness h, BuzzRoomIdentity identity, int port = 0, IReadOnlyList<IPAddress>? addresses = null, string? code = null)
        {
            Identity = identity;
            Host = new LinkHost(new LinkHostOptions
            {
                RoomId = identity.RoomId, RoomKey = code == null ? identity.RoomKey : LinkProtocol.RoomKey(code, identity.RoomId), Addresses = addresses ?? [IPAddress.Loopback], PreferredPort = port, LogName = "Test room",
            }, h.Host.MainThread.Post);
            // The join is kept even when it reads as null. The greeting uses State as it is at
            // that moment, so a change made before a buzzer joins is what that buzzer sees first.
            Host.PeerJoined += (peer, body) =>
            {
                Joins.Add(BuzzLinkMessages.ReadJoin(body));
                peer.Send(BuzzLinkMessages.State(State));
            };
            // Only a plain buzz adds to the count; any other message leaves it unchanged.
            Host.MessageReceived += (_, body, _) => Buzzes += BuzzLinkMessages.IsBuzz(body) ? 1 : 0;
            Host.Start();
        }

        public BuzzRoomIdentity Identity { get; }
        public LinkHost Host { get; }
        public List<BuzzJoin?> Joins { get; } = [];
        public int Buzzes { get; private set; }
        public BuzzRoundState State { get; set; } = new(BuzzPhase.Open, "", 0, 0, "Dana Morgan");
        public string Address => "127.0.0.1:" + Host.Port;

        /// <summary>
        /// Stores the state before sending it, so that a buzzer joining later is greeted with the
        /// same one.
        /// </summary>
        public void Tell(BuzzRoundState state)
        {
            State = state;
            Host.Broadcast(BuzzLinkMessages.State(state));
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Signs in as the account whose name reaches the room as "Pat Lee". The caller disposes the
    /// harness.
    /// </summary>
    private static BuzzHarness Buzzer(WorkspaceFixture workspace)
    {
        var h = new BuzzHarness(workspace);
        h.SignIn("player");
        h.Open(SceneNames.BuzzPlayer, settle: false);
        h.Pass(0.3f);
        return h;
    }

    private static string Text(BuzzHarness h, string node) => h.Find(node).GetComponent<Label>()!.Text;

    /// <summary>
    /// Selects the field's old text first, so that typing replaces it; after a failed attempt the
    /// panel still holds the earlier entry.
    /// </summary>
    private static void Retype(BuzzHarness h, string field, string text)
    {
        h.Tap(field);
        h.Key(Key.A, KeyModifiers.Control);
        h.Backend.ScriptedInput.Type(text);
        h.Pass(0.05f);
    }

    /// <summary>From the keyboard: Tab to the room chip, Enter, the code, Tab, the address, Enter.</summary>
    private static void JoinFromKeyboard(BuzzHarness h, string code, string address)
    {
        var events = EventSystem.For(h.Host.Active);
        // Moves on until the chip has focus, with at most six Tabs, so a broken focus order fails
        // at the assertion below instead of looping for ever.
        for (int i = 0; i < 6 && events.Focused?.Node.Name != "linkButton"; i++) h.Key(Key.Tab);
        Assert.Equal("linkButton", events.Focused?.Node.Name);
        h.Key(Key.Enter);
        h.Pass(0.1f);
        Assert.True(h.Visible("joinPanel"));
        Assert.Equal("roomCodeInput", events.Focused?.Node.Name);
        h.Backend.ScriptedInput.Type(code);
        h.Pass(0.05f);
        h.Key(Key.Tab);
        Assert.Equal("hostAddressInput", events.Focused?.Node.Name);
        h.Backend.ScriptedInput.Type(address);
        h.Pass(0.05f);
        h.Key(Key.Enter);
    }

    [Fact]
    public void Joined_at_a_typed_address_the_buzzer_sends_its_buzzes_and_shows_whose_turn_it_is()
    {
        using var h = Buzzer(workspace);
        using var room = new TestRoom(h, new BuzzRoomIdentity("4821"));
        var linked = h.Controller<LinkedBuzzer>();
        Assert.Equal("JOIN A ROOM", h.Controller<LinkedBuzzer>().linkButtonText!.Text);
        Assert.False(h.Visible("linkStatus"));

        JoinFromKeyboard(h, "4821", room.Address);
        // Linked comes with the host's welcome; its first round state follows in a message of its own.
        h.RunUntil(() => linked.Client?.State == LinkClientState.Linked && !linked.PanelOpen && !h.Shows(LinkedBuzzer.Constants.waitingText));
        h.Pass(0.1f);
        Assert.False(h.Visible("joinPanel"));
        Assert.Equal("ROOM: DANA MORGAN", h.Controller<LinkedBuzzer>().linkButtonText!.Text);
        Assert.True(h.Visible("linkStatus"));
        Assert.True(h.Shows("Buzz when you know it!"));
        Assert.Equal("Pat Lee", Assert.Single(room.Joins)!.Name);

        // Sounds are compared with a count taken just before the key press, since the screen may
        // have played others already.
        int sounds = h.Sounds.Played.Count;
        h.Key(Key.Space);
        h.RunUntil(() => room.Buzzes == 1);
        // The linked buzzer still sounds on its own side, once for each press, besides sending the
        // buzz.
        Assert.Equal(sounds + 1, h.Sounds.Played.Count);

        room.Tell(new BuzzRoundState(BuzzPhase.Answering, "Pat Lee", 1, 0, "Dana Morgan"));
        h.RunUntil(() => h.Shows("Your turn!"));
        h.Pass(0.4f);
        Assert.False(h.Visible("linkStatusDetail"));

        // Place 2 and a delay of 0.21 become "2nd, +0.21 s" in the detail line.
        room.Tell(new BuzzRoundState(BuzzPhase.Answering, "Sam Ortiz", 2, 0.21, "Dana Morgan"));
        h.RunUntil(() => h.Shows("Sam Ortiz is answering"));
        Assert.True(h.Shows("You buzzed 2nd, +0.21 s"));

        // Place 0 means this buzzer did not buzz in the round, so there is no place to show and
        // the detail line goes away.
        room.Tell(new BuzzRoundState(BuzzPhase.Answering, "Sam Ortiz", 0, 0, "Dana Morgan"));
        h.RunUntil(() => !h.Visible("linkStatusDetail"));
        room.Tell(new BuzzRoundState(BuzzPhase.Waiting, "", 0, 0, "Dana Morgan"));
        h.RunUntil(() => h.Shows("Wait for the next question"));
    }

    [Fact]
    public void A_lost_link_shows_offline_keeps_the_buzzer_sounding_and_comes_back_with_the_same_code()
    {
        using var h = Buzzer(workspace);
        // The leading zeros matter: the code is handled as text, and 42 would be too short to join
        // with.
        var identity = new BuzzRoomIdentity("0042");
        var room = new TestRoom(h, identity);
        // Remembered because the client retries the address that was typed; the replacement rooms
        // must listen on this same port to be found.
        int port = room.Host.Port;
        var linked = h.Controller<LinkedBuzzer>();
        JoinFromKeyboard(h, "0042", room.Address);
        h.RunUntil(() => linked.Client?.State == LinkClientState.Linked && !h.Shows(LinkedBuzzer.Constants.waitingText));

        room.Dispose();
        h.RunUntil(() => linked.Client!.State == LinkClientState.Offline);
        h.Pass(0.1f);
        Assert.Equal("OFFLINE · RECONNECTING", h.Controller<LinkedBuzzer>().linkButtonText!.Text);
        Assert.True(h.Shows("Offline: your buzzer still sounds in the room"));
        int sounds = h.Sounds.Played.Count;
        h.Key(Key.Space);
        // Checked with no frames awaited in between: the sound does not depend on an answer from
        // the room.
        Assert.Equal(sounds + 1, h.Sounds.Played.Count);

        // The same identity gives the same room id and key, so the client gets back in without
        // anything being typed. The longer limit leaves time for its retry delays.
        var back = new TestRoom(h, identity, port);
        h.RunUntil(() => linked.Client!.State == LinkClientState.Linked && back.Joins.Count == 1, seconds: 20);
        h.Pass(0.1f);
        Assert.Equal("ROOM: DANA MORGAN", h.Controller<LinkedBuzzer>().linkButtonText!.Text);
        h.Key(Key.Space);
        h.RunUntil(() => back.Buzzes == 1);

        // The same room with a new code: the buzzer cannot get back in, stops trying and says why.
        back.Dispose();
        using var renewed = new TestRoom(h, identity, port, code: "9999");
        // The client is dropped altogether, unlike when offline, where it stays and keeps trying.
        h.RunUntil(() => linked.Client == null, seconds: 20);
        h.Pass(0.1f);
        Assert.Equal("JOIN A ROOM", h.Controller<LinkedBuzzer>().linkButtonText!.Text);
        Assert.True(h.Visible("linkStatus"));
        Assert.True(h.Shows("The room's code has changed: join it again"));
        // No join reached the room, so the refusal happened while linking, before the buzzer's
        // name was ever handed over.
        Assert.Empty(renewed.Joins);
    }

    [Fact]
    public void The_join_panel_says_what_went_wrong_and_stays_open()
    {
        using var h = Buzzer(workspace);
        using var room = new TestRoom(h, new BuzzRoomIdentity("4821"));
        var linked = h.Controller<LinkedBuzzer>();
        var buzzer = h.Controller<BuzzPlayerSceneController>();
        JoinFromKeyboard(h, "12", room.Address);
        // Checked right after Enter, as a code of two digits is turned down on the screen without
        // asking the room.
        Assert.Equal("The room code has four digits", Text(h, "joinMessageText"));

        // While the panel is open the buzzer is covered: Space types, it does not buzz.
        int sounds = h.Sounds.Played.Count;
        h.Key(Key.Space);
        Assert.Equal(sounds, h.Sounds.Played.Count);
        Assert.False(buzzer.allowBuzz);

        // Four digits, but not this room's: now the room itself has to refuse, so the message
        // arrives only after a wait.
        Retype(h, "roomCodeInput", "4822");
        h.Key(Key.Enter);
        h.RunUntil(() => Text(h, "joinMessageText") == "That room code isn't right");
        Assert.True(h.Visible("joinPanel"));
        Assert.Null(linked.Client);

        // Borrows a free port from the system and gives it back, which yields a number that
        // nothing should be listening on.
        using var closed = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int unused = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        Retype(h, "hostAddressInput", "127.0.0.1:" + unused);
        // The right code again, so that the address is the only thing left to fail.
        Retype(h, "roomCodeInput", "4821");
        h.Key(Key.Enter);
        h.RunUntil(() => Text(h, "joinMessageText") == "No room answered there");

        Retype(h, "hostAddressInput", "not an address!");
        h.Key(Key.Enter);
        Assert.Equal("That address can't be reached from here", Text(h, "joinMessageText"));

        h.Key(Key.Escape);
        h.Pass(0.1f);
        Assert.False(h.Visible("joinPanel"));
        Assert.True(buzzer.allowBuzz);
        h.Key(Key.Space);
        // Measured from the count taken before the covered Space, so neither that key nor the
        // failed joins made a sound.
        Assert.Equal(sounds + 1, h.Sounds.Played.Count);
    }

    [SkippableFact]
    public void A_room_on_the_network_is_listed_by_its_hosts_name_and_location_and_joined_by_its_code()
    {
        bool available = LinkAdvertiser.NetworkAvailable;
        if (Environment.GetEnvironmentVariable("CI") == "true") Assert.True(available, "CI needs a network interface that carries multicast");
        Skip.If(!available, "no network interface that carries multicast");

        using var h = Buzzer(workspace);
        var identity = new BuzzRoomIdentity("7315");
        // Listens on the machine's network addresses, because the buzzer will connect to what is
        // advertised and not to loopback.
        using var room = new TestRoom(h, identity, addresses: LocalNetwork.ListenAddresses());
        // Sorted first among any other rooms on this network, so that it takes the first row.
        string host = "Test Host " + identity.RoomIdHex[..6];
        // Loopback addresses are left out, since they would mean nothing to another machine. The
        // name and location fill the row on the screen, and the room id tells the buzzer which
        // room its code belongs to.
        using var advertiser = new LinkAdvertiser(LinkedBuzzRoom.Constants.serviceType, "zindle-0000" + identity.RoomIdHex[..8], room.Host.Port,
            room.Host.Endpoints.Select(e => e.Address).Where(a => !IPAddress.IsLoopback(a)),
            [new("name", host), new("loc", "Leeds Briggate"), new("room", identity.RoomIdHex), new("v", "1")]);
        advertiser.Start();

        var linked = h.Controller<LinkedBuzzer>();
        h.Tap("linkButton");
        h.RunUntil(() => h.Shows(host));
        Assert.Equal(host, linked.roomNames[0].Text);
        Assert.Equal("Leeds Briggate", linked.roomPlaces[0].Text);

        // Rows are numbered from 1 on the screen, so this is the one at index 0 above. The tap
        // supplies the address, and only the code remains to be typed.
        h.Tap("roomRow1");
        h.Type("roomCodeInput", "7315");
        h.Key(Key.Enter);
        h.RunUntil(() => linked.Client?.State == LinkClientState.Linked);
        // Shows that the link went to the advertised room and not to another one on the same
        // network.
        Assert.Equal(identity.RoomId, linked.Client!.RoomId);
        Assert.Equal("Pat Lee", Assert.Single(room.Joins)!.Name);
    }
}
