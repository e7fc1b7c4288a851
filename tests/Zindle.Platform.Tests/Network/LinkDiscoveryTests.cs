/*
 * Advertises a room with LinkAdvertiser and waits for LinkBrowser to find it and later to drop it.
 * The browser hands its work to a MainThreadQueue, which the test must drain itself, so nothing is
 * seen to change unless Until is running. Disposing of the advertiser is what sends the goodbye,
 * and it has to come before the wait for the room to vanish.
 */
using System.Net.Sockets;
using System.Security.Cryptography;
using Zindle.Platform.Network;
using Zindle.Platform.Threading;

namespace Zindle.Platform.Tests.Network;

/// <summary>
/// Multicast DNS through the machine's own network interface (the datagrams loop back to this
/// process): a room advertised is found with its properties and forgotten after its goodbye.
/// </summary>
public sealed class LinkDiscoveryTests
{
    // A type of its own, so that rooms of other runs on the same network never show up here.
    private const string ServiceType = "_zindle-test._tcp";

    [SkippableFact]
    public void An_advertised_room_is_found_with_its_properties_and_forgotten_after_its_goodbye()
    {
        bool available = LinkAdvertiser.NetworkAvailable;
        // On CI a missing network fails the test; elsewhere the test is skipped.
        if (Environment.GetEnvironmentVariable("CI") == "true") Assert.True(available, "CI needs a network interface that carries multicast");
        Skip.If(!available, "no network interface that carries multicast");

        var queue = new MainThreadQueue();
        // A random name keeps this room apart from those of other runs that use the same service
        // type.
        string instance = "zindle-test-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6));
        var addresses = LocalNetwork.Subnets().Select(s => s.Address).ToList();
        using var browser = new LinkBrowser(ServiceType, queue.Post);
        int changes = 0;
        browser.ServicesChanged += () => changes++;
        browser.Start();
        var advertiser = new LinkAdvertiser(ServiceType, instance, 47999, addresses,
            [new("name", "Dana Morgan"), new("loc", "London Oxford Street"), new("room", "00ff")]);
        try
        {
            advertiser.Start();
            var room = Until(queue, () => browser.Services.FirstOrDefault(s => s.Instance == instance), "the room to be found");
            Assert.Equal("Dana Morgan", room.Properties["name"]);
            Assert.Equal("London Oxford Street", room.Properties["loc"]);
            Assert.Equal("00ff", room.Properties["room"]);
            Assert.All(room.Endpoints, e => Assert.Equal(47999, e.Port));
            // Only IPv4 addresses are compared, sorted as text because their order is not part of
            // the check.
            Assert.Equal(addresses.Where(a => a.AddressFamily == AddressFamily.InterNetwork).Select(a => a.ToString()).Order(),
                room.Endpoints.Where(e => e.AddressFamily == AddressFamily.InterNetwork).Select(e => e.Address.ToString()).Order());
            Assert.Equal(AddressFamily.InterNetwork, room.Endpoints[0].AddressFamily);
        }
        finally
        {
            // Disposed of here and not by a using declaration, since the browser must still be
            // listening when the goodbye goes out.
            advertiser.Dispose();
        }
        // Until waits for a non-null reference, so the condition is turned into a string or null.
        Until(queue, () => browser.Services.All(s => s.Instance != instance) ? "gone" : null, "the room to be forgotten");
        Assert.True(changes >= 2);
    }

    /// <summary>
    /// Drains the queue before each look, as a frame would, and returns the first non-null result.
    /// After 15 s it throws, naming what was awaited.
    /// </summary>
    private static T Until<T>(MainThreadQueue queue, Func<T?> found, string what) where T : class
    {
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (DateTime.UtcNow < deadline)
        {
            queue.Drain();
            if (found() is { } value) return value;
            Thread.Sleep(10);
        }
        throw new TimeoutException(what + " did not happen within 15 s.");
    }
}
