/*
 * Checks how an emitter spawns, ages, colours and draws its particles, without a window.
 * NewEmitter builds a scene with one seeded emitter on a headless backend, the test moves it on by
 * frames, usually through Run, and then reads the particles back or looks at the draw commands in
 * Recorder.LastFrame. Settings go into the set-up callback, which runs while the scene loads;
 * emitters that are to start empty turn PlayOnAwake off there and get their particles from Emit
 * afterwards.
 */
using System.Numerics;
using Zindle.Platform.Graphics;
using Zindle.Platform.Hosting;
using Zindle.Platform.Particles;
using Zindle.Platform.Scenes;
using Zindle.Platform.Timing;

namespace Zindle.Platform.Tests.Particles;

public class ParticleEmitterTests
{
    /// <summary>
    /// The registered callback runs inside LoadSceneNow, which is why emitter is set by the time it
    /// is returned. The fixed seed makes random picks repeat from run to run; it is set before
    /// setUp, so a test could still choose another.
    /// </summary>
    private static (SceneHost host, HeadlessBackend backend, ParticleEmitter e) NewEmitter(Action<ParticleEmitter> setUp, bool camera = true)
    {
        var backend = new HeadlessBackend(1280, 720);
        var host = new SceneHost(new ManualClock(), backend);
        ParticleEmitter? emitter = null;
        host.Register("P", s =>
        {
            if (camera) s.CreateNode("Camera").AddComponent<Camera2D>().OrthographicSize = 5;
            emitter = s.CreateNode("Emitter").AddComponent<ParticleEmitter>();
            emitter.Seed = 7;
            setUp(emitter);
        });
        host.LoadSceneNow("P");
        return (host, backend, emitter!);
    }

    private static void Run(SceneHost host, float seconds)
    {
        // Sixty frames make a second, so 0.5 s is 30 frames. Rounding keeps a product that lands
        // just under a whole number, as 1/60 s times 60 might, from losing a frame in the cast.
        for (int i = 0; i < (int)MathF.Round(seconds * 60); i++) host.RunFrame();
    }

    [Fact]
    public void A_steady_rate_keeps_rate_times_lifetime_alive_and_stop_lets_them_die_out()
    {
        var (host, _, e) = NewEmitter(e =>
        {
            e.Rate = 30;
            e.Lifetime = 1;
        });

        Run(host, 2);
        // 30 a second, each living 1 s, levels off at 30 once the first second is over; one either
        // way allows for where the frame edges fall.
        Assert.InRange(e.ParticleCount, 29, 31);

        e.Stop();
        Run(host, 0.5f);
        Assert.InRange(e.ParticleCount, 14, 16);
        // That makes 1.1 s since Stop, longer than the 1 s lifetime, so even the last particle
        // emitted has died.
        Run(host, 0.6f);
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.IsAlive);
    }

    [Fact]
    public void A_particle_follows_its_start_velocity_under_gravity()
    {
        var (host, _, e) = NewEmitter(e =>
        {
            e.PlayOnAwake = false;
            e.Speed = 2;
            e.Direction = 0;
            e.Gravity = new Vector2(0, -10);
            e.Lifetime = 10;
        });
        e.Emit(1);

        Run(host, 1);

        // After 1 s at speed 2 to the right x is 2, and y is -10 / 2 = -5. Moving in 60 steps
        // gives about -4.92 or -5.08, depending on whether position or velocity is advanced first,
        // hence the range.
        var p = e.PositionOf(0);
        Assert.Equal(2f, p.X, 2);
        Assert.InRange(p.Y, -5.1f, -4.9f);
    }

    [Fact]
    public void Size_and_colour_change_over_life_through_their_keys()
    {
        var (host, _, e) = NewEmitter(e =>
        {
            e.PlayOnAwake = false;
            e.Lifetime = 2;
            e.StartSize = 1;
            e.SizeOverLife = [1f, 3f];
            e.ColorOverLife = [new Color(0, 0, 0), new Color(200, 100, 0), new Color(200, 100, 0, 0)];
        });
        e.Emit(1);

        // 0.5 s of 2 s is a quarter of the life: size 1 + 0.25 * 2 = 1.5. The three colour keys
        // sit at 0, 0.5 and 1, so a quarter is halfway between the first two.
        Run(host, 0.5f);
        Assert.Equal(1.5f, e.SizeOf(0), 2);
        Assert.Equal(new Color(100, 50, 0), e.ColorOf(0));

        // Now three quarters through: size 1 + 0.75 * 2 = 2.5, and the colour is halfway from the
        // second key to the third, where alpha 255 has dropped to 127.5 and rounds to 128.
        Run(host, 1f);
        Assert.Equal(2.5f, e.SizeOf(0), 2);
        Assert.Equal(new Color(200, 100, 0, 128), e.ColorOf(0));
    }

    [Fact]
    public void Each_particle_takes_a_palette_colour_that_the_life_keys_then_fade()
    {
        Color[] palette = [new(255, 0, 0), new(0, 0, 255)];
        var (host, backend, e) = NewEmitter(e =>
        {
            e.PlayOnAwake = false;
            e.Space = ParticleSpace.Screen;
            e.Shape = ParticleShape.Confetti;
            e.Lifetime = 2;
            e.Speed = 0;
            e.StartSize = 40;
            e.Palette = palette;
            e.ColorOverLife = [Color.White, new Color(255, 255, 255, 0)];
        });
        e.Emit(40);
        Run(host, 1f / 60f);
        // The fade has already taken a little off the alpha after one frame, so it is set back to
        // 255 to compare the colours with the opaque palette.
        var seen = Enumerable.Range(0, e.ParticleCount).Select(i => e.ColorOf(i) with { A = 255 }).Distinct().ToList();
        Assert.Equal(2, seen.Count);
        Assert.All(seen, c => Assert.Contains(c, palette));
        // Drawn as strips in their colours (shaded as they turn).
        Assert.Contains(backend.Recorder.LastFrame, c => c.Kind == DrawKind.Texture && c.Color.R > 150 && c.Color.B < 60);

        // 61 of 120 frames are over, so alpha is about 255 * 59 / 120 = 125.
        Run(host, 1f);
        Assert.All(Enumerable.Range(0, e.ParticleCount), i => Assert.InRange(e.ColorOf(i).A, 120, 135));
    }

    [Fact]
    public void Bursts_stop_at_the_capacity_and_clear_empties_at_once()
    {
        var (_, _, e) = NewEmitter(e =>
        {
            e.PlayOnAwake = false;
            e.MaxParticles = 50;
        });
        // The 30 particles beyond the capacity are dropped without an exception.
        e.Emit(80);
        Assert.Equal(50, e.ParticleCount);
        e.Clear();
        Assert.Equal(0, e.ParticleCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => e.MaxParticles = 0);
    }

    [Fact]
    public void A_timed_emitter_emits_for_its_duration_only()
    {
        var (host, _, e) = NewEmitter(e =>
        {
            e.Rate = 60;
            e.Lifetime = 10;
            e.Duration = 0.5f;
            e.BurstOnPlay = 5;
        });
        Run(host, 2);
        // The burst of 5 plus 60 a second for 0.5 s makes 35, and with a lifetime of 10 s none of
        // them has died after 2 s.
        Assert.InRange(e.ParticleCount, 34, 36);
        Assert.False(e.IsPlaying);
    }

    [Fact]
    public void Ageing_a_full_emitter_allocates_nothing()
    {
        var (host, _, e) = NewEmitter(e =>
        {
            e.Rate = 2000;
            e.MaxParticles = 500;
            e.Lifetime = new FloatRange(0.2f, 0.4f);
            e.SwayAmplitude = 0.3f;
            e.SpinSpeed = 1;
        });
        // These 300 frames bring the emitter to its steady load and get first-time allocations out
        // of the way. Update is called directly so that the host's own work in a frame is not
        // measured.
        for (int i = 0; i < 300; i++) e.Update(1 / 60f);

        // The runtime may allocate once on this thread (tiering, a busy test run); code that allocates
        // per particle or per frame allocates in every one of the three passes.
        long fewest = long.MaxValue;
        for (int pass = 0; pass < 3; pass++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 300; i++) e.Update(1 / 60f);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, fewest);
        // 2000 a second living 0.3 s on average would be 600, more than the capacity of 500. The
        // check makes sure the passes measured a well filled emitter and not an idle one.
        Assert.True(e.ParticleCount > 300);
    }

    [Fact]
    public void World_particles_draw_through_the_camera_and_need_one()
    {
        var (host, backend, e) = NewEmitter(e =>
        {
            e.PlayOnAwake = false;
            e.Speed = 0;
            e.StartSize = 1;
            e.Lifetime = 5;
        });
        // Moved before Emit, because a particle starts where the emitter is at that moment; with
        // speed 0 it then stays there.
        e.Node.LocalPosition2 = new Vector2(2, 1);
        e.Emit(1);
        host.RunFrame();

        var dot = Assert.Single(backend.Recorder.LastFrame, c => c.Kind == DrawKind.Circle);
        // 72 px a unit: (2, 1) is 144 px right of and 72 px above the window's centre.
        Assert.Equal(new Vector2(640 + 144, 360 - 72), dot.Bounds.Center);
        Assert.Equal(72f, dot.Bounds.Width, 1);

        var (host2, backend2, e2) = NewEmitter(e => e.Rate = 100, camera: false);
        // Without a camera the particles are still emitted and counted, only not drawn.
        Run(host2, 0.2f);
        Assert.True(e2.ParticleCount > 0);
        Assert.DoesNotContain(backend2.Recorder.LastFrame, c => c.Kind == DrawKind.Circle);
    }

    [Fact]
    public void Sprite_particles_draw_the_sprite_turned_and_sized_and_nothing_without_one()
    {
        var (host, backend, e) = NewEmitter(e =>
        {
            e.PlayOnAwake = false;
            e.Shape = ParticleShape.Sprite;
            e.Speed = 0;
            e.StartSize = 0.5f;
            e.StartRotation = 30;
            e.Lifetime = 5;
        });
        e.Emit(3);
        host.RunFrame();
        Assert.DoesNotContain(backend.Recorder.LastFrame, c => c.Kind == DrawKind.Texture);

        var texture = host.Renderer.CreateTexture(2, 2, new byte[16]);
        // The sprite goes to the same three particles, which were alive but undrawn until now; no
        // new Emit is needed.
        e.Sprite = Sprite.FromTexture(texture);
        host.RunFrame();
        var drawn = backend.Recorder.LastFrame.Where(c => c.Kind == DrawKind.Texture).ToList();
        Assert.Equal(3, drawn.Count);
        // 0.5 units at 72 px a unit is 36 px. The 30 degrees come out as -30 because y points up
        // in the world and down in the window.
        Assert.All(drawn, c =>
        {
            Assert.Same(texture, c.Texture);
            Assert.Equal(36f, c.Bounds.Width, 1);
            Assert.Equal(-30f, c.Rotation, 1);
        });
    }
}
