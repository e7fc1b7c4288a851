using System.Numerics;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;
using Zindle.Platform.UI;
using Zindle.Screens.Shell;

namespace Zindle.Games.PennyPusher;

/// <summary>
/// The machine's camera. It sees as much of the world as the game's canvas covers (one world unit to
/// <see cref="CanvasCamera.CanvasUnitsPerWorldUnit"/> canvas units), starts on the top of the machine
/// and keeps its follower's bounds so that it can go down with a coin as far as the tray, never past
/// the machine's top or bottom. A window that shows the whole machine keeps it centred.
/// </summary>
public sealed class PusherCamera : Component
{
    public Canvas? canvas;
    public TransformFollower? follower;
    /// <summary>The machine's lowest and highest points in the world.</summary>
    public float machineBottom;
    public float machineTop = 24f;

    private Camera2D? camera;
    private Vector2 lastSize;

    protected override void Awake()
    {
        camera = GetComponent<Camera2D>();
        Fit();
    }

    protected override void LateUpdate(float dt) => Fit();

    /// <summary>Where the camera's centre may go: the top of the machine down to its tray.</summary>
    public (float Low, float High) Range
    {
        get
        {
            float half = camera?.OrthographicSize ?? 0;
            float low = machineBottom + half, high = machineTop - half;
            if (low > high) low = high = (machineBottom + machineTop) / 2;
            return (low, high);
        }
    }

    private void Fit()
    {
        if (camera == null || canvas == null) return;
        var size = canvas.Size / CanvasCamera.CanvasUnitsPerWorldUnit;
        if (size.Y <= 0 || size == lastSize) return;
        bool first = lastSize == Vector2.Zero;
        lastSize = size;
        camera.OrthographicSize = size.Y / 2;
        var (low, high) = Range;
        if (follower != null)
        {
            Place(follower.boundBottom, low);
            Place(follower.boundTop, high);
        }
        // Until a coin falls the camera looks at the top of the machine.
        if (first || follower is not { isActive: true }) Node.LocalPosition2 = new Vector2(0, high);
        else Node.LocalPosition2 = new Vector2(0, Math.Clamp(Node.LocalPosition2.Y, low, high));
    }

    private static void Place(Node? bound, float y)
    {
        if (bound != null) bound.LocalPosition2 = new Vector2(0, y);
    }
}
