using System.Diagnostics;
using System.Threading.Channels;

namespace Zindle.Platform.Network;

/// <summary>
/// One side of a link once the join is through (the join and the welcome took counter 0 each way):
/// frames in are checked for their signature, their counter (exactly one on from the last) and
/// their kind; frames out are signed in order, with a ping whenever there has been nothing to say.
/// </summary>
internal sealed class LinkSession(Stream stream, byte[] key, byte inbound, byte outbound, ulong firstOut)
{
    private ulong expected = 1;

    /// <summary>The next message or ping, with its arrival in <see cref="Stopwatch"/> ticks; Open false once the other side closed.</summary>
    public async Task<(bool Open, LinkFrameType Type, ReadOnlyMemory<byte> Body, long Arrived)> ReadAsync(TimeSpan idle, CancellationToken token)
    {
        byte[]? payload;
        using (var silence = CancellationTokenSource.CreateLinkedTokenSource(token))
        {
            silence.CancelAfter(idle);
            try
            {
                payload = await LinkProtocol.ReadFrameAsync(stream, silence.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!token.IsCancellationRequested)
            {
                throw new LinkProtocolException("silent for too long");
            }
        }
        long arrived = Stopwatch.GetTimestamp();
        if (payload == null) return (false, 0, default, arrived);
        if (!LinkProtocol.TryOpen(key, inbound, payload, out var type, out ulong counter, out var body))
            throw new LinkProtocolException("a frame that does not verify");
        if (counter != expected) throw new LinkProtocolException("a frame out of order or replayed");
        expected++;
        if (type is not (LinkFrameType.Message or LinkFrameType.Ping)) throw new LinkProtocolException("a frame of an unexpected kind");
        return (true, type, body, arrived);
    }

    /// <summary>Writes what is queued until the queue is completed, pinging after <paramref name="pingInterval"/> of quiet.</summary>
    public async Task WriteAsync(ChannelReader<(LinkFrameType Type, byte[] Body)> outbox, TimeSpan pingInterval, CancellationToken token)
    {
        ulong counter = firstOut;
        while (true)
        {
            (LinkFrameType Type, byte[] Body) item;
            using (var quiet = CancellationTokenSource.CreateLinkedTokenSource(token))
            {
                quiet.CancelAfter(pingInterval);
                try
                {
                    item = await outbox.ReadAsync(quiet.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (!token.IsCancellationRequested)
                {
                    item = (LinkFrameType.Ping, []);
                }
                catch (ChannelClosedException)
                {
                    return;
                }
            }
            await LinkProtocol.WriteFrameAsync(stream, LinkProtocol.Seal(key, outbound, item.Type, counter++, item.Body), token).ConfigureAwait(false);
        }
    }
}
