using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Zindle.Platform.Network;

/// <summary>
/// This machine's place on the local network: the addresses of its working interfaces (tunnels
/// and dial-up links left out, as they lead elsewhere) and whether a peer's address is on one of
/// their subnets.
/// </summary>
public static class LocalNetwork
{
    /// <summary>One address of an interface, with its prefix length.</summary>
    public readonly record struct Subnet(IPAddress Address, int PrefixLength)
    {
        public bool Contains(IPAddress other) => SamePrefix(Address, other, PrefixLength);
    }

    /// <summary>Interfaces that a room may be seen on.</summary>
    public static IEnumerable<NetworkInterface> Interfaces()
    {
        NetworkInterface[] all;
        try
        {
            all = NetworkInterface.GetAllNetworkInterfaces();
        }
        catch (NetworkInformationException)
        {
            yield break;
        }
        foreach (var nic in all)
        {
            if (nic.OperationalStatus != OperationalStatus.Up) continue;
            if (nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel or NetworkInterfaceType.Ppp) continue;
            yield return nic;
        }
    }

    /// <summary>The unicast addresses of those interfaces (IPv4, and IPv6 other than link-local, which needs a scope to be reached).</summary>
    public static IReadOnlyList<Subnet> Subnets()
    {
        var list = new List<Subnet>();
        foreach (var nic in Interfaces())
        {
            IPInterfaceProperties props;
            try
            {
                props = nic.GetIPProperties();
            }
            catch (NetworkInformationException)
            {
                continue;
            }
            foreach (var u in props.UnicastAddresses)
            {
                var a = u.Address;
                if (a.AddressFamily == AddressFamily.InterNetworkV6 && (a.IsIPv6LinkLocal || a.IsIPv6Multicast)) continue;
                if (a.AddressFamily is not (AddressFamily.InterNetwork or AddressFamily.InterNetworkV6) || IPAddress.IsLoopback(a)) continue;
                list.Add(new Subnet(a, u.PrefixLength));
            }
        }
        return list;
    }

    /// <summary>What a room listens on: loopback and the local interfaces' addresses, never the wildcard address.</summary>
    public static IReadOnlyList<IPAddress> ListenAddresses()
    {
        var list = new List<IPAddress> { IPAddress.Loopback };
        if (Socket.OSSupportsIPv6) list.Add(IPAddress.IPv6Loopback);
        foreach (var s in Subnets())
            if (!list.Contains(s.Address)) list.Add(s.Address);
        return list;
    }

    /// <summary>Whether a peer is this machine or on the subnet of one of its interfaces.</summary>
    public static bool IsLocal(IPAddress peer, IReadOnlyList<Subnet> subnets)
    {
        if (peer.IsIPv4MappedToIPv6) peer = peer.MapToIPv4();
        if (IPAddress.IsLoopback(peer)) return true;
        foreach (var s in subnets)
            if (s.Contains(peer)) return true;
        return false;
    }

    private static bool SamePrefix(IPAddress a, IPAddress b, int prefixLength)
    {
        if (a.AddressFamily != b.AddressFamily) return false;
        var x = a.GetAddressBytes();
        var y = b.GetAddressBytes();
        int bits = Math.Clamp(prefixLength, 0, x.Length * 8);
        int whole = bits / 8;
        for (int i = 0; i < whole; i++)
            if (x[i] != y[i]) return false;
        int rest = bits % 8;
        if (rest == 0) return true;
        int mask = 0xFF << (8 - rest) & 0xFF;
        return (x[whole] & mask) == (y[whole] & mask);
    }
}
