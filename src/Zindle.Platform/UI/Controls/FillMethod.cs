/*
 * Picks the axis along which a filled Image is cut: Horizontal keeps the left part, Vertical the
 * bottom part.
 */
namespace Zindle.Platform.UI;

public enum FillMethod
{
    Horizontal,
    Vertical,
}
