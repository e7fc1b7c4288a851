using Zindle.Core;

namespace Zindle.Tests.Support;

/// <summary>Ends the surviving game object of a headless run, so the next test starts without it.</summary>
internal static class HostedGame
{
    public static void Stop()
    {
        if (GameManager.Instance is { } gm)
        {
            gm.Node.Destroy();
            gm.Host.RunFrame();
        }
    }
}
