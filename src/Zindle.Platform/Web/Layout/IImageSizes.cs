namespace Zindle.Platform.Web.Layout;

/// <summary>What the layout knows about the page's images: whether each has loaded, and its size in pixels.</summary>
public interface IImageSizes
{
    ImageState State(string src, out int width, out int height);
}
