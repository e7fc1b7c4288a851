using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Zindle.Platform.Diagnostics;
using Zindle.Platform.Network;
using Zindle.Platform.Threading;

namespace Zindle.Platform.Tests.Network;

/// <summary>
/// A room on loopback for one test: the host with a code, the "game thread" queue its events go to,
/// the log lines of this room alone, and members made either with the real client or by hand.
/// </summary>
internal sealed class LinkFixture : IDisposable
{
    private static readonly ConcurrentDictionary<string, byte[]> Keys = new();
    private readonly List<IDisposable> owned = [];
    private readonly ConcurrentQueue<string> lines = new();
    private readonly Action<string, bool> listener;

    public LinkFixture(string code = "4821", Func<LinkHostOptions, LinkHostOptions>? tune = null, JoinGuard? guard = null, byte[]? roomId = null, int port = 0)
    {
        Code = code;
        RoomId = roomId ?? RandomNumberGenerator.GetBytes(LinkProtocol.RoomIdSize);
        LogName = "Test room " + Convert.ToHexString(RoomId)[..8];
        listener = (line, _) =>
        {
            if (line.StartsWith(LogName, StringComparison.Ordinal)) lines.Enqueue(line);
        };
        Log.LineWritten += listener;
        Guard = guard ?? new JoinGuard();
        var options = new LinkHostOptions
        {
            RoomId = RoomId, RoomKey = KeyFor(code, RoomId), Addresses = [IPAddress.Loopback], PreferredPort = port, Guard = Guard, LogName = LogName,
        };
        Options = tune?.Invoke(options) ?? options;
        Host = StartHost();
    }

    public string Code { get; }
    public byte[] RoomId { get; }
    public string LogName { get; }
    public JoinGuard Guard { get; }
    public LinkHostOptions Options { get; }
    public MainThreadQueue Queue { get; } = new();
    public LinkHost Host { get; private set; }
    public List<(LinkPeer Peer, byte[] Join)> Joined { get; } = [];
    public List<(LinkPeer Peer, byte[] Body, long Arrived)> Received { get; } = [];
    public List<LinkPeer> Left { get; } = [];

    public IPEndPoint Endpoint => new(IPAddress.Loopback, Host.Port);

    public IReadOnlyList<string> LogLines => lines.ToList();

    public static byte[] KeyFor(string code, byte[] roomId) => Keys.GetOrAdd(code + "/" + Convert.ToHexString(roomId), _ => LinkProtocol.RoomKey(code, roomId));

    private LinkHost StartHost()
    {
        var host = new LinkHost(Options, Queue.Post);
        host.PeerJoined += (p, b) => Joined.Add((p, b.ToArray()));
        host.MessageReceived += (p, b, t) => Received.Add((p, b.ToArray(), t));
        host.PeerLeft += Left.Add;
        host.Start();
        return host;
    }

    /// <summary>Closes the room and opens it again on the same port, as a host leaving and coming back to its screen.</summary>
    public void RestartHost()
    {
        int port = Host.Port;
        Host.Dispose();
        Host = new LinkHost(new LinkHostOptions
        {
            RoomId = Options.RoomId, RoomKey = Options.RoomKey, Addresses = Options.Addresses, PreferredPort = port, Guard = Options.Guard, LogName = Options.LogName,
        }, Queue.Post);
        Host.PeerJoined += (p, b) => Joined.Add((p, b.ToArray()));
        Host.MessageReceived += (p, b, t) => Received.Add((p, b.ToArray(), t));
        Host.PeerLeft += Left.Add;
        Host.Start();
        Assert.Equal(port, Host.Port);
    }

    public LinkClient Client(string? code = null, byte[]? join = null, byte[]? roomId = null, LinkClientOptions? options = null, IPEndPoint? at = null)
    {
        var c = new LinkClient([at ?? Endpoint], code ?? Code, join ?? "member"u8.ToArray(), Queue.Post, options ?? FastRetry, roomId);
        owned.Add(c);
        c.Start();
        return c;
    }

    public static readonly LinkClientOptions FastRetry = new() { RetryDelays = [TimeSpan.FromMilliseconds(50), TimeSpan.FromMilliseconds(100)] };

    public RawMember Raw() => Track(new RawMember(Endpoint));

    public T Track<T>(T disposable) where T : IDisposable
    {
        owned.Add(disposable);
        return disposable;
    }

    /// <summary>Runs the queued events, as frames would, until the condition holds.</summary>
    public void Until(Func<bool> done, double seconds = 10, string? what = null)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            Queue.Drain();
            if (done()) return;
            if (DateTime.UtcNow > deadline) throw new TimeoutException((what ?? "The condition") + $" did not hold within {seconds} s.");
            Thread.Sleep(2);
        }
    }

    /// <summary>Lets events come in for a while, for conditions that must stay false.</summary>
    public void Pump(double seconds)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            Queue.Drain();
            Thread.Sleep(2);
        }
    }

    public void Dispose()
    {
        foreach (var d in owned) d.Dispose();
        Host.Dispose();
        Log.LineWritten -= listener;
    }
}

/// <summary>
/// A member written by hand from the wire format, to send what the real client never would:
/// forged, replayed, out-of-order, oversized and flooding frames.
/// </summary>
internal sealed class RawMember : IDisposable
{
    private readonly TcpClient tcp = new() { NoDelay = true };
    private byte[]? key;

    public RawMember(IPEndPoint endpoint)
    {
        tcp.Connect(endpoint);
        Stream = tcp.GetStream();
        Stream.ReadTimeout = 10_000;
    }

    public NetworkStream Stream { get; }
    public ulong Counter { get; set; } = 1;
    public byte[] Key => key ?? throw new InvalidOperationException("Not joined.");

    public byte[]? Read() => LinkProtocol.ReadFrameAsync(Stream, CancellationToken.None).AsTask().GetAwaiter().GetResult();

    public byte[] Hello()
    {
        var hello = Read() ?? throw new InvalidOperationException("No hello.");
        Assert.Equal((byte)LinkFrameType.Hello, hello[0]);
        return hello;
    }

    /// <summary>Joins with the room key of <paramref name="code"/>; returns the host's reply frame.</summary>
    public byte[]? Join(string code, byte[]? body = null)
    {
        var hello = Hello();
        var roomId = hello.AsSpan(2, LinkProtocol.RoomIdSize).ToArray();
        var hostNonce = hello.AsSpan(2 + LinkProtocol.RoomIdSize, LinkProtocol.NonceSize);
        var nonce = LinkProtocol.NewNonce();
        key = LinkProtocol.SessionKey(LinkFixture.KeyFor(code, roomId), hostNonce, nonce);
        Send(LinkProtocol.Seal(key, LinkProtocol.ToHost, LinkFrameType.Join, 0, [.. nonce, .. body ?? "raw"u8.ToArray()]));
        return Read();
    }

    public void Send(byte[] payload) => LinkProtocol.WriteFrameAsync(Stream, payload, CancellationToken.None).AsTask().GetAwaiter().GetResult();

    /// <summary>A message as the real client would sign it, with the next counter.</summary>
    public byte[] Message(byte[] body, LinkFrameType type = LinkFrameType.Message) => LinkProtocol.Seal(Key, LinkProtocol.ToHost, type, Counter++, body);

    /// <summary>True once the host has closed the connection (frames it sent before are skipped).</summary>
    public bool ClosedByHost(double seconds = 5)
    {
        Stream.ReadTimeout = (int)(seconds * 1000);
        try
        {
            while (true)
                if (Read() == null) return true;
        }
        catch (IOException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.TimedOut })
        {
            return false;
        }
        catch (IOException)
        {
            return true;
        }
        catch (LinkProtocolException)
        {
            return true;
        }
    }

    public void Dispose() => tcp.Dispose();
}
