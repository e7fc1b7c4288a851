namespace Zindle.Core;

/// <summary>The environment a build talks to.</summary>
public enum RunningMode
{
    Dev = 0,
    Staging = 1,
    Preview = 2,
    Live = 3,
    Demo = 4,
    Custom = 5,
}
