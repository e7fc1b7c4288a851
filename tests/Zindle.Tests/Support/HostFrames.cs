using Zindle.Platform.Scenes;
using Zindle.Server;

namespace Zindle.Tests.Support;

/// <summary>Running a headless scene host's frames while workspace answers arrive in real time.</summary>
internal static class HostFrames
{
    /// <summary>Frames until the condition holds, <paramref name="pauseMs"/> of real time after each.</summary>
    public static void RunUntil(this SceneHost host, Func<bool> done, double seconds = 15, int pauseMs = 2)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"The condition did not hold within {seconds} s.");
            host.RunFrame();
            Thread.Sleep(pauseMs);
        }
    }

    /// <summary>Frames until no request has finished for <paramref name="quietSeconds"/> (20 s at most).</summary>
    public static void Settle(this SceneHost host, double quietSeconds)
    {
        int finished = 0, seen = -1;
        var quietSince = DateTime.UtcNow;
        var deadline = DateTime.UtcNow.AddSeconds(20);
        void Count(string m, string p, int s) => Interlocked.Increment(ref finished);
        ServiceCaller.RequestFinished += Count;
        try
        {
            while (DateTime.UtcNow < deadline)
            {
                host.RunFrame();
                if (Volatile.Read(ref finished) != seen)
                {
                    seen = Volatile.Read(ref finished);
                    quietSince = DateTime.UtcNow;
                }
                else if ((DateTime.UtcNow - quietSince).TotalSeconds > quietSeconds) return;
                Thread.Sleep(5);
            }
        }
        finally
        {
            ServiceCaller.RequestFinished -= Count;
        }
    }
}
