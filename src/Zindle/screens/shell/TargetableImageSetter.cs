using Zindle.Core;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;
using Zindle.Platform.UI;

namespace Zindle.Screens.Shell;

/// <summary>Gives its image the running mode's sprite when one is set; otherwise the authored sprite stays.</summary>
public sealed class TargetableImageSetter : Component
{
    public Sprite? imageForDev;
    public Sprite? imageForDemo;
    public Sprite? imageForCustom;
    public Sprite? imageByDefault;

    protected override void Awake()
    {
        var sprite = TargetSlot.Pick(ServerConfiguration.activeMode, imageForDev, imageForDemo, imageForCustom, imageByDefault);
        if (sprite == null) return;
        if (GetComponent<Image>() is { } image) image.Sprite = sprite;
        else if (GetComponent<SpriteRenderer>() is { } renderer) renderer.Sprite = sprite;
    }
}
