namespace Zindle.Platform.Timing;

/// <summary>The one source of time for the game. All values are in seconds.</summary>
public interface IClock
{
    /// <summary>Seconds between the previous frame and this one (0 on the first frame).</summary>
    float DeltaTime { get; }

    /// <summary>Seconds of game time since the clock started; does not advance while paused.</summary>
    double Time { get; }

    /// <summary>Seconds of wall-clock time since the clock started, including time spent in the background.</summary>
    double RealTime { get; }

    /// <summary>The local date and time of day.</summary>
    DateTime Now { get; }

    /// <summary>Moves the clock to the next frame.</summary>
    void Tick();
}
