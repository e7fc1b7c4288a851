/*
 * Names the shape scenes are laid out in, not the window's; default is Landscape.
 */
namespace Zindle.Platform.Device;

public enum ScreenOrientation
{
    Landscape,
    Portrait,
}
