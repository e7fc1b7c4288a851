using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Zindle.Platform.Network;

/// <summary>The kinds of frame a link carries.</summary>
public enum LinkFrameType : byte
{
    /// <summary>Host to member, unsigned: the protocol version, the room's id and the host's nonce for this connection.</summary>
    Hello = 1,
    /// <summary>Member to host, signed: the member's nonce and what the application says about the member.</summary>
    Join = 2,
    /// <summary>Host to member, signed: the join was accepted.</summary>
    Welcome = 3,
    /// <summary>Host to member, unsigned: the join was refused, and why.</summary>
    Refused = 4,
    /// <summary>Either way, signed: an application message.</summary>
    Message = 5,
    /// <summary>Either way, signed: nothing to say, but the link is alive.</summary>
    Ping = 6,
}

/// <summary>Why a host refused a join.</summary>
public enum LinkRefusal : byte
{
    WrongCode = 1,
    Full = 2,
    SlowDown = 3,
    Version = 4,
}

/// <summary>A frame that breaks the protocol: too long, empty, cut short, of an unknown kind or badly signed.</summary>
public sealed class LinkProtocolException(string message) : Exception(message);

/// <summary>
/// The wire format of a room link: frames of at most <see cref="MaxFrame"/> bytes behind a two-byte
/// big-endian length. A signed frame is its kind, a counter, the body and an HMAC-SHA256 over the
/// direction, kind, counter and body under a key of this connection (the room key mixed with both
/// sides' nonces), so a frame from another connection, the other direction or an earlier place in
/// this one never verifies. The room key comes from the room code through PBKDF2, which makes each
/// guess of a short code cost something even to an eavesdropper.
/// </summary>
public static class LinkProtocol
{
    public const byte Version = 1;
    public const int MaxFrame = 1024;
    public const int NonceSize = 16;
    public const int RoomIdSize = 16;
    public const int MacSize = 32;
    public const int KeySize = 32;
    public const int KeyIterations = 600_000;
    private const int CounterSize = 8;
    private const int SignedOverhead = 1 + CounterSize + MacSize;

    /// <summary>The direction byte of frames a member sends to the host.</summary>
    public const byte ToHost = (byte)'M';
    /// <summary>The direction byte of frames the host sends to a member.</summary>
    public const byte ToMember = (byte)'H';

    private static readonly byte[] KeySalt = "zindle-link/1 room "u8.ToArray();
    private static readonly byte[] SessionLabel = "zindle-link/1 session "u8.ToArray();

    /// <summary>The key every connection to the room derives from: slow on purpose, so work it out once per room and code.</summary>
    public static byte[] RoomKey(string code, ReadOnlySpan<byte> roomId)
    {
        var salt = new byte[KeySalt.Length + roomId.Length];
        KeySalt.CopyTo(salt, 0);
        roomId.CopyTo(salt.AsSpan(KeySalt.Length));
        return Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(code), salt, KeyIterations, HashAlgorithmName.SHA256, KeySize);
    }

    /// <summary>The key of one connection.</summary>
    public static byte[] SessionKey(ReadOnlySpan<byte> roomKey, ReadOnlySpan<byte> hostNonce, ReadOnlySpan<byte> memberNonce)
    {
        using var mac = IncrementalHash.CreateHMAC(HashAlgorithmName.SHA256, roomKey);
        mac.AppendData(SessionLabel);
        mac.AppendData(hostNonce);
        mac.AppendData(memberNonce);
        return mac.GetHashAndReset();
    }

    public static byte[] NewNonce() => RandomNumberGenerator.GetBytes(NonceSize);

    /// <summary>The largest body a signed frame can carry.</summary>
    public const int MaxSignedBody = MaxFrame - SignedOverhead;

    /// <summary>A signed frame's payload (without the length prefix).</summary>
    public static byte[] Seal(ReadOnlySpan<byte> key, byte direction, LinkFrameType type, ulong counter, ReadOnlySpan<byte> body)
    {
        if (body.Length > MaxSignedBody) throw new ArgumentException($"A body of {body.Length} bytes does not fit in a frame.", nameof(body));
        var payload = new byte[SignedOverhead + body.Length];
        payload[0] = (byte)type;
        BinaryPrimitives.WriteUInt64BigEndian(payload.AsSpan(1), counter);
        body.CopyTo(payload.AsSpan(1 + CounterSize));
        Mac(key, direction, payload.AsSpan(0, payload.Length - MacSize), payload.AsSpan(payload.Length - MacSize));
        return payload;
    }

    /// <summary>
    /// Checks a signed frame's payload; false when it is too short or its HMAC does not match. The
    /// body is a slice of <paramref name="payload"/>.
    /// </summary>
    public static bool TryOpen(ReadOnlySpan<byte> key, byte direction, byte[] payload, out LinkFrameType type, out ulong counter, out ReadOnlyMemory<byte> body)
    {
        type = 0;
        counter = 0;
        body = default;
        if (payload.Length < SignedOverhead) return false;
        Span<byte> expected = stackalloc byte[MacSize];
        Mac(key, direction, payload.AsSpan(0, payload.Length - MacSize), expected);
        if (!CryptographicOperations.FixedTimeEquals(expected, payload.AsSpan(payload.Length - MacSize))) return false;
        type = (LinkFrameType)payload[0];
        counter = BinaryPrimitives.ReadUInt64BigEndian(payload.AsSpan(1));
        body = payload.AsMemory(1 + CounterSize, payload.Length - SignedOverhead);
        return true;
    }

    private static void Mac(ReadOnlySpan<byte> key, byte direction, ReadOnlySpan<byte> signed, Span<byte> into)
    {
        using var mac = IncrementalHash.CreateHMAC(HashAlgorithmName.SHA256, key);
        mac.AppendData([direction]);
        mac.AppendData(signed);
        mac.GetHashAndReset(into);
    }

    /// <summary>An unsigned frame's payload: its kind and body.</summary>
    public static byte[] Plain(LinkFrameType type, ReadOnlySpan<byte> body)
    {
        var payload = new byte[1 + body.Length];
        payload[0] = (byte)type;
        body.CopyTo(payload.AsSpan(1));
        return payload;
    }

    public static byte[] HelloBody(ReadOnlySpan<byte> roomId, ReadOnlySpan<byte> hostNonce)
    {
        var body = new byte[1 + RoomIdSize + NonceSize];
        body[0] = Version;
        roomId.CopyTo(body.AsSpan(1));
        hostNonce.CopyTo(body.AsSpan(1 + RoomIdSize));
        return body;
    }

    /// <summary>A refusal's body: the reason and, for <see cref="LinkRefusal.SlowDown"/>, the seconds to wait.</summary>
    public static byte[] RefusedBody(LinkRefusal reason, int retryAfterSeconds = 0)
    {
        var body = new byte[3];
        body[0] = (byte)reason;
        BinaryPrimitives.WriteUInt16BigEndian(body.AsSpan(1), (ushort)Math.Clamp(retryAfterSeconds, 0, ushort.MaxValue));
        return body;
    }

    /// <summary>Writes one frame, the length prefix and the payload in a single write.</summary>
    public static async ValueTask WriteFrameAsync(Stream stream, byte[] payload, CancellationToken cancel)
    {
        if (payload.Length is 0 or > MaxFrame) throw new ArgumentException("A frame holds 1 to " + MaxFrame + " bytes.", nameof(payload));
        var frame = new byte[2 + payload.Length];
        BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)payload.Length);
        payload.CopyTo(frame, 2);
        await stream.WriteAsync(frame, cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// Reads one frame's payload; null when the other side closed between frames. A length of 0 or
    /// over <see cref="MaxFrame"/>, or a stream that ends inside a frame, throws
    /// <see cref="LinkProtocolException"/>.
    /// </summary>
    public static async ValueTask<byte[]?> ReadFrameAsync(Stream stream, CancellationToken cancel)
    {
        var prefix = new byte[2];
        int got = await stream.ReadAtLeastAsync(prefix, 2, throwOnEndOfStream: false, cancel).ConfigureAwait(false);
        if (got == 0) return null;
        if (got < 2) throw new LinkProtocolException("the stream ended inside a frame");
        int length = BinaryPrimitives.ReadUInt16BigEndian(prefix);
        if (length is 0 or > MaxFrame) throw new LinkProtocolException($"a frame of {length} bytes");
        var payload = new byte[length];
        if (await stream.ReadAtLeastAsync(payload, length, throwOnEndOfStream: false, cancel).ConfigureAwait(false) < length)
            throw new LinkProtocolException("the stream ended inside a frame");
        return payload;
    }
}
