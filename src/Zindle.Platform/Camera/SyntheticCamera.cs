namespace Zindle.Platform.Camera;

/// <summary>
/// Two cameras that film a moving test pattern: a rear one and a user-facing one, each with its
/// own colours, delivered through the same sensor-frame path as a real device at about 30 frames
/// a second on a thread of their own. Tests can switch the thread off and deliver frames one by one.
/// </summary>
public sealed class SyntheticCamera(bool running = true, int width = 1280, int height = 720) : ICameraService
{
    public const string BackName = "Zindle test camera (rear)";
    public const string FrontName = "Zindle test camera (front)";

    // The rear camera first, as phones list them, so that "front" and "back" are two devices.
    public IReadOnlyList<CameraDeviceInfo> Devices { get; } =
        [new CameraDeviceInfo(BackName, false), new CameraDeviceInfo(FrontName, true)];

    public CameraFeed Open(string deviceName)
    {
        var device = Devices.FirstOrDefault(d => d.Name == deviceName) ?? new CameraDeviceInfo(deviceName, false);
        return new SyntheticFeed(device, running, width, height);
    }
}

/// <summary>The feed of one synthetic camera.</summary>
public sealed class SyntheticFeed : CameraFeed
{
    private const double FrameSeconds = 1.0 / 30;
    private readonly bool running;
    private readonly int width, height;
    private readonly byte[] upright;
    private byte[] sensor;
    private readonly object produce = new();
    private Timer? timer;
    private long frameIndex;
    private readonly bool known;

    internal SyntheticFeed(CameraDeviceInfo device, bool running, int width, int height) : base(device)
    {
        this.running = running;
        this.width = width;
        this.height = height;
        known = device.Name is SyntheticCamera.BackName or SyntheticCamera.FrontName;
        RotationAngle = SensorFrame.RotationFor(device.IsFrontFacing);
        upright = new byte[width * height * 4];
        var (sw, sh) = SensorFrame.SizeFor(width, height);
        sensor = new byte[sw * sh * 4];
    }

    /// <summary>Draws and delivers the next frame now (tests; the feed's own thread calls it too).</summary>
    public void DeliverFrame()
    {
        lock (produce)
        {
            if (State != CameraFeedState.Playing) return;
            TestPattern.Draw(upright, width, height, frameIndex++ * FrameSeconds, Device.IsFrontFacing);
            SensorFrame.FromUpright(upright, width, height, Device.IsFrontFacing, sensor);
            var (sw, sh) = SensorFrame.SizeFor(width, height);
            sensor = Publish(sensor, sw, sh);
        }
    }

    protected override void OnPlay()
    {
        // A name the service does not list is a device that cannot be opened.
        if (!known)
        {
            Fail();
            return;
        }
        if (!running) return;
        timer ??= new Timer(_ => DeliverFrame(), null, TimeSpan.Zero, TimeSpan.FromSeconds(FrameSeconds));
    }

    protected override void OnPause() { }

    protected override void OnStop()
    {
        timer?.Dispose();
        timer = null;
    }
}
