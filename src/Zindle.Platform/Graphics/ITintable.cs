namespace Zindle.Platform.Graphics;

/// <summary>Something drawn with a colour that multiplies its pixels; animations tint and fade it.</summary>
public interface ITintable
{
    Color Tint { get; set; }
}
