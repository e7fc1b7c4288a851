using System.Net;

namespace Zindle.Platform.Network;

/// <summary>
/// Slows down guessing a room's code, which is short: an address gets <see cref="FreeTries"/>
/// wrong joins, then waits before each next one, twice as long every time up to
/// <see cref="LongestWait"/>; and the whole room takes at most <see cref="RoomFailuresPerMinute"/>
/// wrong joins a minute, from any number of addresses. Safe from any thread.
/// </summary>
public sealed class JoinGuard(Func<TimeSpan> now)
{
    public const int FreeTries = 3;
    public const int RoomFailuresPerMinute = 10;
    public static readonly TimeSpan FirstWait = TimeSpan.FromSeconds(5);
    public static readonly TimeSpan LongestWait = TimeSpan.FromMinutes(5);
    private static readonly TimeSpan Forget = TimeSpan.FromMinutes(15);
    private const int MaxAddresses = 1024;

    private sealed class Record
    {
        public int Failures;
        public TimeSpan Until;
        public TimeSpan Last;
    }

    private readonly Lock gate = new();
    private readonly Dictionary<IPAddress, Record> records = [];
    private readonly Queue<TimeSpan> roomFailures = new();

    public JoinGuard() : this(() => TimeSpan.FromMilliseconds(Environment.TickCount64)) { }

    /// <summary>How long this address must wait before its next join is heard; zero when it may join now.</summary>
    public TimeSpan WaitFor(IPAddress address)
    {
        lock (gate)
        {
            var t = now();
            while (roomFailures.Count > 0 && t - roomFailures.Peek() >= TimeSpan.FromMinutes(1)) roomFailures.Dequeue();
            var wait = TimeSpan.Zero;
            if (roomFailures.Count >= RoomFailuresPerMinute) wait = roomFailures.Peek() + TimeSpan.FromMinutes(1) - t;
            if (records.TryGetValue(address, out var r) && r.Until > t && r.Until - t > wait) wait = r.Until - t;
            return wait;
        }
    }

    public void Failed(IPAddress address)
    {
        lock (gate)
        {
            var t = now();
            roomFailures.Enqueue(t);
            if (!records.TryGetValue(address, out var r))
            {
                if (records.Count >= MaxAddresses) Prune(t);
                r = new Record();
                records[address] = r;
            }
            r.Failures++;
            r.Last = t;
            if (r.Failures >= FreeTries)
            {
                int doublings = Math.Min(r.Failures - FreeTries, 16);
                var wait = TimeSpan.FromTicks(Math.Min(FirstWait.Ticks << doublings, LongestWait.Ticks));
                r.Until = t + wait;
            }
        }
    }

    /// <summary>A right code from this address: its past mistakes are forgotten.</summary>
    public void Succeeded(IPAddress address)
    {
        lock (gate) records.Remove(address);
    }

    // Addresses quiet for a while go first; if every one is recent, the oldest goes.
    private void Prune(TimeSpan t)
    {
        foreach (var (a, r) in records.ToList())
            if (t - r.Last > Forget && r.Until <= t) records.Remove(a);
        if (records.Count >= MaxAddresses) records.Remove(records.MinBy(kv => kv.Value.Last).Key);
    }
}
