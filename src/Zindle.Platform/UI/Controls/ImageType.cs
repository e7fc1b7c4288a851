namespace Zindle.Platform.UI;

public enum ImageType
{
    /// <summary>The sprite stretched (or fitted, with preserve aspect) over the rectangle.</summary>
    Simple,

    /// <summary>Nine-slice: the corners keep their size, the edges and the middle stretch.</summary>
    Sliced,

    /// <summary>Only <see cref="Image.FillAmount"/> of the rectangle is drawn, from the left or the bottom.</summary>
    Filled,
}
