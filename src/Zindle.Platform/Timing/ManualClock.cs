namespace Zindle.Platform.Timing;

/// <summary>A clock that moves only when told to: tests step frames and pass time in the background.</summary>
public sealed class ManualClock : IClock
{
    private float pendingDelta;
    private double pendingReal;

    public ManualClock(DateTime? now = null) => Now = now ?? new DateTime(2026, 6, 15, 12, 0, 0);

    /// <summary>Length of each frame when no explicit delta is queued (default 1/60 s).</summary>
    public float FrameLength { get; set; } = 1f / 60f;

    public float DeltaTime { get; private set; }
    public double Time { get; private set; }
    public double RealTime { get; private set; }
    public DateTime Now { get; set; }

    /// <summary>The next <see cref="Tick"/> advances by this many seconds instead of <see cref="FrameLength"/>.</summary>
    public void SetNextDelta(float seconds) => pendingDelta = seconds;

    /// <summary>Wall-clock time passes without game time (the app is in the background).</summary>
    public void PassRealTime(double seconds)
    {
        pendingReal += seconds;
        Now = Now.AddSeconds(seconds);
    }

    public void Tick()
    {
        DeltaTime = pendingDelta > 0 ? pendingDelta : FrameLength;
        pendingDelta = 0;
        Time += DeltaTime;
        RealTime += DeltaTime + pendingReal;
        Now = Now.AddSeconds(DeltaTime);
        pendingReal = 0;
    }
}
