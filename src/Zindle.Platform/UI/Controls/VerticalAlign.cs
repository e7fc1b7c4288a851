/*
 * Names three vertical placements; an unset field holds Top, the zero value.
 */
namespace Zindle.Platform.UI;

public enum VerticalAlign
{
    Top,
    Middle,
    Bottom,
}
