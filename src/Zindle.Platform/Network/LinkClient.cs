using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;

namespace Zindle.Platform.Network;

/// <summary>Where a member's link stands.</summary>
public enum LinkClientState
{
    /// <summary>The first join is on its way.</summary>
    Connecting,
    Linked,
    /// <summary>The link was lost and is being made again.</summary>
    Offline,
    /// <summary>The host said no (see <see cref="LinkClient.Refusal"/>); nothing more is tried.</summary>
    Refused,
    /// <summary>No room answered the first join; nothing more is tried.</summary>
    Unreachable,
    Closed,
}

public sealed class LinkClientOptions
{
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(3);
    public TimeSpan HandshakeTimeout { get; init; } = TimeSpan.FromSeconds(5);
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(8);
    public TimeSpan PingInterval { get; init; } = TimeSpan.FromSeconds(2);
    /// <summary>The waits between attempts to link again, the last one repeated.</summary>
    public IReadOnlyList<TimeSpan> RetryDelays { get; init; } =
        [TimeSpan.FromSeconds(0.25), TimeSpan.FromSeconds(0.5), TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(2)];
}

/// <summary>
/// A member's side of a room link: joins with the room code, then keeps the link, pinging while it
/// has nothing to say and checking every frame's signature and order. Once it has been linked, a
/// lost link is made again by itself, with the same code, for as long as the client lives; a first
/// join that is refused or finds nobody ends there. State changes and messages are raised on the
/// thread that runs <c>post</c>'s work (the game thread).
/// </summary>
public sealed class LinkClient : IDisposable
{
    private readonly string code;
    private readonly byte[] joinBody;
    private readonly Action<Action> post;
    private readonly LinkClientOptions options;
    private readonly CancellationTokenSource stop = new();
    private volatile IReadOnlyList<IPEndPoint> endpoints;
    private volatile Channel<(LinkFrameType, byte[])>? outbox;
    private byte[]? roomKey;
    private byte[]? roomKeyFor;
    private volatile bool disposed;

    /// <param name="roomId">The room expected at those endpoints, when discovery told it; a host of another room is then never sent the code.</param>
    public LinkClient(IReadOnlyList<IPEndPoint> endpoints, string code, byte[] joinBody, Action<Action> post, LinkClientOptions? options = null, byte[]? roomId = null)
    {
        if (joinBody.Length > LinkProtocol.MaxSignedBody - LinkProtocol.NonceSize) throw new ArgumentException("The join does not fit in a frame.", nameof(joinBody));
        this.endpoints = endpoints;
        this.code = code;
        this.joinBody = joinBody;
        this.post = post;
        this.options = options ?? new LinkClientOptions();
        RoomId = roomId;
    }

    public LinkClientState State { get; private set; } = LinkClientState.Connecting;

    /// <summary>Why the host said no, once <see cref="State"/> is <see cref="LinkClientState.Refused"/>.</summary>
    public LinkRefusal Refusal { get; private set; }

    /// <summary>For <see cref="LinkRefusal.SlowDown"/>: how long the host asked to wait.</summary>
    public TimeSpan RetryAfter { get; private set; }

    /// <summary>The room's id, once a host has greeted this client (or as given).</summary>
    public byte[]? RoomId { get; private set; }

    /// <summary>The endpoint the link was last made to.</summary>
    public IPEndPoint? LinkedTo { get; private set; }

    public event Action? StateChanged;

    public event Action<ReadOnlyMemory<byte>>? MessageReceived;

    public void Start() => _ = Task.Run(Run);

    /// <summary>New places to find the room (discovery saw it move); used from the next attempt on.</summary>
    public void UpdateEndpoints(IReadOnlyList<IPEndPoint> list) => endpoints = list;

    /// <summary>Sends a message now if linked; false otherwise (nothing is kept for later).</summary>
    public bool Send(ReadOnlySpan<byte> body)
    {
        if (body.Length > LinkProtocol.MaxSignedBody) return false;
        return outbox is { } box && box.Writer.TryWrite((LinkFrameType.Message, body.ToArray()));
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        stop.Cancel();
        outbox?.Writer.TryComplete();
    }

    private enum Outcome
    {
        Dropped,
        Unreachable,
        OtherRoom,
        Refused,
    }

    private async Task Run()
    {
        bool everLinked = false;
        int failures = 0;
        var token = stop.Token;
        while (!token.IsCancellationRequested)
        {
            var (outcome, refusal, retryAfter) = await LinkOnce(token);
            if (token.IsCancellationRequested) break;
            var wait = options.RetryDelays[Math.Min(failures, options.RetryDelays.Count - 1)];
            switch (outcome)
            {
                case Outcome.Dropped:
                    everLinked = true;
                    failures = 0;
                    wait = options.RetryDelays[0];
                    break;
                case Outcome.Refused when !everLinked || refusal is LinkRefusal.WrongCode or LinkRefusal.Version:
                    SetState(LinkClientState.Refused, refusal, retryAfter);
                    return;
                case Outcome.Refused when refusal == LinkRefusal.SlowDown:
                    wait = retryAfter;
                    break;
                case Outcome.Unreachable or Outcome.OtherRoom when !everLinked:
                    SetState(LinkClientState.Unreachable);
                    return;
                default:
                    failures++;
                    break;
            }
            SetState(LinkClientState.Offline);
            try
            {
                await Task.Delay(wait, token);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }
        SetState(LinkClientState.Closed);
    }

    private async Task<(Outcome, LinkRefusal, TimeSpan)> LinkOnce(CancellationToken token)
    {
        var (socket, endpoint) = await Connect(token);
        if (socket == null) return (Outcome.Unreachable, 0, TimeSpan.Zero);
        await using var stream = new NetworkStream(socket, ownsSocket: true);
        byte[] key;
        try
        {
            using var handshake = CancellationTokenSource.CreateLinkedTokenSource(token);
            handshake.CancelAfter(options.HandshakeTimeout);
            var hello = await LinkProtocol.ReadFrameAsync(stream, handshake.Token);
            if (hello == null) return (Outcome.Unreachable, 0, TimeSpan.Zero);
            if (hello[0] == (byte)LinkFrameType.Refused) return Refused(hello);
            if (hello[0] != (byte)LinkFrameType.Hello || hello.Length != 2 + LinkProtocol.RoomIdSize + LinkProtocol.NonceSize)
                return (Outcome.Unreachable, 0, TimeSpan.Zero);
            if (hello[1] != LinkProtocol.Version) return (Outcome.Refused, LinkRefusal.Version, TimeSpan.Zero);
            var roomId = hello.AsSpan(2, LinkProtocol.RoomIdSize).ToArray();
            var hostNonce = hello.AsSpan(2 + LinkProtocol.RoomIdSize, LinkProtocol.NonceSize);
            if (RoomId != null && !roomId.AsSpan().SequenceEqual(RoomId)) return (Outcome.OtherRoom, 0, TimeSpan.Zero);
            if (roomKey == null || roomKeyFor == null || !roomKeyFor.AsSpan().SequenceEqual(roomId))
            {
                roomKey = LinkProtocol.RoomKey(code, roomId);
                roomKeyFor = roomId;
            }
            var memberNonce = LinkProtocol.NewNonce();
            key = LinkProtocol.SessionKey(roomKey, hostNonce, memberNonce);
            await LinkProtocol.WriteFrameAsync(stream, LinkProtocol.Seal(key, LinkProtocol.ToHost, LinkFrameType.Join, 0, [.. memberNonce, .. joinBody]), handshake.Token);
            var reply = await LinkProtocol.ReadFrameAsync(stream, handshake.Token);
            if (reply == null) return (Outcome.Unreachable, 0, TimeSpan.Zero);
            if (reply[0] == (byte)LinkFrameType.Refused) return Refused(reply);
            // A host that cannot sign its welcome does not know the code: not the room.
            if (!LinkProtocol.TryOpen(key, LinkProtocol.ToMember, reply, out var type, out ulong counter, out _) || type != LinkFrameType.Welcome || counter != 0)
                return (Outcome.Unreachable, 0, TimeSpan.Zero);
            RoomId = roomId;
        }
        catch (Exception e) when (e is IOException or SocketException or LinkProtocolException or OperationCanceledException)
        {
            return (Outcome.Unreachable, 0, TimeSpan.Zero);
        }

        var box = Channel.CreateBounded<(LinkFrameType, byte[])>(new BoundedChannelOptions(16) { FullMode = BoundedChannelFullMode.DropWrite });
        using var link = CancellationTokenSource.CreateLinkedTokenSource(token);
        // The join went out with counter 0.
        var session = new LinkSession(stream, key, LinkProtocol.ToMember, LinkProtocol.ToHost, firstOut: 1);
        outbox = box;
        if (disposed) box.Writer.TryComplete();
        post(() => LinkedTo = endpoint);
        SetState(LinkClientState.Linked);
        var writer = session.WriteAsync(box.Reader, options.PingInterval, link.Token);
        try
        {
            while (true)
            {
                var (open, type, body, _) = await session.ReadAsync(options.IdleTimeout, link.Token);
                if (!open) break;
                if (type != LinkFrameType.Message) continue;
                var copy = body.ToArray();
                post(() =>
                {
                    if (!disposed) MessageReceived?.Invoke(copy);
                });
            }
        }
        catch (Exception e) when (e is IOException or SocketException or LinkProtocolException or OperationCanceledException or ObjectDisposedException)
        {
        }
        finally
        {
            outbox = null;
            box.Writer.TryComplete();
            link.Cancel();
            try
            {
                await writer;
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
            }
        }
        return (Outcome.Dropped, 0, TimeSpan.Zero);
    }

    private static (Outcome, LinkRefusal, TimeSpan) Refused(byte[] frame)
    {
        var reason = frame.Length >= 2 && Enum.IsDefined((LinkRefusal)frame[1]) ? (LinkRefusal)frame[1] : LinkRefusal.WrongCode;
        int seconds = frame.Length >= 4 ? frame[2] << 8 | frame[3] : 0;
        return (Outcome.Refused, reason, TimeSpan.FromSeconds(Math.Max(seconds, reason == LinkRefusal.SlowDown ? 1 : 0)));
    }

    private async Task<(Socket?, IPEndPoint?)> Connect(CancellationToken token)
    {
        foreach (var endpoint in endpoints)
        {
            var socket = new Socket(endpoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(token);
            timeout.CancelAfter(options.ConnectTimeout);
            try
            {
                await socket.ConnectAsync(endpoint, timeout.Token);
                return (socket, endpoint);
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException)
            {
                socket.Dispose();
                if (token.IsCancellationRequested) break;
            }
        }
        return (null, null);
    }

    private void SetState(LinkClientState state, LinkRefusal refusal = 0, TimeSpan retryAfter = default) => post(() =>
    {
        if (disposed) return;
        if (State == state && state != LinkClientState.Refused) return;
        State = state;
        Refusal = refusal;
        RetryAfter = retryAfter;
        StateChanged?.Invoke();
    });
}
