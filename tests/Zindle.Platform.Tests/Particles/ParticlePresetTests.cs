/*
 * Checks two ready-made particle effects by what they draw in a headless 1280 by 720 window. Scene
 * applies a preset to a fresh seeded emitter while the scene loads; the tests then run frames and
 * look at the particles and the recorded draw commands. Snowfall has to run from the start, while
 * the coin shower waits for Play.
 */
using Zindle.Platform.Graphics;
using Zindle.Platform.Hosting;
using Zindle.Platform.Particles;
using Zindle.Platform.Scenes;
using Zindle.Platform.Timing;

namespace Zindle.Platform.Tests.Particles;

public class ParticlePresetTests
{
    private static (SceneHost host, HeadlessBackend backend, ParticleEmitter e) Scene(Action<ParticleEmitter> preset)
    {
        var backend = new HeadlessBackend(1280, 720);
        var host = new SceneHost(new ManualClock(), backend);
        ParticleEmitter? emitter = null;
        host.Register("P", s =>
        {
            s.CreateNode("Camera").AddComponent<Camera2D>();
            emitter = s.CreateNode("Fx").AddComponent<ParticleEmitter>();
            emitter.Seed = 3;
            preset(emitter);
        });
        host.LoadSceneNow("P");
        return (host, backend, emitter!);
    }

    [Fact]
    public void Screen_snowfall_already_covers_the_whole_window_and_drifts_down()
    {
        var (host, backend, e) = Scene(e => ParticlePresets.Snowfall(e));
        host.RunFrame();

        var flakes = backend.Recorder.LastFrame.Where(c => c.Kind == DrawKind.Texture).ToList();
        Assert.True(flakes.Count > 100, $"{flakes.Count} flakes");
        // The limits are a quarter in from each edge of the window, and a single frame has run, so
        // the flakes must start out spread and cannot have fallen into place.
        Assert.Contains(flakes, f => f.Bounds.X < 320);
        Assert.Contains(flakes, f => f.Bounds.X > 960);
        Assert.Contains(flakes, f => f.Bounds.Y < 180);
        Assert.Contains(flakes, f => f.Bounds.Y > 540);
        Assert.Equal(DrawLayer.Screen, e.Layer);

        for (int i = 0; i < e.ParticleCount; i++) Assert.True(e.VelocityOf(i).Y < 0);
        Assert.True(e.IsPlaying);
    }

    [Fact]
    public void A_coin_shower_waits_for_play_bursts_streams_and_ends()
    {
        var (host, backend, e) = Scene(e => ParticlePresets.CoinShower(e, seconds: 1f));
        host.RunFrame();
        Assert.Equal(0, e.ParticleCount);

        e.Play();
        // The burst of 12 is there as soon as Play returns, before any frame runs.
        Assert.Equal(12, e.ParticleCount);
        for (int i = 0; i < 30; i++) host.RunFrame();
        Assert.True(e.ParticleCount > 25);
        var coins = backend.Recorder.LastFrame.Where(c => c.Kind == DrawKind.Texture).ToList();
        // A turning coin is drawn narrower, so many different widths mean many different angles.
        Assert.True(coins.Select(c => MathF.Round(c.Bounds.Width)).Distinct().Count() > 5, "coins turn at different angles");

        // With the 30 frames before, this makes 4.5 s, enough for the 1 s stream to end and its
        // last coins to die.
        for (int i = 0; i < 60 * 4; i++) host.RunFrame();
        Assert.False(e.IsAlive);
    }
}
