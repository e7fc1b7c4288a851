/*
 * Exercises a room host and the members that link to it over real loopback sockets, so frames,
 * closes and delays are genuine. The tests open a LinkFixture as the room, except for one that has
 * a bare TcpListener pose as the host. Members are either full LinkClients or raw ones that write
 * their frames by hand, which is how broken input gets in. What the host reports ends up in the
 * fixture's Joined, Received, Left and LogLines. Network work runs alongside the test, so an Until
 * on a state or count normally comes before the asserts that depend on it.
 */
using System.Net;
using System.Net.Sockets;
using Zindle.Platform.Network;

namespace Zindle.Platform.Tests.Network;

/// <summary>A room's host and its members on loopback: who gets in, what is heard, and what closes a link.</summary>
public sealed class LinkTests
{
    [Fact]
    public void A_member_with_the_right_code_joins_and_messages_go_both_ways_on_the_game_thread()
    {
        using var room = new LinkFixture();
        var member = room.Client(join: "Pat"u8.ToArray());
        var heard = new List<string>();
        member.MessageReceived += b => heard.Add(System.Text.Encoding.UTF8.GetString(b.Span));
        // Waits for both ends, because the member's state and the host's Joined entry come about
        // separately; with only one of them, the asserts below could read the other too early.
        room.Until(() => member.State == LinkClientState.Linked && room.Joined.Count == 1, what: "the join");

        Assert.Equal("Pat", System.Text.Encoding.UTF8.GetString(room.Joined[0].Join));
        Assert.Equal(IPAddress.Loopback, room.Joined[0].Peer.Address);
        Assert.Equal(room.RoomId, member.RoomId);
        Assert.Equal(1, room.Host.MemberCount);

        Assert.True(member.Send("buzz"u8));
        room.Until(() => room.Received.Count == 1, what: "the buzz");
        Assert.Equal("buzz"u8.ToArray(), room.Received[0].Body);

        // Both messages travel over the same link, so the assert below can demand this exact order
        // and not just the two texts.
        room.Host.Broadcast("your turn"u8);
        room.Joined[0].Peer.Send("just you"u8);
        room.Until(() => heard.Count == 2, what: "the host's messages");
        Assert.Equal(["your turn", "just you"], heard);

        member.Dispose();
        room.Until(() => room.Left.Count == 1, what: "the member leaving");
        Assert.Equal(0, room.Host.MemberCount);
    }

    [Fact]
    public void A_wrong_code_is_refused_logged_by_address_and_the_member_is_told_why()
    {
        using var room = new LinkFixture(code: "4821");
        var member = room.Client(code: "4822");
        room.Until(() => member.State == LinkClientState.Refused, what: "the refusal");

        Assert.Equal(LinkRefusal.WrongCode, member.Refusal);
        Assert.Empty(room.Joined);
        var line = Assert.Single(room.LogLines, l => l.Contains("wrong code"));
        Assert.Contains("127.0.0.1", line);
        // A wrong guess can be one digit away from the real code, as 4822 is from 4821, so neither
        // of them may show up in the log.
        Assert.DoesNotContain(room.LogLines, l => l.Contains("4821") || l.Contains("4822"));
        // One wrong code costs the address no wait yet; the guard imposes one only after
        // JoinGuard.FreeTries wrong codes, as the next test shows.
        Assert.Equal(TimeSpan.Zero, room.Guard.WaitFor(IPAddress.Loopback));
    }

    [Fact]
    public void Guessing_from_one_address_is_slowed_down_even_for_the_right_code_until_the_wait_is_over()
    {
        var now = TimeSpan.Zero;
        // The guard reads its time through this lambda, which captures the variable now, so the
        // test moves the guard's clock by adding to it and never has to sleep.
        using var room = new LinkFixture(guard: new JoinGuard(() => now));
        for (int i = 0; i < JoinGuard.FreeTries; i++)
        {
            using var guess = room.Raw();
            var reply = guess.Join("000" + i);
            // The first byte of a reply is the frame type and, in a refusal, the second is the
            // reason.
            Assert.Equal((byte)LinkFrameType.Refused, reply![0]);
            Assert.Equal((byte)LinkRefusal.WrongCode, reply[1]);
        }

        // This client uses the room's own code and is refused all the same, so the refusal hangs
        // on the wait of its address and not on the code.
        var early = room.Client();
        room.Until(() => early.State == LinkClientState.Refused, what: "the refusal");
        Assert.Equal(LinkRefusal.SlowDown, early.Refusal);
        // The guard's clock has stood still since the last guess, so the whole first wait is left
        // and can be compared exactly.
        Assert.Equal(JoinGuard.FirstWait, early.RetryAfter);

        now += JoinGuard.FirstWait;
        var later = room.Client();
        room.Until(() => later.State == LinkClientState.Linked, what: "the join after the wait");
    }

    [Fact]
    public void A_forged_message_closes_the_link_and_is_never_heard()
    {
        using var room = new LinkFixture();
        using var member = room.Raw();
        Assert.Equal((byte)LinkFrameType.Welcome, member.Join(room.Code)![0]);
        room.Until(() => room.Joined.Count == 1);

        var forged = member.Message("buzz"u8.ToArray());
        // Flipping one bit in the last byte leaves the frame's length and type as they were, so
        // the host reads a complete frame and only the verification can turn it down.
        forged[^1] ^= 1;
        member.Send(forged);

        Assert.True(member.ClosedByHost());
        // Waiting for the leave first gives a wrongly accepted message time to turn up, so that
        // the empty Received below means something.
        room.Until(() => room.Left.Count == 1);
        Assert.Empty(room.Received);
        Assert.Contains(room.LogLines, l => l.Contains("127.0.0.1") && l.Contains("does not verify"));
    }

    [Fact]
    public void A_replayed_message_is_refused_on_its_own_link_and_on_a_new_one()
    {
        using var room = new LinkFixture();
        using var first = room.Raw();
        first.Join(room.Code);
        var buzz = first.Message("buzz"u8.ToArray());
        first.Send(buzz);
        room.Until(() => room.Received.Count == 1);

        first.Send(buzz);
        Assert.True(first.ClosedByHost());
        Assert.Contains(room.LogLines, l => l.Contains("out of order or replayed"));

        // The same bytes on a new link: its key is another one, so they do not even verify.
        using var second = room.Raw();
        Assert.Equal((byte)LinkFrameType.Welcome, second.Join(room.Code)![0]);
        second.Send(buzz);
        Assert.True(second.ClosedByHost());
        // That nothing arrives cannot be waited for with a condition, so the room runs 0.2 s
        // longer and must still hold only the first buzz.
        room.Pump(0.2);
        Assert.Single(room.Received);
    }

    [Fact]
    public void A_member_sending_more_than_ten_messages_a_second_is_cut_off_after_the_tenth()
    {
        using var room = new LinkFixture();
        using var flood = room.Raw();
        flood.Join(room.Code);
        // Sent back to back, the eleven frames fall within one second: ten are heard, and the
        // eleventh closes the link.
        for (int i = 0; i < 11; i++) flood.Send(flood.Message("buzz"u8.ToArray()));

        Assert.True(flood.ClosedByHost());
        room.Until(() => room.Left.Count == 1);
        Assert.Equal(10, room.Received.Count);
        Assert.Contains(room.LogLines, l => l.Contains("127.0.0.1") && l.Contains("more than 10 messages a second"));

        // Ten a second, spread out, is within the limit.
        using var steady = room.Raw();
        steady.Join(room.Code);
        // With pauses of at least 110 ms the eleventh message leaves 1.1 s or more after the
        // first, so no second sees more than ten sent, although twelve go out in all.
        for (int i = 0; i < 12; i++)
        {
            steady.Send(steady.Message("buzz"u8.ToArray()));
            Thread.Sleep(110);
        }
        // Received still holds the ten from the flood, so twelve more make 22.
        room.Until(() => room.Received.Count == 22, what: "the steady member's messages");
        Assert.Equal(1, room.Host.MemberCount);
    }

    /// <summary>
    /// Each frame starts with a two-byte length, high byte first. 0x04 0x01 is 1025 and is followed
    /// by that many bytes, so only its size is wrong; [0, 50, 1, 2, 3] promises 50 bytes and brings
    /// three.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "an empty frame", [0, 0] },
        { "a frame longer than the limit", [0x04, 0x01, .. new byte[1025]] },
        { "a frame cut short", [0, 50, 1, 2, 3] },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_frame_after_the_join_closes_that_link_only(string what, byte[] wire)
    {
        using var room = new LinkFixture();
        var other = room.Client();
        using var bad = room.Raw();
        bad.Join(room.Code);
        room.Until(() => room.Joined.Count == 2 && other.State == LinkClientState.Linked);

        bad.Stream.Write(wire);
        // With 47 bytes still owed the host would go on waiting for them. Shutting down only the
        // sending half ends the stream for the host, while this side can still read and so see the
        // host close.
        if (what == "a frame cut short") bad.Stream.Socket.Shutdown(SocketShutdown.Send);
        Assert.True(bad.ClosedByHost(), what);
        room.Until(() => room.Left.Count == 1);
        // The other member joined before the bad frame was sent, so its message getting through
        // shows that the host and the remaining links carry on.
        Assert.True(other.Send("still here"u8));
        room.Until(() => room.Received.Count == 1);
    }

    [Fact]
    public void A_first_frame_that_is_not_a_join_closes_the_connection_without_counting_as_a_guess()
    {
        using var room = new LinkFixture();
        using var stranger = room.Raw();
        // The host speaks first, so Hello takes its greeting without answering; the message sent
        // next is then the first frame the host gets from this peer, where it expects a join.
        stranger.Hello();
        stranger.Send(LinkProtocol.Plain(LinkFrameType.Message, "hi"u8));
        Assert.True(stranger.ClosedByHost());
        Assert.Contains(room.LogLines, l => l.Contains("not a join"));
        Assert.Equal(TimeSpan.Zero, room.Guard.WaitFor(IPAddress.Loopback));
    }

    [Fact]
    public void The_room_takes_fifty_members_and_refuses_the_next_one_as_full()
    {
        using var room = new LinkFixture();
        var members = new List<RawMember>();
        for (int i = 0; i < 50; i++)
        {
            var m = room.Raw();
            members.Add(m);
            Assert.Equal((byte)LinkFrameType.Welcome, m.Join(room.Code)![0]);
        }
        room.Until(() => room.Joined.Count == 50);

        var late = room.Client();
        room.Until(() => late.State == LinkClientState.Refused, what: "the refusal");
        Assert.Equal(LinkRefusal.Full, late.Refusal);

        members[0].Dispose();
        // The host has to notice the closed socket before the next client tries, or that client
        // would be refused as full too.
        room.Until(() => room.Host.MemberCount == 49);
        var next = room.Client();
        room.Until(() => next.State == LinkClientState.Linked, what: "a join once there is room");
    }

    [Fact]
    public void A_member_links_again_by_itself_when_the_host_restarts_the_room()
    {
        using var room = new LinkFixture();
        var member = room.Client();
        var states = new List<LinkClientState>();
        // Subscribed before the first Until, so that the first Linked is recorded and the final
        // assert can check the whole sequence.
        member.StateChanged += () => states.Add(member.State);
        room.Until(() => member.State == LinkClientState.Linked);

        room.RestartHost();
        // Looks in the recorded states and not at member.State, because the offline spell could be
        // over by the time the condition is checked.
        room.Until(() => states.Contains(LinkClientState.Offline), what: "the member seeing it is offline");
        Assert.False(member.Send("lost"u8));
        // Joined keeps its entry from before the restart, so a count of 2 means that the new host
        // has accepted the member as well.
        room.Until(() => member.State == LinkClientState.Linked && room.Joined.Count == 2, what: "the link made again");

        Assert.True(member.Send("buzz"u8));
        room.Until(() => room.Received.Count == 1);
        Assert.Equal([LinkClientState.Linked, LinkClientState.Offline, LinkClientState.Linked], states);
    }

    [Fact]
    public void A_member_keeps_trying_while_the_room_is_closed_and_a_code_changed_meanwhile_ends_it()
    {
        // Both fixtures share this id, so the member takes the second one for the room it was in
        // and gets as far as offering its code.
        var roomId = System.Security.Cryptography.RandomNumberGenerator.GetBytes(LinkProtocol.RoomIdSize);
        using var first = new LinkFixture(roomId: roomId);
        var member = first.Client();
        first.Until(() => member.State == LinkClientState.Linked);
        // Read while the host is still up; the second fixture has to come back on the port the
        // member keeps trying.
        int port = first.Host.Port;
        first.Host.Dispose();
        first.Until(() => member.State == LinkClientState.Offline);
        // Half a second of failed tries must leave the member Offline. One that has been linked
        // keeps trying, while one that never got in ends as Unreachable, as the next two tests
        // show.
        first.Pump(0.5);
        Assert.Equal(LinkClientState.Offline, member.State);

        // The same room back on its port with another code: the member cannot get in and stops.
        using var again = new LinkFixture(code: "9999", roomId: roomId, port: port);
        // The wait runs on the first fixture although its host is gone, because that fixture made
        // the member.
        first.Until(() => member.State == LinkClientState.Refused, what: "the refusal");
        Assert.Equal(LinkRefusal.WrongCode, member.Refusal);
    }

    [Fact]
    public void A_member_never_sends_its_join_to_a_host_of_another_room()
    {
        using var expected = new LinkFixture();
        using var other = new LinkFixture(code: "1111");
        // The client is told to expect one room's id but is pointed at the other room's address,
        // so the mismatch shows in the greeting, before the code is sent.
        var member = expected.Client(roomId: expected.RoomId, at: other.Endpoint);
        expected.Until(() => member.State == LinkClientState.Unreachable, what: "giving up");
        Assert.DoesNotContain(other.LogLines, l => l.Contains("wrong code"));
        Assert.Equal(TimeSpan.Zero, other.Guard.WaitFor(IPAddress.Loopback));
    }

    [Fact]
    public async Task A_host_that_cannot_sign_its_welcome_is_not_the_room()
    {
        using var impostor = new TcpListener(IPAddress.Loopback, 0);
        impostor.Start();
        // No fixture runs this client, so the test owns the queue its work is posted to and must
        // drain it in the loop below; otherwise the state would not be seen to change.
        var queue = new Zindle.Platform.Threading.MainThreadQueue();
        using var member = new LinkClient([(IPEndPoint)impostor.LocalEndpoint], "4821", "Pat"u8.ToArray(), queue.Post);
        member.Start();
        using var socket = await impostor.AcceptSocketAsync();
        await using var stream = new NetworkStream(socket);
        // The client was given no room id to hold the greeting against, so it goes on to send its
        // join, and only the welcome can expose the host.
        await LinkProtocol.WriteFrameAsync(stream, LinkProtocol.Plain(LinkFrameType.Hello, LinkProtocol.HelloBody(new byte[16], new byte[16])), default);
        var join = await LinkProtocol.ReadFrameAsync(stream, default);
        Assert.Equal((byte)LinkFrameType.Join, join![0]);
        // This welcome is sealed with a key that was not worked out from the join, so the client
        // cannot verify it and gives up on the address.
        await LinkProtocol.WriteFrameAsync(stream, LinkProtocol.Seal(new byte[32], LinkProtocol.ToMember, LinkFrameType.Welcome, 0, []), default);

        // The deadline turns a client that never gives up into a failed assert instead of a test
        // that hangs.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (member.State != LinkClientState.Unreachable && DateTime.UtcNow < deadline)
        {
            queue.Drain();
            await Task.Delay(5);
        }
        Assert.Equal(LinkClientState.Unreachable, member.State);
    }

    [Fact]
    public void A_silent_member_is_dropped_and_a_peer_off_the_local_network_is_never_greeted()
    {
        // The tune function builds new options, so each setting of the fixture that has to stay is
        // copied by hand; one left out would fall back to its default.
        using (var room = new LinkFixture(tune: o => new LinkHostOptions
        {
            RoomId = o.RoomId, RoomKey = o.RoomKey, Addresses = o.Addresses, Guard = o.Guard, LogName = o.LogName, IdleTimeout = TimeSpan.FromMilliseconds(400),
        }))
        {
            using var quiet = room.Raw();
            quiet.Join(room.Code);
            Assert.True(quiet.ClosedByHost());
            Assert.Contains(room.LogLines, l => l.Contains("silent for too long"));
        }

        using var far = new LinkFixture(tune: o => new LinkHostOptions
        {
            RoomId = o.RoomId, RoomKey = o.RoomKey, Addresses = o.Addresses, Guard = o.Guard, LogName = o.LogName, IsLocalPeer = _ => false,
        });
        using var outsider = far.Raw();
        try
        {
            // A null frame means the stream ended before any greeting; the catch below accepts the
            // other way a close can show.
            Assert.Null(outsider.Read());
        }
        catch (IOException)
        {
            // Closed with a reset: still no greeting.
        }
        Assert.Contains(far.LogLines, l => l.Contains("not on the local network"));
    }

    [Fact]
    public void A_room_whose_port_is_taken_listens_on_another_and_never_on_the_wildcard_address()
    {
        // Port 0 lets the system choose a free port, and the open listener keeps it taken while
        // the room is asked to use that same one.
        using var squatter = new TcpListener(IPAddress.Loopback, 0);
        squatter.Start();
        int taken = ((IPEndPoint)squatter.LocalEndpoint).Port;
        using var room = new LinkFixture(port: taken);
        Assert.NotEqual(taken, room.Host.Port);
        // Listening on a wildcard address would open the room on every network interface, so both
        // the IPv4 and the IPv6 form are ruled out.
        Assert.All(room.Host.Endpoints, e => Assert.False(e.Address.Equals(IPAddress.Any) || e.Address.Equals(IPAddress.IPv6Any)));
        Assert.DoesNotContain(LocalNetwork.ListenAddresses(), a => a.Equals(IPAddress.Any) || a.Equals(IPAddress.IPv6Any));
    }
}
