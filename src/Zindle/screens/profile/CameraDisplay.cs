using System.Collections;
using System.Numerics;
using StbImageWriteSharp;
using Zindle.Core;
using Zindle.Platform.Camera;
using Zindle.Platform.Diagnostics;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;
using Zindle.Platform.Timing;
using Zindle.Platform.UI;
using Zindle.Server;

namespace Zindle.Screens.Profile;

/// <summary>
/// The live camera picture of the photo screen: which device runs, the frame it is shown in
/// (turned upright and mirrored for a user-facing camera), the capture of the square photo, and
/// the sequence that uploads and stores it.
/// </summary>
public sealed class CameraDisplay : Component
{
    public static class Constants
    {
        public const float startDelay = 0.25f;
        /// <summary>Narrower pictures mean the feed has not started.</summary>
        public const int minFeedWidth = 100;
        public const float saveCompleteDelay = 1.0f;
        public const string uploaded = "IMAGE UPLOADED SUCCESSFULLY";
        public const string uploadFailed = "FAILED TO UPLOAD IMAGE";
    }

    public RawImage? image;
    public RectTransform? imageParent;
    public AspectRatioFitter? imageFitter;

    /// <summary>Raised a second after a photo has been stored.</summary>
    public event Action? onPhotoSaveComplete;

    /// <summary>Raised when the camera in use cannot be opened or stops working.</summary>
    public event Action? CameraFailed;

    /// <summary>Raised when the new photo could not be written; the old picture stays.</summary>
    public event Action? PhotoSaveFailed;

    public byte[]? currentImageData;
    public bool cameraInitiated;
    public string? frontCameraDeviceName;
    public string? backCameraDeviceName;
    public CameraDeviceInfo activeCameraDevice = Empty;
    public CameraFeed? activeCameraTexture;
    public Vector3 rotationVector;
    public RectF defaultRect = new(0, 0, 1, 1);
    public RectF fixedRect = new(0, 1, 1, -1);
    public Vector3 defaultScale = new(1, 1, 1);
    public Vector3 fixedScale = new(-1, 1, 1);

    private static readonly CameraDeviceInfo Empty = new("", false);

    private ICameraService? cameras;
    private Texture? texture;
    private byte[] frame = [];
    private long seenFrame = -1;
    private int frameWidth, frameHeight;
    private bool failureReported;
    // A picture file is on show instead of the camera.
    private bool showingStill;

    /// <summary>The cameras of this run; the host's unless a test sets them first.</summary>
    public ICameraService? Cameras
    {
        get => cameras ??= Host.Services.TryGet<ICameraService>();
        set => cameras = value;
    }

    /// <summary>The width of the picture shown now, in pixels (0 before the first frame).</summary>
    public int FrameWidth => frameWidth;

    public int FrameHeight => frameHeight;

    /// <summary>Whether there is a second device to switch to.</summary>
    public bool CanSwitch => !string.IsNullOrEmpty(frontCameraDeviceName) && frontCameraDeviceName != backCameraDeviceName;

    public bool IsPlaying => activeCameraTexture?.State == CameraFeedState.Playing;

    // ---- started ---------------------------------------------------------------------

    protected override void Start()
    {
        LayOutFrame();
        var devices = Cameras?.Devices ?? [];
        if (devices.Count == 0) return;
        backCameraDeviceName = devices[0].Name;
        frontCameraDeviceName = (devices.FirstOrDefault(d => d.IsFrontFacing) ?? devices[0]).Name;
        Schedule(Constants.startDelay, () =>
        {
            cameraInitiated = true;
            SetActiveCamera(frontCameraDeviceName);
        });
    }

    private void LayOutFrame()
    {
        if (imageParent?.Node.Parent?.GetComponent<RectTransform>() is { } column) LayOutFrame(imageParent, column.Rect.Size);
    }

    /// <summary>
    /// The frame across the middle of a column of <paramref name="size"/>, hanging from its top edge,
    /// as tall as the square photo and the margins around it need.
    /// </summary>
    public static void LayOutFrame(RectTransform frame, Vector2 size)
    {
        if (size.X <= 0 || size.Y <= 0) return;
        float bottom = 1 - (0.5875f * size.X + 2 * 0.1025f * size.X) / size.Y;
        frame.AnchorMin = new Vector2(0.1025f, bottom);
        frame.AnchorMax = new Vector2(0.8975f, 1);
        frame.OffsetMin = Vector2.Zero;
        frame.OffsetMax = Vector2.Zero;
    }

    protected override void OnDestroy() => FinishPhotoSession();

    // ---- devices ---------------------------------------------------------------------

    public void SetActiveCamera(string? deviceName)
    {
        activeCameraTexture?.Stop();
        activeCameraTexture = null;
        failureReported = false;
        seenFrame = -1;
        if (Cameras is not { } service || string.IsNullOrEmpty(deviceName)) return;
        activeCameraTexture = service.Open(deviceName);
        activeCameraDevice = service.Devices.FirstOrDefault(d => d.Name == deviceName) ?? Empty;
        activeCameraTexture.Play();
        CheckFeed();
    }

    public void SwitchCamera()
    {
        if (activeCameraTexture?.Device.Name == frontCameraDeviceName) SetActiveCamera(backCameraDeviceName);
        else SetActiveCamera(frontCameraDeviceName);
    }

    public void PauseCamera() => activeCameraTexture?.Pause();

    public void ResumeCamera()
    {
        showingStill = false;
        activeCameraTexture?.Play();
    }

    public void StopCamera() => activeCameraTexture?.Stop();

    /// <summary>Pauses a running camera or resumes a paused one; true when it runs afterwards.</summary>
    public bool PauseResumeCamera()
    {
        if (activeCameraTexture == null) return false;
        if (activeCameraTexture.State == CameraFeedState.Playing) PauseCamera();
        else ResumeCamera();
        return activeCameraTexture.State == CameraFeedState.Playing;
    }

    // ---- every frame -----------------------------------------------------------------

    protected override void Update(float dt)
    {
        var feed = activeCameraTexture;
        if (feed == null || showingStill) return;
        CheckFeed();
        if (feed.State == CameraFeedState.Playing && feed.TryCopyLatest(ref frame, ref seenFrame, out int w, out int h)) Show(w, h);
        if (showingStill || !cameraInitiated || texture == null || texture.Width < Constants.minFeedWidth) return;

        rotationVector.Z = -feed.RotationAngle;
        if (image != null)
        {
            image.Node.LocalRotation = rotationVector.Z;
            image.UvRect = feed.VerticallyMirrored ? fixedRect : defaultRect;
        }
        if (imageFitter != null) imageFitter.AspectRatio = texture.Width / (float)texture.Height;
        if (imageParent != null)
        {
            var scale = activeCameraDevice.IsFrontFacing ? fixedScale : defaultScale;
            imageParent.Node.LocalScale = new Vector2(scale.X, scale.Y);
        }
    }

    private void CheckFeed()
    {
        if (activeCameraTexture?.State != CameraFeedState.Failed || failureReported) return;
        failureReported = true;
        Log.Info("The camera could not be used.");
        CameraFailed?.Invoke();
    }

    // One texture, refilled with each new frame.
    private void Show(int width, int height)
    {
        frameWidth = width;
        frameHeight = height;
        if (texture == null || texture.Width != width || texture.Height != height)
        {
            if (texture != null) Host.Renderer.DestroyTexture(texture);
            texture = Host.Renderer.CreateTexture(width, height, frame);
        }
        else Host.Renderer.UpdateTexture(texture, frame);
        if (image != null) image.Texture = texture;
    }

    // ---- the photo -------------------------------------------------------------------

    public void TakePhoto()
    {
        PauseCamera();
        currentImageData = CapturePhotoData();
    }

    /// <summary>
    /// The square photo as PNG: the centred square of the picture shown now, as tall as the
    /// picture, turned upright by quarter turns (one for the user-facing camera, three otherwise).
    /// </summary>
    public byte[] CapturePhotoData()
    {
        if (frameWidth <= 0 || frameHeight <= 0) return [];
        bool front = activeCameraTexture?.Device.Name == frontCameraDeviceName;
        var block = CaptureBlock(frame, frameWidth, frameHeight, front ? 1 : 3);
        return EncodeRgbPng(block, frameHeight);
    }

    /// <summary>
    /// The frame's centred square, its rows from the bottom up, turned <paramref name="quarterTurns"/>
    /// quarter turns counter-clockwise. <paramref name="rgba"/> holds the frame's rows from the top.
    /// </summary>
    public static uint[] CaptureBlock(ReadOnlySpan<byte> rgba, int width, int height, int quarterTurns)
    {
        int side = height;
        int left = (width - side) / 2;
        var pixels = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba);
        var block = new uint[side * side];
        for (int row = 0; row < side; row++)
            pixels.Slice((height - 1 - row) * width + left, side).CopyTo(block.AsSpan(row * side, side));
        return RotateTexture(block, side, quarterTurns);
    }

    /// <summary>One quarter turn counter-clockwise of a square block whose rows run from the bottom up, into a new block.</summary>
    public static uint[] RotateMatrix(uint[] pixels, int width)
    {
        var turned = new uint[pixels.Length];
        for (int i = 0; i < width; i++)
            for (int j = 0; j < width; j++)
                turned[i * width + j] = pixels[(width - 1 - j) * width + i];
        return turned;
    }

    public static uint[] RotateTexture(uint[] pixels, int width, int numberOfRotations)
    {
        for (int k = 0; k < numberOfRotations; k++) pixels = RotateMatrix(pixels, width);
        return pixels;
    }

    /// <summary>A square block (rows from the bottom up) as a 24-bit PNG.</summary>
    public static byte[] EncodeRgbPng(uint[] block, int side)
    {
        var rgba = new byte[side * side * 4];
        var dst = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba.AsSpan());
        for (int y = 0; y < side; y++) block.AsSpan((side - 1 - y) * side, side).CopyTo(dst.Slice(y * side, side));
        return PictureFile.EncodeRgbPng(new LoadedImage(side, side, rgba));
    }

    /// <summary>Uploads and stores the captured photo, then raises <see cref="onPhotoSaveComplete"/>.</summary>
    public void SaveCurrentPhoto() => StartCoroutine(SavePhoto());

    private IEnumerator SavePhoto()
    {
        var data = currentImageData;
        var game = GameManager.Instance;
        if (data == null || data.Length == 0 || game == null) yield break;
        string name = ZindleStrings.ProfilePhotoFileName(game.currentUser?.user_id ?? 0);
        PutUserAvatar(data, name);
        yield return WaitForEndOfFrame.Instance;
        if (!AvatarFile.Replace(game, name, data))
        {
            PhotoSaveFailed?.Invoke();
            yield break;
        }
        yield return new WaitForSeconds(Constants.saveCompleteDelay);
        onPhotoSaveComplete?.Invoke();
    }

    /// <summary>Sends the photo as the member's avatar; the outcome is only logged, the device copy counts either way.</summary>
    public void PutUserAvatar(byte[] imageData, string fileName) =>
        APIManager.Instance.PutUserAvatar(imageData, fileName,
            (_, _) => Log.Info(Constants.uploaded),
            (_, _) => Log.Info(Constants.uploadFailed));

    /// <summary>Stops the camera and lets go of the picture and its texture.</summary>
    public void FinishPhotoSession()
    {
        StopCamera();
        activeCameraTexture = null;
        if (texture != null && !texture.IsDisposed) Host.Renderer.DestroyTexture(texture);
        texture = null;
        if (image != null)
        {
            image.Texture = null;
            if (!image.Node.IsDestroyed) image.Node.Destroy();
            image = null;
        }
    }

    /// <summary>Shows a still picture in the frame as the photo (a picture file chosen on this screen).</summary>
    public void ShowStill(LoadedImage square)
    {
        PauseCamera();
        frameWidth = square.Width;
        frameHeight = square.Height;
        frame = square.Rgba;
        if (texture != null) Host.Renderer.DestroyTexture(texture);
        texture = Host.Renderer.CreateTexture(square.Width, square.Height, square.Rgba);
        if (image != null)
        {
            image.Texture = texture;
            image.Node.LocalRotation = 0;
            image.UvRect = defaultRect;
        }
        if (imageParent != null) imageParent.Node.LocalScale = Vector2.One;
        showingStill = true;
        if (imageFitter != null) imageFitter.AspectRatio = 1;
        // A file is upright already: no quarter turns.
        currentImageData = EncodeRgbPng(CaptureBlock(square.Rgba, square.Width, square.Height, 0), square.Height);
    }
}
