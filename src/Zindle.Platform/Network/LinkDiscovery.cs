using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Makaretu.Dns;
using Zindle.Platform.Diagnostics;

namespace Zindle.Platform.Network;

/// <summary>A room seen on the local network: its instance name, its TXT properties and where it listens.</summary>
public sealed record LinkService(string Instance, IReadOnlyDictionary<string, string> Properties, IReadOnlyList<IPEndPoint> Endpoints);

/// <summary>The multicast DNS interfaces a room is advertised and looked for on: the local ones, as <see cref="LocalNetwork"/> has them.</summary>
internal static class DiscoveryInterfaces
{
    public static IEnumerable<NetworkInterface> Filter(IEnumerable<NetworkInterface> offered)
    {
        var local = LocalNetwork.Interfaces().Select(n => n.Id).ToHashSet();
        return offered.Where(n => local.Contains(n.Id));
    }

    /// <summary>Whether multicast DNS has anywhere to go on this machine.</summary>
    public static bool Any() => Filter(MulticastService.GetNetworkInterfaces()).Any();
}

/// <summary>
/// Makes a room visible on the local network by multicast DNS service discovery (RFC 6762/6763):
/// a service instance of the given type with the room's port, addresses and TXT properties,
/// announced when an interface comes up and withdrawn with a goodbye when disposed.
/// </summary>
public sealed class LinkAdvertiser : IDisposable
{
    private readonly ServiceProfile profile;
    private MulticastService? mdns;
    private ServiceDiscovery? discovery;

    /// <param name="serviceType">Such as "_example._tcp".</param>
    /// <param name="instance">A DNS label unique to the room.</param>
    public LinkAdvertiser(string serviceType, string instance, int port, IEnumerable<IPAddress> addresses, IEnumerable<KeyValuePair<string, string>> properties)
    {
        profile = new ServiceProfile(instance, serviceType, (ushort)port, addresses);
        foreach (var (k, v) in properties) profile.AddProperty(k, v);
    }

    /// <summary>Whether there is a network to advertise on at all.</summary>
    public static bool NetworkAvailable => DiscoveryInterfaces.Any();

    public void Start()
    {
        mdns = new MulticastService(DiscoveryInterfaces.Filter);
        discovery = new ServiceDiscovery(mdns);
        discovery.Advertise(profile);
        mdns.NetworkInterfaceDiscovered += (_, _) => Announce();
        mdns.Start();
    }

    private void Announce()
    {
        try
        {
            discovery?.Announce(profile);
        }
        catch (Exception e) when (e is SocketException or InvalidOperationException or ObjectDisposedException)
        {
            Log.Info("Room discovery: could not announce: " + e.Message);
        }
    }

    public void Dispose()
    {
        var d = discovery;
        var m = mdns;
        discovery = null;
        mdns = null;
        if (d == null || m == null) return;
        try
        {
            d.Unadvertise(profile);
        }
        catch (Exception e) when (e is SocketException or InvalidOperationException or ObjectDisposedException)
        {
        }
        d.Dispose();
        m.Stop();
        m.Dispose();
    }
}

/// <summary>
/// Looks for rooms of a service type on the local network: asks now and then, keeps what the
/// answers say about each instance (SRV, TXT, A and AAAA records, which may come in separate
/// answers) and forgets an instance that says goodbye or stops answering. Only addresses on the
/// local network are kept, so an answer cannot send a member anywhere else. Changes are raised
/// on the thread that runs <c>post</c>'s work (the game thread).
/// </summary>
public sealed class LinkBrowser : IDisposable
{
    private const int MaxServices = 64;
    private const int MaxProperties = 16;
    private static readonly TimeSpan QueryInterval = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan Forget = TimeSpan.FromSeconds(7);

    private sealed class Entry
    {
        public int Port;
        public DomainName? Target;
        public Dictionary<string, string>? Properties;
        public DateTime LastSeen;
    }

    private readonly DomainName serviceName;
    private readonly Action<Action> post;
    private readonly Func<IPAddress, bool> acceptAddress;
    private readonly Lock gate = new();
    private readonly Dictionary<DomainName, Entry> entries = [];
    private readonly Dictionary<DomainName, List<IPAddress>> hosts = [];
    private MulticastService? mdns;
    private ServiceDiscovery? discovery;
    private Timer? timer;
    private IReadOnlyList<LinkService> published = [];
    private volatile bool disposed;

    /// <param name="serviceType">Such as "_example._tcp".</param>
    public LinkBrowser(string serviceType, Action<Action> post, Func<IPAddress, bool>? acceptAddress = null)
    {
        serviceName = new DomainName(serviceType + ".local");
        this.post = post;
        if (acceptAddress != null) this.acceptAddress = acceptAddress;
        else
        {
            var subnets = LocalNetwork.Subnets();
            this.acceptAddress = a => LocalNetwork.IsLocal(a, subnets);
        }
    }

    /// <summary>The rooms seen, as of the last <see cref="ServicesChanged"/>.</summary>
    public IReadOnlyList<LinkService> Services { get; private set; } = [];

    public event Action? ServicesChanged;

    public void Start()
    {
        mdns = new MulticastService(DiscoveryInterfaces.Filter);
        discovery = new ServiceDiscovery(mdns);
        mdns.AnswerReceived += (_, e) => Heard(e.Message);
        mdns.NetworkInterfaceDiscovered += (_, _) => Query();
        mdns.Start();
        timer = new Timer(_ => Tick(), null, QueryInterval, QueryInterval);
    }

    /// <summary>Asks again now (the member opened the list).</summary>
    public void Query()
    {
        try
        {
            if (!disposed) mdns?.SendQuery(serviceName, type: DnsType.PTR);
        }
        catch (Exception e) when (e is SocketException or InvalidOperationException or ObjectDisposedException)
        {
        }
    }

    private void Tick()
    {
        Query();
        lock (gate)
        {
            var now = DateTime.UtcNow;
            foreach (var (name, entry) in entries.ToList())
                if (now - entry.LastSeen > Forget) entries.Remove(name);
            Publish();
        }
    }

    private void Heard(Message message)
    {
        if (disposed) return;
        var records = message.Answers.Concat(message.AdditionalRecords).ToList();
        var ask = new List<DomainName>();
        lock (gate)
        {
            var now = DateTime.UtcNow;
            foreach (var r in records)
            {
                if (r is PTRRecord ptr && ptr.Name == serviceName && ptr.DomainName.BelongsTo(serviceName))
                {
                    if (ptr.TTL == TimeSpan.Zero)
                    {
                        entries.Remove(ptr.DomainName);
                        continue;
                    }
                    if (!entries.TryGetValue(ptr.DomainName, out var entry))
                    {
                        if (entries.Count >= MaxServices) continue;
                        entry = new Entry();
                        entries[ptr.DomainName] = entry;
                    }
                    entry.LastSeen = now;
                }
            }
            foreach (var r in records)
            {
                switch (r)
                {
                    case SRVRecord srv when entries.TryGetValue(srv.Name, out var e):
                        e.Port = srv.Port;
                        e.Target = srv.Target;
                        break;
                    case TXTRecord txt when entries.TryGetValue(txt.Name, out var e):
                        e.Properties = Properties(txt.Strings);
                        break;
                    case AddressRecord a when (a.Address.AddressFamily == AddressFamily.InterNetwork || !a.Address.IsIPv6LinkLocal) && acceptAddress(a.Address):
                        if (!hosts.TryGetValue(a.Name, out var list))
                        {
                            if (hosts.Count >= MaxServices * 2) hosts.Clear();
                            hosts[a.Name] = list = [];
                        }
                        if (!list.Contains(a.Address) && list.Count < 8) list.Add(a.Address);
                        break;
                }
            }
            foreach (var (name, entry) in entries)
                if (entry.LastSeen == now && (entry.Target == null || entry.Properties == null)) ask.Add(name);
            Publish();
        }
        // Some responders answer the browse with the names alone.
        foreach (var name in ask)
        {
            try
            {
                mdns?.SendQuery(name, type: DnsType.ANY);
            }
            catch (Exception e) when (e is SocketException or InvalidOperationException or ObjectDisposedException)
            {
            }
        }
    }

    private static Dictionary<string, string> Properties(IEnumerable<string> strings)
    {
        var map = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var s in strings)
        {
            if (map.Count >= MaxProperties) break;
            int eq = s.IndexOf('=');
            if (eq <= 0) continue;
            map.TryAdd(s[..eq], s[(eq + 1)..]);
        }
        return map;
    }

    // Under the gate.
    private void Publish()
    {
        var list = new List<LinkService>();
        foreach (var (name, e) in entries)
        {
            if (e.Target == null || e.Properties == null || e.Port == 0 || !hosts.TryGetValue(e.Target, out var addresses) || addresses.Count == 0) continue;
            // IPv4 first: it needs no scope and is what most office networks route.
            var endpoints = addresses.OrderBy(a => a.AddressFamily == AddressFamily.InterNetwork ? 0 : 1).Select(a => new IPEndPoint(a, e.Port)).ToList();
            list.Add(new LinkService(name.Labels[0], e.Properties, endpoints));
        }
        list.Sort((a, b) => string.CompareOrdinal(a.Instance, b.Instance));
        if (Same(list, published)) return;
        published = list;
        post(() =>
        {
            if (disposed) return;
            Services = list;
            ServicesChanged?.Invoke();
        });
    }

    private static bool Same(IReadOnlyList<LinkService> a, IReadOnlyList<LinkService> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
        {
            if (a[i].Instance != b[i].Instance || !a[i].Endpoints.SequenceEqual(b[i].Endpoints)) return false;
            if (a[i].Properties.Count != b[i].Properties.Count || a[i].Properties.Any(kv => !b[i].Properties.TryGetValue(kv.Key, out var v) || v != kv.Value)) return false;
        }
        return true;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        timer?.Dispose();
        discovery?.Dispose();
        mdns?.Stop();
        mdns?.Dispose();
    }
}
