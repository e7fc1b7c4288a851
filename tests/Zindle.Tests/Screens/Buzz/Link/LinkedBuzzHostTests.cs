/*
 * Runs the host's buzz screens with real link clients over loopback and checks what the room, the
 * screen and the buzzers each show. Hosting signs in, opens a scene and waits for its room; each
 * TestBuzzer then joins with the room's code and collects the states sent to it. Link callbacks
 * are handed to the harness's main thread, so a test has to run frames, through RunUntil, Pass or
 * RunFrame, before it can see their effect. The tests follow freestyle, stored and custom
 * questions, then reopening, unreadable messages and network advertising.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Zindle.Platform.Input;
using Zindle.Platform.Network;
using Zindle.Platform.UI;
using Zindle.Records;
using Zindle.Screens.Buzz;
using Zindle.Screens.Buzz.Link;
using Zindle.Screens.Shell;
using Zindle.Tests.Server.Support;

namespace Zindle.Tests.Screens.Buzz.Link;

/// <summary>
/// The host screens with buzzers linked over loopback: the buzzers are the game's own link client
/// and messages, driven by the test, and the host is the real screen against the test workspace.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class LinkedBuzzHostTests(WorkspaceFixture workspace) : IClassFixture<WorkspaceFixture>
{
    /// <summary>
    /// Taken from the questions handler itself, so the wait for the next question follows any
    /// change to how long a result shows.
    /// </summary>
    private const float ResultWait = BuzzQuestionsHandler.Constants.showResultDuration;

    /// <summary>A player's buzzer as the test plays it: it joins, buzzes when told and keeps what the room says.</summary>
    private sealed class TestBuzzer : IDisposable
    {
        /// <summary>
        /// Without a given join, the buzzer gets 16 random bytes as its id, written as 32
        /// lower-case hex digits, so two buzzers with the same name would still count separately. A
        /// given join is sent as it stands, which lets a test send one the room can't read. The
        /// retry delay is short to keep reconnecting quick.
        /// </summary>
        public TestBuzzer(BuzzHarness h, LinkedBuzzRoom room, string name, byte[]? join = null)
        {
            join ??= BuzzLinkMessages.Join(new BuzzJoin(name, Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16))));
            Client = new LinkClient([Loopback(room)], room.Identity!.Code, join, h.Host.MainThread.Post,
                new LinkClientOptions { RetryDelays = [TimeSpan.FromMilliseconds(100)] });
            // Attached before Start, so the first state the room sends after the join is kept too.
            Client.MessageReceived += b =>
            {
                if (BuzzLinkMessages.ReadState(b) is { } s) States.Add(s);
            };
            Client.Start();
        }

        public LinkClient Client { get; }
        public List<BuzzRoundState> States { get; } = [];
        public BuzzRoundState? Last => States.LastOrDefault();

        /// <summary>
        /// Fails at once if the client could not take the message, rather than leaving a later wait
        /// to run out.
        /// </summary>
        public void Buzz() => Assert.True(Client.Send(BuzzLinkMessages.Buzz()));

        public void Dispose() => Client.Dispose();
    }

    private static IPEndPoint Loopback(LinkedBuzzRoom room) => room.Endpoints.First(e => e.Address.Equals(IPAddress.Loopback));

    /// <summary>
    /// Custom questions are put in place before the scene opens. The wait for IsOpen matters
    /// because callers go straight on to use the room's identity and endpoints. The caller owns the
    /// returned harness and must dispose it.
    /// </summary>
    private static (BuzzHarness, LinkedBuzzRoom) Hosting(WorkspaceFixture workspace, string scene = SceneNames.BuzzHost, List<Question>? custom = null)
    {
        var h = new BuzzHarness(workspace);
        h.SignIn();
        if (custom != null) h.CustomBuzz.customBuzzQuestions = custom;
        h.Open(scene);
        var room = h.Controller<LinkedBuzzRoom>();
        h.RunUntil(() => room.IsOpen);
        return (h, room);
    }

    private static string OrderShown(BuzzHarness h) => h.Find("buzzOrderText").GetComponent<Label>()!.Text;

    [Fact]
    public void Three_buzzes_in_freestyle_show_the_first_name_and_the_others_delays_and_another_question_starts_again()
    {
        var (h, room) = Hosting(workspace);
        using var _ = h;
        var c = h.Controller<BuzzHostSceneController>();
        Assert.True(h.Visible("roomChip"));
        Assert.True(h.Shows("ROOM " + room.Identity!.Code));
        Assert.True(h.Shows("NO BUZZERS YET"));

        using var pat = new TestBuzzer(h, room, "Pat Lee");
        using var sam = new TestBuzzer(h, room, "Sam Ortiz");
        using var kim = new TestBuzzer(h, room, "Kim Park");
        TestBuzzer[] all = [pat, sam, kim];
        h.RunUntil(() => room.MemberCount == 3 && all.All(b => b.Last != null));
        Assert.True(h.Shows("3 BUZZERS"));
        // With no round running, the first name is empty and place and delay are 0; only the
        // host's name is filled in.
        Assert.All(all, b => Assert.Equal(new BuzzRoundState(BuzzPhase.Waiting, "", 0, 0, "Dana Morgan"), b.Last));

        // On the menu nobody is asked anything: a buzz sounds in the room and counts for nothing.
        pat.Buzz();
        // Nothing is meant to change, so there is no condition to wait for. The sleep gives the
        // buzz real time to cross the socket, and the frame then lets the room handle it.
        Thread.Sleep(150);
        h.Host.RunFrame();
        Assert.Empty(room.Round.Order);

        h.Tap("freeStyleBuzzButton");
        h.Pass(0.5f);
        h.Key(Key.Enter);
        h.Pass(0.5f);
        Assert.Equal(BuzzHostStage.Freestyle, c.Stage);
        h.RunUntil(() => all.All(b => b.Last!.Phase == BuzzPhase.Open));
        // Another question at once: the button rests, as it does without linked buzzers.
        h.Key(Key.Enter);
        Assert.True(h.Shows("QUESTION 2"));
        Assert.False(c.askAnotherQuestionButton!.IsInteractable());
        // Harness time at which the button's rest began, for the check below that the rest had not
        // simply run out.
        double asked = h.Clock.Time;

        sam.Buzz();
        // The real pauses of 40 ms separate the arrival times. Pat should be at least about 0.04 s
        // behind Sam, and the checks below accept 0.03 to leave room for timer jitter.
        Thread.Sleep(40);
        pat.Buzz();
        Thread.Sleep(40);
        kim.Buzz();
        h.RunUntil(() => room.Round.Order.Count == 3);
        // A buzz brings the button back before its rest is over.
        Assert.True(c.askAnotherQuestionButton.IsInteractable());
        // If the rest had already ended, the button would be active anyway and the check above
        // would prove nothing about the buzz.
        Assert.True(h.Clock.Time - asked < BuzzHostSceneController.Constants.freestyleRestDuration, "the buzzes took too long to arrive for this check");
        h.Pass(0.4f);

        Assert.True(h.Visible("buzzOrderText"));
        Assert.Matches(new Regex(@"^Sam Ortiz — first;\nPat Lee \+0\.\d\d s;\nKim Park \+0\.\d\d s$"), OrderShown(h));
        // Looks each place up by buzzer id in the round's own order, so the list runs from first
        // to last and its delays must rise from exactly 0.
        var delays = room.Round.Order.Select(e => room.Round.PlaceOf(e.BuzzerId).Delay).ToList();
        Assert.True(delays[0] == 0 && delays[1] >= 0.03 && delays[2] > delays[1], string.Join(", ", delays));
        // Three buzzes but one sound: only the buzz that opens the answering phase is heard
        // through this cue.
        Assert.Single(h.Sounds.Played, s => s == BuzzSounds.BuzzedIn);

        // Each buzzer is told its own place, while the name of the first is the same for all of
        // them.
        h.RunUntil(() => sam.Last is { Phase: BuzzPhase.Answering, Place: 1 } && pat.Last is { Place: 2 } && kim.Last is { Place: 3 });
        Assert.Equal("Sam Ortiz", pat.Last!.First);
        Assert.InRange(pat.Last.Delay, 0.03, 1);

        // The first buzzer buzzing again changes nothing.
        sam.Buzz();
        Thread.Sleep(150);
        h.Host.RunFrame();
        Assert.Equal(3, room.Round.Order.Count);
        Assert.Single(h.Sounds.Played, s => s == BuzzSounds.BuzzedIn);

        // The next question clears the order at once, but the text needs the following pass of
        // time before it is out of sight.
        h.Key(Key.Enter);
        h.RunUntil(() => all.All(b => b.Last!.Phase == BuzzPhase.Open));
        h.Pass(0.4f);
        Assert.Empty(room.Round.Order);
        Assert.False(h.Visible("buzzOrderText"));
        Assert.True(h.Shows("QUESTION 3"));
    }

    [Fact]
    public void Marking_an_answer_ends_the_round_until_the_result_has_shown_and_the_buzzers_are_told()
    {
        var (h, room) = Hosting(workspace);
        using var _ = h;
        var c = h.Controller<BuzzHostSceneController>();
        using var pat = new TestBuzzer(h, room, "Pat Lee");
        using var sam = new TestBuzzer(h, room, "Sam Ortiz");
        h.RunUntil(() => room.MemberCount == 2);
        h.Tap("storeBuzzButton");
        h.Pass(0.5f);
        // The get-ready card is not a question yet.
        Assert.Equal(BuzzHostStage.Preparation, c.Stage);
        Assert.Equal(BuzzPhase.Waiting, room.Round.Phase);
        h.Tap("startBuzzButton");
        h.Pass(0.5f);
        h.RunUntil(() => pat.Last?.Phase == BuzzPhase.Open && sam.Last?.Phase == BuzzPhase.Open);

        pat.Buzz();
        h.RunUntil(() => room.Round.Order.Count == 1 && sam.Last!.Phase == BuzzPhase.Answering);
        h.Pass(0.4f);
        Assert.Equal("Pat Lee — first", OrderShown(h));
        Assert.True(h.Visible("buzzOrderText"));
        // Sam has not buzzed, so his state names Pat as first but carries place 0 and delay 0;
        // Pat's own state has place 1.
        Assert.Equal(new BuzzRoundState(BuzzPhase.Answering, "Pat Lee", 0, 0, "Dana Morgan"), sam.Last);
        Assert.Equal(1, pat.Last!.Place);

        var q = c.questionsHandler!;
        // Picks the button by its answer's flag, so the test does not depend on the order in which
        // the answers are laid out.
        var wrong = new[] { q.answerHandlerA!, q.answerHandlerB!, q.answerHandlerC! }.First(a => !a.answer!.correct);
        h.Tap(wrong.Node.Name);
        h.RunUntil(() => pat.Last!.Phase == BuzzPhase.Waiting && sam.Last!.Phase == BuzzPhase.Waiting);
        h.Pass(0.3f);
        Assert.False(h.Visible("buzzOrderText"));

        // While the result shows, a buzz is too early.
        sam.Buzz();
        Thread.Sleep(150);
        h.Host.RunFrame();
        Assert.Empty(room.Round.Order);

        // Once the result has had its time, the next question opens a round. The early buzz is not
        // carried over: Sam must buzz again to be first.
        h.Pass(ResultWait);
        h.RunUntil(() => pat.Last!.Phase == BuzzPhase.Open && sam.Last!.Phase == BuzzPhase.Open);
        sam.Buzz();
        h.RunUntil(() => room.Round.Order.Count == 1);
        h.Pass(0.4f);
        Assert.Equal("Sam Ortiz — first", OrderShown(h));
        h.RunUntil(() => pat.Last is { Phase: BuzzPhase.Answering, First: "Sam Ortiz" });
    }

    [Fact]
    public void The_custom_host_resets_the_round_on_each_verdict_and_each_new_question()
    {
        // Two questions are needed because the last step moves on to the second and checks its
        // text.
        var (h, room) = Hosting(workspace, SceneNames.BuzzCustomHost,
        [
            new Question { id = "1", body = "Capital of France?", answers = [new Answer { body = "Paris", correct = true }] },
            new Question { id = "2", body = "Largest ocean?", answers = [new Answer { body = "Pacific", correct = true }] },
        ]);
        using var _ = h;
        using var pat = new TestBuzzer(h, room, "Pat Lee");
        h.RunUntil(() => pat.Last?.Phase == BuzzPhase.Waiting);
        h.Key(Key.Enter);
        h.Pass(0.5f);
        h.RunUntil(() => pat.Last!.Phase == BuzzPhase.Open);

        pat.Buzz();
        h.RunUntil(() => pat.Last!.Phase == BuzzPhase.Answering);
        h.Pass(0.4f);
        Assert.True(h.Visible("buzzOrderText"));
        Assert.Equal("Pat Lee — first", OrderShown(h));

        h.Key(Key.J);
        h.Pass(0.5f);
        h.Tap("wrongButton");
        // Wrong: the others may try at once.
        h.RunUntil(() => pat.Last!.Phase == BuzzPhase.Open);
        Assert.Empty(room.Round.Order);
        // Pat may buzz again although he was first before, because the wrong verdict emptied the
        // order and with it the rule of one buzz each.
        pat.Buzz();
        h.RunUntil(() => room.Round.Order.Count == 1);
        h.Key(Key.J);
        h.Pass(0.5f);
        h.Tap("rightButton");
        // A right verdict leaves the room waiting, unlike a wrong one; the round opens only when N
        // brings the next question.
        h.RunUntil(() => pat.Last!.Phase == BuzzPhase.Waiting);
        h.Key(Key.N);
        h.RunUntil(() => pat.Last!.Phase == BuzzPhase.Open);
        Assert.Equal("Largest ocean?", h.Controller<CustomBuzzHostSceneController>().questionsHandler!.questionText!.Text);
    }

    [Fact]
    public void The_room_closes_with_the_screen_and_buzzers_come_back_by_themselves_when_it_opens_again()
    {
        var (h, room) = Hosting(workspace);
        using var _ = h;
        // Kept from the first opening, to be compared with the room after the screen has been left
        // and opened again.
        var identity = room.Identity!;
        int port = Loopback(room).Port;
        using var pat = new TestBuzzer(h, room, "Pat Lee");
        var states = new List<LinkClientState>();
        // Recording starts before any frame has run, so the list begins with the first link and
        // not with a state from before it.
        pat.Client.StateChanged += () => states.Add(pat.Client.State);
        h.RunUntil(() => pat.Client.State == LinkClientState.Linked);

        h.Tap("exitButton");
        h.Host.RunFrame();
        Assert.Equal(SceneNames.Profile, h.Host.Active.Name);
        h.RunUntil(() => pat.Client.State == LinkClientState.Offline);
        // The refused connection shows that the listener itself is gone, not just that the client
        // was dropped.
        using (var probe = new TcpClient())
            Assert.ThrowsAny<SocketException>(() => probe.Connect(IPAddress.Loopback, port));

        h.Open(SceneNames.BuzzHost);
        // The reopened scene has its own room controller, so it must be fetched again. The
        // identity is still the same object and the port the same number, which is what lets the
        // client return with the code and endpoint it already holds.
        var again = h.Controller<LinkedBuzzRoom>();
        h.RunUntil(() => again.IsOpen && again.MemberCount == 1 && pat.Client.State == LinkClientState.Linked);
        Assert.Same(identity, again.Identity);
        Assert.Equal(port, Loopback(again).Port);
        Assert.True(h.Shows("ROOM " + identity.Code));
        // The whole list is compared: one drop and one return, with no entries for attempts in
        // between.
        Assert.Equal([LinkClientState.Linked, LinkClientState.Offline, LinkClientState.Linked], states);
    }

    [Fact]
    public void A_buzzer_that_sends_what_the_room_cannot_read_is_closed_and_logged_by_its_address()
    {
        var (h, room) = Hosting(workspace);
        using var _ = h;
        // The room's code is right and the body is valid JSON, but it has no buzzer id. The link
        // is therefore made and the refusal comes from reading the join.
        using var garbled = new TestBuzzer(h, room, "", join: "{\"name\":\"Eve\"}"u8.ToArray());
        h.RunUntil(() => h.LogLines.Any(l => l.Contains("a join the room cannot read")));
        using var chatty = new TestBuzzer(h, room, "Sam Ortiz");
        h.RunUntil(() => room.MemberCount == 1 && chatty.Client.State == LinkClientState.Linked);
        // This buzzer has joined properly first, so what gets it closed is the later message of an
        // unknown kind.
        Assert.True(chatty.Client.Send("{\"t\":\"answer\",\"text\":\"Paris\"}"u8));
        h.RunUntil(() => h.LogLines.Any(l => l.Contains("a message the room cannot read")));
        // Lines about a closed link must name the peer's address and must not carry the room's
        // code.
        Assert.All(h.LogLines.Where(l => l.StartsWith("Buzz room: closed", StringComparison.Ordinal)), l =>
        {
            Assert.Contains("127.0.0.1", l);
            Assert.DoesNotContain(room.Identity!.Code, l);
        });
    }

    [SkippableFact]
    public void The_open_room_is_advertised_on_the_network_with_the_hosts_name_and_location()
    {
        // Without a multicast interface the test is skipped on a developer's machine but fails
        // under CI, so it can't drop out there unnoticed.
        bool available = LinkAdvertiser.NetworkAvailable;
        if (Environment.GetEnvironmentVariable("CI") == "true") Assert.True(available, "CI needs a network interface that carries multicast");
        Skip.If(!available, "no network interface that carries multicast");

        var (h, room) = Hosting(workspace);
        using var _ = h;
        using var browser = new LinkBrowser(LinkedBuzzRoom.Constants.serviceType, h.Host.MainThread.Post);
        browser.Start();
        // Other rooms may be advertised on the same network, so this one is found by its room id.
        // The lookup tolerates services that carry no such property.
        h.RunUntil(() => browser.Services.Any(s => s.Properties.GetValueOrDefault("room") == room.Identity!.RoomIdHex));
        var found = browser.Services.Single(s => s.Properties["room"] == room.Identity!.RoomIdHex);
        Assert.Equal("Dana Morgan", found.Properties["name"]);
        Assert.Equal("London Oxford Street", found.Properties["loc"]);
        // The advertised addresses differ from loopback, but the room listens on one port for all
        // of them.
        Assert.All(found.Endpoints, e => Assert.Equal(Loopback(room).Port, e.Port));
    }
}
