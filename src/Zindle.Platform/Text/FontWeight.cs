/*
 * Names the two weights by which TextEngine resolves typefaces and keys images.
 */
namespace Zindle.Platform.Text;

public enum FontWeight
{
    Regular,
    Bold,
}
