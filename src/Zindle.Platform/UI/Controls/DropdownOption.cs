using Zindle.Platform.Graphics;

namespace Zindle.Platform.UI;

/// <summary>One choice of a <see cref="Dropdown"/>; derive from it to carry the app's own data with the text.</summary>
public class DropdownOption(string text, Sprite? image = null)
{
    public string Text { get; set; } = text;
    public Sprite? Image { get; set; } = image;
}
