using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;
using Zindle.Platform.Diagnostics;

namespace Zindle.Platform.Network;

/// <summary>How a room's host listens and what it allows.</summary>
public sealed class LinkHostOptions
{
    public required byte[] RoomId { get; init; }
    /// <summary><see cref="LinkProtocol.RoomKey"/> of the room's code and id.</summary>
    public required byte[] RoomKey { get; init; }
    /// <summary>The port to try first; another free one when it is taken (0: any).</summary>
    public int PreferredPort { get; init; }
    /// <summary>Where to listen; the local interfaces and loopback unless set.</summary>
    public IReadOnlyList<IPAddress>? Addresses { get; init; }
    /// <summary>Which peers may connect; loopback and the local interfaces' subnets unless set.</summary>
    public Func<IPAddress, bool>? IsLocalPeer { get; init; }
    public int MaxMembers { get; init; } = 50;
    public int MaxMessagesPerSecond { get; init; } = 10;
    /// <summary>Connections still in their handshake at once; more are closed at once.</summary>
    public int MaxHandshakes { get; init; } = 16;
    public TimeSpan HandshakeTimeout { get; init; } = TimeSpan.FromSeconds(5);
    /// <summary>A member silent this long is gone (members ping every <see cref="PingInterval"/>).</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(8);
    public TimeSpan PingInterval { get; init; } = TimeSpan.FromSeconds(2);
    /// <summary>Kept across restarts of the same room, so that closing and opening it does not wipe the count of wrong joins.</summary>
    public JoinGuard Guard { get; init; } = new();
    /// <summary>What log lines start with.</summary>
    public string LogName { get; init; } = "Room link";
}

/// <summary>A member linked to the room, as the game thread sees it.</summary>
public sealed class LinkPeer
{
    private readonly LinkHost.Connection connection;

    internal LinkPeer(LinkHost.Connection connection) => this.connection = connection;

    public int Id => connection.Id;

    public IPAddress Address => connection.Address;

    /// <summary>Queues a message to the member; false when the link is closing.</summary>
    public bool Send(ReadOnlySpan<byte> body) => connection.Queue(LinkFrameType.Message, body.ToArray());

    /// <summary>Ends the link, with the reason in the log (by address only).</summary>
    public void Close(string reason) => connection.Close(reason);
}

/// <summary>
/// The host side of a room: one TCP connection per member on the local network interfaces only,
/// each authenticated by the room code before anything else is heard, with frames checked for
/// their signature and order, a cap on members and on messages a second, and idle links dropped.
/// A connection that breaks any rule is closed and logged by its address. Events are raised on the
/// thread that runs <c>post</c>'s work (the game thread); a message's arrival time is taken on the
/// socket as it comes in, in <see cref="Stopwatch"/> ticks.
/// </summary>
public sealed class LinkHost : IDisposable
{
    private readonly LinkHostOptions options;
    private readonly Action<Action> post;
    private readonly List<Socket> listeners = [];
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentDictionary<int, Connection> connections = new();
    private readonly Func<IPAddress, bool> isLocal;
    private int handshakes;
    private int members;
    private int nextId;
    private volatile bool disposed;

    public LinkHost(LinkHostOptions options, Action<Action> post)
    {
        this.options = options;
        this.post = post;
        if (options.IsLocalPeer != null) isLocal = options.IsLocalPeer;
        else
        {
            var subnets = LocalNetwork.Subnets();
            isLocal = a => LocalNetwork.IsLocal(a, subnets);
        }
    }

    /// <summary>A member joined: its peer and what its join said.</summary>
    public event Action<LinkPeer, ReadOnlyMemory<byte>>? PeerJoined;

    /// <summary>A member's message, with its arrival in <see cref="Stopwatch"/> ticks.</summary>
    public event Action<LinkPeer, ReadOnlyMemory<byte>, long>? MessageReceived;

    public event Action<LinkPeer>? PeerLeft;

    public int Port { get; private set; }

    /// <summary>The addresses and port the room listens on.</summary>
    public IReadOnlyList<IPEndPoint> Endpoints => listeners.Select(l => (IPEndPoint)l.LocalEndPoint!).ToList();

    /// <summary>Members linked now, counted on the sockets' side.</summary>
    public int MemberCount => Volatile.Read(ref members);

    /// <summary>Binds every address on one port (the preferred one if it is free everywhere) and starts accepting.</summary>
    public void Start()
    {
        var addresses = options.Addresses ?? LocalNetwork.ListenAddresses();
        if (!(options.PreferredPort != 0 && TryBindAll(addresses, options.PreferredPort)))
        {
            bool bound = false;
            for (int attempt = 0; attempt < 5 && !bound; attempt++) bound = TryBindAll(addresses, 0);
            if (!bound) throw new SocketException((int)SocketError.AddressAlreadyInUse);
        }
        Log.Info($"{options.LogName}: listening on port {Port} ({string.Join(", ", Endpoints.Select(e => e.Address))})");
        foreach (var l in listeners) _ = AcceptLoop(l);
    }

    // Port 0 takes a free port on the first address and then asks for the same one on the others.
    private bool TryBindAll(IReadOnlyList<IPAddress> addresses, int port)
    {
        foreach (var a in addresses)
        {
            var socket = new Socket(a.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                if (a.AddressFamily == AddressFamily.InterNetworkV6) socket.DualMode = false;
                socket.Bind(new IPEndPoint(a, port));
                socket.Listen(64);
                port = ((IPEndPoint)socket.LocalEndPoint!).Port;
                listeners.Add(socket);
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.AddressNotAvailable && listeners.Count > 0)
            {
                // An address that went away between listing and binding: the others still serve.
                socket.Dispose();
            }
            catch (SocketException)
            {
                socket.Dispose();
                foreach (var l in listeners) l.Dispose();
                listeners.Clear();
                return false;
            }
        }
        Port = port;
        return listeners.Count > 0;
    }

    private async Task AcceptLoop(Socket listener)
    {
        while (!stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptAsync(stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            catch (SocketException)
            {
                if (stop.IsCancellationRequested) return;
                await Task.Delay(50).ConfigureAwait(false);
                continue;
            }
            _ = Task.Run(() => Serve(socket));
        }
    }

    private async Task Serve(Socket socket)
    {
        var remote = ((IPEndPoint)socket.RemoteEndPoint!).Address;
        if (remote.IsIPv4MappedToIPv6) remote = remote.MapToIPv4();
        if (!isLocal(remote))
        {
            Log.Info($"{options.LogName}: refused {remote}: not on the local network");
            socket.Dispose();
            return;
        }
        if (Interlocked.Increment(ref handshakes) > options.MaxHandshakes)
        {
            Interlocked.Decrement(ref handshakes);
            Log.Info($"{options.LogName}: refused {remote}: too many joins at once");
            socket.Dispose();
            return;
        }
        socket.NoDelay = true;
        bool inHandshake = true, counted = false;
        Connection? connection = null;
        var stream = new NetworkStream(socket, ownsSocket: true);
        using var handshake = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
        handshake.CancelAfter(options.HandshakeTimeout);
        try
        {
            var wait = options.Guard.WaitFor(remote);
            if (wait > TimeSpan.Zero)
            {
                await Refuse(stream, LinkRefusal.SlowDown, (int)Math.Ceiling(wait.TotalSeconds), handshake.Token);
                Log.Info($"{options.LogName}: refused {remote}: too many wrong codes, {Math.Ceiling(wait.TotalSeconds)} s to wait");
                return;
            }
            var hostNonce = LinkProtocol.NewNonce();
            await LinkProtocol.WriteFrameAsync(stream, LinkProtocol.Plain(LinkFrameType.Hello, LinkProtocol.HelloBody(options.RoomId, hostNonce)), handshake.Token);
            var join = await LinkProtocol.ReadFrameAsync(stream, handshake.Token);
            if (join == null) return;
            if (join[0] != (byte)LinkFrameType.Join || join.Length < 1 + 8 + LinkProtocol.NonceSize + LinkProtocol.MacSize)
                throw new LinkProtocolException("the first frame is not a join");
            var memberNonce = join.AsSpan(1 + 8, LinkProtocol.NonceSize);
            var key = LinkProtocol.SessionKey(options.RoomKey, hostNonce, memberNonce);
            if (!LinkProtocol.TryOpen(key, LinkProtocol.ToHost, join, out _, out ulong counter, out var body) || counter != 0)
            {
                options.Guard.Failed(remote);
                Log.Info($"{options.LogName}: refused {remote}: wrong code");
                await Refuse(stream, LinkRefusal.WrongCode, 0, handshake.Token);
                return;
            }
            options.Guard.Succeeded(remote);
            counted = true;
            if (Interlocked.Increment(ref members) > options.MaxMembers)
            {
                Log.Info($"{options.LogName}: refused {remote}: the room is full");
                await Refuse(stream, LinkRefusal.Full, 0, handshake.Token);
                return;
            }
            Interlocked.Decrement(ref handshakes);
            inHandshake = false;

            connection = new Connection(this, Interlocked.Increment(ref nextId), remote, stream, key);
            // The welcome goes first, before any broadcast can find the connection.
            connection.Queue(LinkFrameType.Welcome, []);
            connections[connection.Id] = connection;
            var joined = body[LinkProtocol.NonceSize..].ToArray();
            var peer = connection.Peer;
            Post(() => PeerJoined?.Invoke(peer, joined));
            await connection.Run();
        }
        catch (LinkProtocolException e)
        {
            Log.Info($"{options.LogName}: closed {remote}: {e.Message}");
        }
        catch (OperationCanceledException) when (inHandshake && !stop.IsCancellationRequested)
        {
            Log.Info($"{options.LogName}: closed {remote}: no join in time");
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The member went away, or the room is closing.
        }
        finally
        {
            if (inHandshake) Interlocked.Decrement(ref handshakes);
            if (counted) Interlocked.Decrement(ref members);
            await stream.DisposeAsync();
            if (connection != null)
            {
                connections.TryRemove(connection.Id, out _);
                connection.Closed();
                var peer = connection.Peer;
                Post(() => PeerLeft?.Invoke(peer));
            }
        }
    }

    private static async Task Refuse(Stream stream, LinkRefusal reason, int retryAfter, CancellationToken cancel) =>
        await LinkProtocol.WriteFrameAsync(stream, LinkProtocol.Plain(LinkFrameType.Refused, LinkProtocol.RefusedBody(reason, retryAfter)), cancel);

    private void Post(Action action) => post(() =>
    {
        if (!disposed) action();
    });

    /// <summary>Sends a message to every linked member.</summary>
    public void Broadcast(ReadOnlySpan<byte> body)
    {
        var bytes = body.ToArray();
        foreach (var c in connections.Values) c.Queue(LinkFrameType.Message, bytes);
    }

    /// <summary>Stops listening and closes every link; nothing more is raised.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        stop.Cancel();
        foreach (var l in listeners) l.Dispose();
        listeners.Clear();
        foreach (var c in connections.Values) c.Close(null);
        Log.Info($"{options.LogName}: closed");
    }

    /// <summary>One member's link once it has joined: a reader that checks each frame and a writer that signs and pings.</summary>
    internal sealed class Connection
    {
        private const int MaxQueued = 64;
        private readonly LinkHost host;
        private readonly LinkSession session;
        private readonly Channel<(LinkFrameType, byte[])> outbox = Channel.CreateBounded<(LinkFrameType, byte[])>(MaxQueued);
        private readonly CancellationTokenSource cancel;
        private readonly Queue<long> recent = new();

        public Connection(LinkHost host, int id, IPAddress address, Stream stream, byte[] key)
        {
            this.host = host;
            // The welcome goes out with counter 0, queued first.
            session = new LinkSession(stream, key, LinkProtocol.ToHost, LinkProtocol.ToMember, firstOut: 0);
            Id = id;
            Address = address;
            cancel = CancellationTokenSource.CreateLinkedTokenSource(host.stop.Token);
            Peer = new LinkPeer(this);
        }

        public int Id { get; }
        public IPAddress Address { get; }
        public LinkPeer Peer { get; }

        public bool Queue(LinkFrameType type, byte[] body)
        {
            if (outbox.Writer.TryWrite((type, body))) return true;
            // A member that does not read what it is sent is not worth holding on to.
            if (!cancel.IsCancellationRequested) Close("not reading its messages");
            return false;
        }

        public void Close(string? reason)
        {
            if (cancel.IsCancellationRequested) return;
            if (reason != null) Log.Info($"{host.options.LogName}: closed {Address}: {reason}");
            outbox.Writer.TryComplete();
            try
            {
                cancel.Cancel();
            }
            catch (ObjectDisposedException)
            {
            }
        }

        public void Closed()
        {
            outbox.Writer.TryComplete();
            cancel.Dispose();
        }

        public async Task Run()
        {
            var writer = Write(cancel.Token);
            try
            {
                await Read(cancel.Token);
            }
            finally
            {
                Close(null);
                try
                {
                    await writer;
                }
                catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
                {
                }
            }
        }

        private async Task Read(CancellationToken token)
        {
            var window = Stopwatch.Frequency;
            while (true)
            {
                var (open, type, body, arrived) = await session.ReadAsync(host.options.IdleTimeout, token);
                if (!open) return;
                while (recent.Count > 0 && arrived - recent.Peek() >= window) recent.Dequeue();
                recent.Enqueue(arrived);
                if (recent.Count > host.options.MaxMessagesPerSecond)
                    throw new LinkProtocolException($"more than {host.options.MaxMessagesPerSecond} messages a second");
                if (type != LinkFrameType.Message) continue;
                var peer = Peer;
                var copy = body.ToArray();
                host.Post(() => host.MessageReceived?.Invoke(peer, copy, arrived));
            }
        }

        private Task Write(CancellationToken token) => session.WriteAsync(outbox.Reader, host.options.PingInterval, token);
    }
}
