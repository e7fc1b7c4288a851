/*
 * Chooses horizontal placement in TextEngine, whose switches treat Left as the default.
 */
namespace Zindle.Platform.Text;

public enum TextAlign
{
    Left,
    Center,
    Right,
}
