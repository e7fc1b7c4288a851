namespace Zindle.Screens.Shell;

/// <summary>The screen orientations the app uses.</summary>
public enum ScreenOrientation
{
    Portrait,
    LandscapeLeft,
    LandscapeRight,
}
