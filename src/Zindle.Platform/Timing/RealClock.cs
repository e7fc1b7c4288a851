using System.Diagnostics;

namespace Zindle.Platform.Timing;

/// <summary>Wall-clock time. A fixed date may replace today's date (time of day still from the system).</summary>
public sealed class RealClock : IClock
{
    // A long stall (debugger, window drag) must not turn into one giant physics or animation step.
    public const float MaxDeltaTime = 0.1f;

    private readonly Stopwatch stopwatch = Stopwatch.StartNew();
    private double lastReal;

    public float DeltaTime { get; private set; }
    public double Time { get; private set; }
    public double RealTime => stopwatch.Elapsed.TotalSeconds;

    /// <summary>When set, the local date is this day; the time of day comes from the system clock.</summary>
    public DateOnly? FixedDate { get; set; }

    public DateTime Now => FixedDate is { } d ? d.ToDateTime(TimeOnly.FromDateTime(DateTime.Now)) : DateTime.Now;

    public void Tick()
    {
        double real = RealTime;
        DeltaTime = (float)Math.Min(real - lastReal, MaxDeltaTime);
        lastReal = real;
        Time += DeltaTime;
    }
}
