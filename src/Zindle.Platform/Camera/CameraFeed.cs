namespace Zindle.Platform.Camera;

/// <summary>
/// A running camera picture. Devices deliver frames on their own threads, already converted to
/// RGBA (rows from the top); the game thread copies the newest one when it wants it, so a slow
/// frame never waits for the camera and the camera never waits for a frame.
/// </summary>
public abstract class CameraFeed : IDisposable
{
    private readonly object gate = new();
    private byte[] latest = [];
    private int latestWidth, latestHeight;
    private long version;
    private volatile CameraFeedState state = CameraFeedState.Idle;

    protected CameraFeed(CameraDeviceInfo device) => Device = device;

    public CameraDeviceInfo Device { get; }

    public CameraFeedState State => state;

    /// <summary>Width of the newest frame in pixels; 0 until the first frame has arrived.</summary>
    public int Width
    {
        get { lock (gate) return latestWidth; }
    }

    public int Height
    {
        get { lock (gate) return latestHeight; }
    }

    /// <summary>Degrees clockwise that the picture must turn to stand upright.</summary>
    public int RotationAngle { get; protected init; }

    /// <summary>Whether the frames arrive upside down.</summary>
    public bool VerticallyMirrored { get; protected init; }

    /// <summary>Counts delivered frames; a change means a new frame is waiting.</summary>
    public long FrameVersion => Interlocked.Read(ref version);

    /// <summary>
    /// Copies the newest frame into <paramref name="buffer"/> (grown when needed) when it is newer
    /// than <paramref name="seenVersion"/>; false when nothing new arrived.
    /// </summary>
    public bool TryCopyLatest(ref byte[] buffer, ref long seenVersion, out int width, out int height)
    {
        lock (gate)
        {
            width = latestWidth;
            height = latestHeight;
            if (version == seenVersion || latest.Length == 0) return false;
            if (buffer.Length != latest.Length) buffer = new byte[latest.Length];
            Buffer.BlockCopy(latest, 0, buffer, 0, latest.Length);
            seenVersion = version;
            return true;
        }
    }

    public void Play()
    {
        if (state is CameraFeedState.Failed or CameraFeedState.Playing) return;
        state = CameraFeedState.Playing;
        try
        {
            OnPlay();
        }
        catch (Exception e) when (IsDeviceFault(e))
        {
            Fail();
        }
    }

    /// <summary>Frames stop arriving; the newest one stays.</summary>
    public void Pause()
    {
        if (state != CameraFeedState.Playing) return;
        state = CameraFeedState.Paused;
        OnPause();
    }

    public void Stop()
    {
        if (state is CameraFeedState.Stopped or CameraFeedState.Failed) return;
        state = CameraFeedState.Stopped;
        OnStop();
    }

    public void Dispose()
    {
        Stop();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Hands over a frame from the device's thread (dropped unless the feed is playing). The buffer
    /// becomes the feed's; the one it replaces is returned for the next frame, so a device
    /// alternates between two buffers.
    /// </summary>
    protected byte[] Publish(byte[] rgba, int width, int height)
    {
        if (state != CameraFeedState.Playing || rgba.Length != width * height * 4) return rgba;
        lock (gate)
        {
            var previous = latest;
            latest = rgba;
            latestWidth = width;
            latestHeight = height;
            version++;
            return previous.Length == rgba.Length ? previous : new byte[rgba.Length];
        }
    }

    /// <summary>The device stopped working; no frame will come any more.</summary>
    protected void Fail() => state = CameraFeedState.Failed;

    protected abstract void OnPlay();

    protected abstract void OnPause();

    protected abstract void OnStop();

    protected static bool IsDeviceFault(Exception e) =>
        e is InvalidOperationException or IOException or UnauthorizedAccessException or ArgumentException
            or NotSupportedException or TimeoutException or PlatformNotSupportedException or DllNotFoundException
            or EntryPointNotFoundException or TypeInitializationException or AggregateException or OperationCanceledException;
}
