using Zindle.Platform.Hosting;
using Zindle.Platform.Scenes;
using Zindle.Platform.Timing;

namespace Zindle.Platform.Tests;

/// <summary>A headless host on a manual clock with one scene built by the test.</summary>
internal sealed class TestHost
{
    public TestHost(Action<Scene> build, int width = 1280, int height = 720)
    {
        Backend = new HeadlessBackend(width, height);
        Host = new SceneHost(Clock, Backend);
        Host.Register("Test", build);
        Host.LoadSceneNow("Test");
    }

    public ManualClock Clock { get; } = new();
    public HeadlessBackend Backend { get; }
    public SceneHost Host { get; }

    /// <summary>Runs frames of <paramref name="dt"/> seconds until <paramref name="seconds"/> have passed.</summary>
    public void Run(float seconds, float dt = 1f / 60f)
    {
        Clock.FrameLength = dt;
        int frames = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < frames; i++) Host.RunFrame();
    }
}
