namespace Zindle.Platform.Text;

/// <summary>A renderer that carries a font of its own, for machines where no font file can be found.</summary>
public interface IBuiltInFontSource
{
    /// <summary>Null when the backend cannot give it (for example before its window is open).</summary>
    BitmapFont? BuiltInFont { get; }
}
