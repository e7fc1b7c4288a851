namespace Zindle.Workspace.Testing;

/// <summary>The requests received in test mode, the newest few thousand.</summary>
internal sealed class RequestLog
{
    private const int Capacity = 5000;
    private readonly object gate = new();
    private readonly Queue<LoggedRequest> entries = new();

    public void Add(LoggedRequest request)
    {
        lock (gate)
        {
            if (entries.Count == Capacity) entries.Dequeue();
            entries.Enqueue(request);
        }
    }

    public LoggedRequest[] Snapshot()
    {
        lock (gate) return entries.ToArray();
    }

    public void Clear()
    {
        lock (gate) entries.Clear();
    }
}
