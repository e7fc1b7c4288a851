/*
 * Decides whether an image gets its real size or a placeholder.
 */
namespace Zindle.Platform.Web.Layout;

public enum ImageState
{
    Loading,
    Ready,
    Failed,
}
