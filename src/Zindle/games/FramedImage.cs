using Zindle.Platform.Art;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;
using Zindle.Platform.UI;

namespace Zindle.Games;

/// <summary>A UI image that shows one frame of a multi-frame picture; animations may switch it too.</summary>
public sealed class FramedImage : Component, IFramed
{
    private int frame;

    public Picture? Picture { get; set; }
    public Image? Target { get; set; }

    public int Frame
    {
        get => frame;
        set
        {
            frame = value;
            Show();
        }
    }

    public int FrameCount => Picture?.FrameCount ?? 0;

    protected override void Awake()
    {
        Target ??= GetComponent<Image>();
        Show();
    }

    private void Show()
    {
        if (Picture != null && Target != null && Picture.FrameCount > 0) Target.Sprite = Picture.Frame(frame);
    }
}
