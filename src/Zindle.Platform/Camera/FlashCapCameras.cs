/*
 * Lists the machine's capture devices and turns a chosen one into a feed of RGBA frames.
 * FlashCapCameras pairs each device with one format and hands both to a FlashCapFeed, which opens
 * the device only once it is played. Start, pause and stop work is chained on one task, so device
 * calls follow each other in the order asked without holding up the caller. Frames take another
 * path: the capture callback decodes, reshapes and publishes each one to the base class for the
 * game thread to copy.
 */
using FlashCap;
using StbImageSharp;
using Zindle.Platform.Diagnostics;

namespace Zindle.Platform.Camera;

/// <summary>
/// The machine's real cameras through FlashCap (V4L2 on Linux). Desktop cameras face the person
/// at the screen, so every device counts as user-facing. Frames are decoded and turned into the
/// sensor shape on the capture thread.
/// </summary>
public sealed class FlashCapCameras : ICameraService
{
    // Bigger pictures only cost decoding time: the photo is the frame's centre square.
    private const int MaxWidth = 1280, MaxHeight = 720;

    /// <summary>
    /// Filled on first use and then kept, so a device plugged in later is not seen by this
    /// instance.
    /// </summary>
    private readonly Lazy<IReadOnlyList<(CameraDeviceInfo Info, CaptureDeviceDescriptor Descriptor, VideoCharacteristics Format)>> devices = new(List);

    public IReadOnlyList<CameraDeviceInfo> Devices => devices.Value.Select(d => d.Info).ToList();

    public CameraFeed Open(string deviceName)
    {
        foreach (var d in devices.Value)
            if (d.Info.Name == deviceName) return new FlashCapFeed(d.Info, d.Descriptor, d.Format);
        // An unknown name does not throw here: without a descriptor the feed turns to Failed when
        // played.
        return new FlashCapFeed(new CameraDeviceInfo(deviceName, true), null, null);
    }

    private static IReadOnlyList<(CameraDeviceInfo, CaptureDeviceDescriptor, VideoCharacteristics)> List()
    {
        var found = new List<(CameraDeviceInfo, CaptureDeviceDescriptor, VideoCharacteristics)>();
        try
        {
            foreach (var d in new CaptureDevices().EnumerateDescriptors())
                if (BestFormat(d.Characteristics) is { } format)
                    found.Add((new CameraDeviceInfo(d.Name, true), d, format));
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or PlatformNotSupportedException
                                      or DllNotFoundException or TypeInitializationException or EntryPointNotFoundException)
        {
            Log.Info("The cameras could not be listed (" + e.GetType().Name + ").");
        }
        // After a fault this holds what was found before it; an empty list makes DesktopCameras
        // use its fallback.
        return found;
    }

    /// <summary>The largest picture within 1280 x 720 in a format FlashCap can hand over as an image, at the best frame rate.</summary>
    internal static VideoCharacteristics? BestFormat(IEnumerable<VideoCharacteristics> formats) =>
        formats.Where(f => f.PixelFormat != PixelFormats.Unknown && f.Width >= 100 && f.Height >= 100)
            .OrderByDescending(f => f.Width <= MaxWidth && f.Height <= MaxHeight)
            .ThenBy(f => f.Width <= MaxWidth && f.Height <= MaxHeight ? -(long)f.Width * f.Height : (long)f.Width * f.Height)
            .ThenByDescending(f => f.FramesPerSecond.Denominator == 0 ? 0 : (double)f.FramesPerSecond.Numerator / f.FramesPerSecond.Denominator)
            .FirstOrDefault();
}

internal sealed class FlashCapFeed : CameraFeed
{
    private readonly CaptureDeviceDescriptor? descriptor;
    private readonly VideoCharacteristics? format;
    private readonly object gate = new();
    private CaptureDevice? device;
    /// <summary>
    /// Tail of the chain of device work; replaced only under the gate, so no queued step is lost.
    /// </summary>
    private Task starting = Task.CompletedTask;
    private byte[] sensor = [];
    private bool reportedBadFrame;

    public FlashCapFeed(CameraDeviceInfo info, CaptureDeviceDescriptor? descriptor, VideoCharacteristics? format) : base(info)
    {
        this.descriptor = descriptor;
        this.format = format;
        RotationAngle = SensorFrame.RotationFor(info.IsFrontFacing);
    }

    protected override void OnPlay()
    {
        if (descriptor == null || format == null)
        {
            // Play has already set Playing, so Failed is the state that remains.
            Fail();
            return;
        }
        // Opening a device can take a while; the frame loop must not wait for it.
        lock (gate) starting = starting.ContinueWith(_ => StartAsync(), TaskScheduler.Default).Unwrap();
    }

    private async Task StartAsync()
    {
        try
        {
            // A pause keeps the device open, so resuming skips the slow opening and only starts it
            // again.
            device ??= await descriptor!.OpenAsync(format!, TranscodeFormats.Auto, OnFrame).ConfigureAwait(false);
            // Pause or Stop may have come while the device was opening; the state is read again so
            // that it is not started then.
            if (State == CameraFeedState.Playing) await device.StartAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (IsDeviceFault(e))
        {
            Log.Info("The camera could not be opened (" + e.GetType().Name + ").");
            // Play has returned by now and cannot catch this, so the fault is turned into a state
            // here.
            Fail();
        }
    }

    protected override void OnPause()
    {
        lock (gate) starting = starting.ContinueWith(_ => StopDevice(dispose: false), TaskScheduler.Default).Unwrap();
    }

    protected override void OnStop()
    {
        lock (gate) starting = starting.ContinueWith(_ => StopDevice(dispose: true), TaskScheduler.Default).Unwrap();
    }

    private async Task StopDevice(bool dispose)
    {
        var d = device;
        if (d == null) return;
        try
        {
            await d.StopAsync().ConfigureAwait(false);
            if (dispose)
            {
                // Cleared before disposing, so a later Play opens the device afresh.
                device = null;
                await d.DisposeAsync().ConfigureAwait(false);
            }
        }
        catch (Exception e) when (IsDeviceFault(e))
        {
            Log.Info("The camera could not be stopped (" + e.GetType().Name + ").");
        }
    }

    private void OnFrame(PixelBufferScope scope)
    {
        if (State != CameraFeedState.Playing) return;
        try
        {
            // A bitmap for the raw formats, the JPEG itself for compressed cameras.
            var encoded = scope.Buffer.ExtractImage();
            var image = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha);
            var (sw, sh) = SensorFrame.SizeFor(image.Width, image.Height);
            // Four bytes per pixel, the length Publish insists on: 640 x 480 needs 1,228,800
            // bytes.
            if (sensor.Length != sw * sh * 4) sensor = new byte[sw * sh * 4];
            SensorFrame.FromUpright(image.Data, image.Width, image.Height, Device.IsFrontFacing, sensor);
            // The published array now belongs to the feed, so the next frame must go into the one
            // returned: the replaced frame's, a new one if sizes differ, or the same one if the
            // frame was dropped.
            sensor = Publish(sensor, sw, sh);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException)
        {
            if (!reportedBadFrame) Log.Info("A camera frame could not be read (" + e.GetType().Name + ").");
            // One log line per feed, since a bad format could fail on every frame.
            reportedBadFrame = true;
        }
    }
}
