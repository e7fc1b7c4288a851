/*
 * Wraps a body stream and counts the bytes read from it, throwing once the total passes the limit.
 * Both asynchronous overloads and the synchronous Read end in Count, which updates the total that
 * Position reports. Disposing this wrapper leaves the inner stream open.
 */
using Zindle.Workspace.Json;

namespace Zindle.Workspace.Hosting;

/// <summary>A request body that refuses to yield more than a limit (413), whatever the framing.</summary>
internal sealed class CappedBodyStream(Stream inner, long limit) : Stream
{
    private long read;

    public Stream Inner => inner;

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => read; set => throw new NotSupportedException(); }

    public override int Read(byte[] buffer, int offset, int count) => Count(inner.Read(buffer, offset, count));

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
        Count(await inner.ReadAsync(buffer, cancellationToken));

    /// <summary>
    /// Goes through the Memory overload, so the bytes are counted once.
    /// </summary>
    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    /// <summary>
    /// The total is checked after the read, so exactly the limit passes. With a limit of 10, reads
    /// of 6 and 6 make 12 and the second throws.
    /// </summary>
    private int Count(int n)
    {
        read += n;
        if (read > limit) throw TooLarge();
        return n;
    }

    public static ApiError TooLarge() => new(413, "payload_too_large", "The body is larger than 5 MB.");

    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
