/*
 * Names the easing choices; Linear is the zero, default value.
 */
namespace Zindle.Platform.Tweening;

public enum Ease
{
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    OutCubic,
    OutBack,
}
