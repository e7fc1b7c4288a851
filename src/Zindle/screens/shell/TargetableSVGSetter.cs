/*
 * When the component awakes, one reading of the running mode picks both a picture and a tint, so
 * the two come from the same slot. They go to the sprite renderer, or to the image if there is no
 * renderer. Each is tested separately, so a slot may change just one of them.
 */
using System.Numerics;
using Zindle.Core;
using Zindle.Platform.Art;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;
using Zindle.Platform.UI;

namespace Zindle.Screens.Shell;

/// <summary>Gives its vector picture the running mode's picture and tint; unset slots leave the authored look.</summary>
public sealed class TargetableSVGSetter : Component
{
    /// <summary>Below this squared length a tint counts as unset (transparent black).</summary>
    public const float UnsetTintTolerance = 9.99999944e-11f;

    public Picture? imageForDev;
    public Picture? imageForDemo;
    public Picture? imageForCustom;
    public Picture? imageByDefault;
    public Vector4 tintForDev;
    public Vector4 tintForDemo;
    public Vector4 tintForCustom;
    public Vector4 tintByDefault;

    protected override void Awake()
    {
        var mode = ServerConfiguration.activeMode;
        var picture = TargetSlot.Pick(mode, imageForDev, imageForDemo, imageForCustom, imageByDefault);
        var tint = TargetSlot.Pick(mode, tintForDev, tintForDemo, tintForCustom, tintByDefault);
        // The squared length covers all four channels: an untouched (0, 0, 0, 0) gives 0 and is
        // skipped, while opaque black (0, 0, 0, 1) gives 1 and is applied.
        bool tinted = tint.LengthSquared() >= UnsetTintTolerance;
        var colour = Color.FromFloats(tint.X, tint.Y, tint.Z, tint.W);
        if (GetComponent<SpriteRenderer>() is { } renderer)
        {
            if (picture != null) renderer.Picture = picture;
            if (tinted) renderer.Tint = colour;
        }
        else if (GetComponent<Image>() is { } image)
        {
            if (picture != null) image.Sprite = picture.Frame(0);
            if (tinted) image.Color = colour;
        }
    }
}
