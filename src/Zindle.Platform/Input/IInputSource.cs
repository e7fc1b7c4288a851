namespace Zindle.Platform.Input;

/// <summary>The one way input enters the game: the window, or a script that plays the same events.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="frame"/> (already cleared) with this frame's input.</summary>
    void Poll(InputFrame frame);
}
