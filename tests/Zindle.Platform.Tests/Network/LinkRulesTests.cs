/*
 * Checks the sealing of frames, the derivation of keys, the waits after wrong codes and the test
 * for local addresses, all without a connection. The JoinGuard tests pass in a clock that reads a
 * local variable, so minutes go by without sleeping. The guard has two limits, one per address and
 * one for the whole room, and each test arranges its times or addresses so that only one of them
 * shows.
 */
using System.Net;
using Zindle.Platform.Network;

namespace Zindle.Platform.Tests.Network;

/// <summary>The rules under the link that need no sockets: signatures, the guessing guard and the local network's bounds.</summary>
public sealed class LinkRulesTests
{
    private static readonly byte[] Key = Enumerable.Range(1, 32).Select(i => (byte)i).ToArray();

    [Fact]
    public void A_sealed_frame_opens_only_whole_in_its_own_direction_under_its_own_key()
    {
        var frame = LinkProtocol.Seal(Key, LinkProtocol.ToHost, LinkFrameType.Message, 7, "buzz"u8);
        Assert.True(LinkProtocol.TryOpen(Key, LinkProtocol.ToHost, frame, out var type, out ulong counter, out var body));
        Assert.Equal((LinkFrameType.Message, 7ul, "buzz"), (type, counter, System.Text.Encoding.UTF8.GetString(body.Span)));

        Assert.False(LinkProtocol.TryOpen(Key, LinkProtocol.ToMember, frame, out _, out _, out _));
        Assert.False(LinkProtocol.TryOpen([.. Key.Reverse()], LinkProtocol.ToHost, frame, out _, out _, out _));
        // Flipping one bit in each byte in turn shows that no part of the frame, header included,
        // is left out of the signature.
        for (int i = 0; i < frame.Length; i++)
        {
            var tampered = frame.ToArray();
            tampered[i] ^= 0x20;
            Assert.False(LinkProtocol.TryOpen(Key, LinkProtocol.ToHost, tampered, out _, out _, out _), $"byte {i} changed");
        }
        Assert.False(LinkProtocol.TryOpen(Key, LinkProtocol.ToHost, frame[..^1], out _, out _, out _));
    }

    [Fact]
    public void The_room_key_depends_on_the_code_and_the_room_and_each_connection_gets_its_own()
    {
        var room = new byte[16];
        var other = Enumerable.Repeat((byte)1, 16).ToArray();
        var k = LinkProtocol.RoomKey("4821", room);
        Assert.Equal(k, LinkProtocol.RoomKey("4821", room));
        Assert.NotEqual(k, LinkProtocol.RoomKey("4822", room));
        Assert.NotEqual(k, LinkProtocol.RoomKey("4821", other));
        var nonce = new byte[16];
        // The two nonces are not interchangeable: swapping them gives another key, so both ends
        // must pass them in the same order.
        Assert.NotEqual(LinkProtocol.SessionKey(k, nonce, other), LinkProtocol.SessionKey(k, other, nonce));
    }

    [Fact]
    public void An_address_gets_three_free_guesses_then_waits_twice_as_long_each_time_up_to_five_minutes()
    {
        var now = TimeSpan.Zero;
        var guard = new JoinGuard(() => now);
        var a = IPAddress.Parse("192.168.1.20");
        // Seconds to wait after each failure. The third brings 5, each further one doubles it, and
        // the ninth would give 320 but is held at 300. The ten minutes between failures outlast
        // the longest wait without resetting the count.
        var expected = new[] { 0, 0, 5, 10, 20, 40, 80, 160, 300, 300 };
        for (int i = 0; i < expected.Length; i++)
        {
            guard.Failed(a);
            Assert.Equal(TimeSpan.FromSeconds(expected[i]), guard.WaitFor(a));
            // Past the room's own limit of ten a minute, so that only this address's wait shows.
            now += TimeSpan.FromMinutes(10);
        }
        Assert.Equal(TimeSpan.Zero, guard.WaitFor(IPAddress.Parse("192.168.1.21")));
        guard.Succeeded(a);
        Assert.Equal(TimeSpan.Zero, guard.WaitFor(a));
    }

    [Fact]
    public void The_whole_room_takes_ten_wrong_codes_a_minute_from_any_number_of_addresses()
    {
        var now = TimeSpan.Zero;
        var guard = new JoinGuard(() => now);
        for (int i = 0; i < JoinGuard.RoomFailuresPerMinute; i++)
        {
            // A new address each time keeps every address at one failure, which brings no wait of
            // its own.
            guard.Failed(IPAddress.Parse("10.0.0." + (i + 1)));
            now += TimeSpan.FromSeconds(1);
        }
        var fresh = IPAddress.Parse("10.0.0.200");
        // The failures fall at seconds 0 to 9 and it is now second 10. The oldest stops counting
        // at second 60, so even an address that never failed waits 50 s.
        Assert.Equal(TimeSpan.FromSeconds(50), guard.WaitFor(fresh));
        now += TimeSpan.FromSeconds(50);
        Assert.Equal(TimeSpan.Zero, guard.WaitFor(fresh));
    }

    public static TheoryData<string, bool> Peers => new()
    {
        { "127.0.0.1", true },
        { "::1", true },
        { "::ffff:127.0.0.1", true },
        { "192.168.1.77", true },
        { "192.168.0.9", true },
        { "192.168.2.77", false },
        { "10.20.30.40", true },
        { "10.21.0.1", false },
        { "fd00:1::99", true },
        { "fd00:2::99", false },
        { "8.8.8.8", false },
    };

    [Theory]
    [MemberData(nameof(Peers))]
    public void A_peer_is_local_when_it_is_this_machine_or_on_an_interface_subnet(string address, bool local)
    {
        IReadOnlyList<LocalNetwork.Subnet> subnets =
        [
            new(IPAddress.Parse("192.168.1.20"), 23), new(IPAddress.Parse("10.20.0.5"), 16), new(IPAddress.Parse("fd00:1::2"), 64),
        ];
        Assert.Equal(local, LocalNetwork.IsLocal(IPAddress.Parse(address), subnets));
    }
}
