using System.Collections.Concurrent;

namespace Zindle.Platform.Threading;

/// <summary>
/// Work posted from any thread (HTTP answers, file reads) that runs on the game thread at the
/// start of the next frame, so every callback of the game runs on one thread.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> pending = new();

    public void Post(Action action) => pending.Enqueue(action);

    public int Count => pending.Count;

    /// <summary>Runs what was posted before this call; work posted while draining waits for the next frame.</summary>
    public void Drain()
    {
        int n = pending.Count;
        for (int i = 0; i < n && pending.TryDequeue(out var action); i++)
            action();
    }
}
