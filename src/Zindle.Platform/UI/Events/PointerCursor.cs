namespace Zindle.Platform.UI;

/// <summary>The mouse pointer's shape the UI asks for: a hand over what can be pressed, a text bar over a field.</summary>
public enum PointerCursor
{
    Default,
    Hand,
    Text,
}
