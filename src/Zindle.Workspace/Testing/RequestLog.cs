namespace Zindle.Workspace.Testing;

/// <summary>The requests received in test mode, the newest that fit in a few megabytes.</summary>
internal sealed class RequestLog
{
    /// <summary>What the whole log may hold, counted as two bytes a character.</summary>
    public const long CapacityBytes = 8 * 1024 * 1024;

    private readonly object gate = new();
    private readonly Queue<(LoggedRequest Request, long Bytes)> entries = new();
    private long bytes;

    public long Bytes
    {
        get { lock (gate) return bytes; }
    }

    public void Add(LoggedRequest request)
    {
        var size = SizeOf(request);
        lock (gate)
        {
            entries.Enqueue((request, size));
            bytes += size;
            while (bytes > CapacityBytes && entries.Count > 1) bytes -= entries.Dequeue().Bytes;
        }
    }

    public LoggedRequest[] Snapshot()
    {
        lock (gate) return entries.Select(e => e.Request).ToArray();
    }

    public void Clear()
    {
        lock (gate)
        {
            entries.Clear();
            bytes = 0;
        }
    }

    private static long SizeOf(LoggedRequest r) =>
        64 + 2L * (r.Method.Length + r.Path.Length + r.Query.Length + r.Body.Length + r.Headers.Sum(h => h.Length + 16));
}
