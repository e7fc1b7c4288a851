using Zindle.Platform.Threading;

namespace Zindle.Tests.Server.Support;

/// <summary>Plays the game loop for a test: drains the queue on the test's thread until a condition holds.</summary>
internal static class MainThread
{
    public static void RunUntil(MainThreadQueue queue, Func<bool> done, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"Nothing arrived within {seconds} s.");
            queue.Drain();
            if (!done()) Thread.Sleep(2);
        }
    }

    /// <summary>Keeps draining for a while so that a second, wrong callback would show.</summary>
    public static void RunFor(MainThreadQueue queue, double seconds)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            queue.Drain();
            Thread.Sleep(2);
        }
    }
}
