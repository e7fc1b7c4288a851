/*
 * Checks the catapult scene's supporting components (knights, the bear, the ogre, the camera and
 * two trigger areas) by running small hand-built scenes frame by frame. Each test gives Field a
 * build callback that places nodes through Figure, Ground or Ogre, then throws bodies and advances
 * a manual clock. Results are read from component state, body velocities and the names of the
 * clips the recording audio backend has logged. Timings and distances depend on each other: a
 * throw must arrive before the run that follows it ends, so changing a speed, offset or wait means
 * working the sums again.
 */
using System.Numerics;
using Zindle.Games.Catapult;
using Zindle.Platform.Animation;
using Zindle.Platform.Audio;
using Zindle.Platform.Hosting;
using Zindle.Platform.Physics;
using Zindle.Platform.Scenes;
using Zindle.Platform.Timing;

namespace Zindle.Tests.Games;

/// <summary>The catapult's scenery on its own: small scenes in the real physics world, with the sounds they play recorded.</summary>
public sealed class CatapultSceneryTests
{
    /// <summary>A headless host on the manual clock with one scene built by the test.</summary>
    private sealed class Field
    {
        /// <summary>
        /// The audio system has to be registered before the scene loads, because build already
        /// calls Clip and adds sources. Scene and World are assigned only after the load returns,
        /// so a build callback must use the scene it is handed and cannot call Throw, which reads
        /// Scene.
        /// </summary>
        public Field(Action<Scene, Field> build)
        {
            Host = new SceneHost(Clock, new HeadlessBackend(1280, 720));
            Sounds = new RecordingAudioBackend(() => Clock.RealTime);
            Audio = new AudioSystem(Sounds);
            Host.Services.Add(Audio);
            Host.Register("Field", s => build(s, this));
            Scene = Host.LoadSceneNow("Field");
            World = PhysicsWorld2D.Of(Scene);
        }

        public ManualClock Clock { get; } = new();
        public SceneHost Host { get; }
        public RecordingAudioBackend Sounds { get; }
        public AudioSystem Audio { get; }
        public Scene Scene { get; }
        public PhysicsWorld2D World { get; }

        /// <summary>
        /// The samples are 0.2 seconds of silence; only the name matters, since Played counts by
        /// it.
        /// </summary>
        public AudioClip Clip(string name) => Audio.Add(new AudioClip(name, new float[SoundSynth.Samples(0.2f)]));

        public int Played(string name) => Sounds.Played.Count(n => n == name);

        public void RunFor(float seconds)
        {
            // Rounds to the nearest whole frame, so float error cannot drop one: at 1/60 second a
            // frame, 0.3 seconds gives 18 frames.
            for (int i = 0; i < (int)MathF.Round(seconds / Clock.FrameLength); i++) Host.RunFrame();
        }

        /// <summary>A ball thrown at a point from two units to its left, weightless, so that it arrives in a few frames.</summary>
        public Rigidbody2D Throw(string name, Vector2 at)
        {
            // At 20 units a second the centre covers the two units in 0.1 seconds, and the 0.3
            // radius makes contact a little sooner. Aimed at a figure's left face, it touches
            // after 1.7 units, about 0.085 seconds.
            var ball = Scene.CreateNode(name);
            ball.LocalPosition2 = at - new Vector2(2, 0);
            ball.AddComponent(new CircleCollider2D { Radius = 0.3f, Bounciness = 0.8f });
            var body = ball.AddComponent(new Rigidbody2D { GravityScale = 0 });
            body.Velocity = new Vector2(20, 0);
            return body;
        }
    }

    /// <summary>
    /// The offset is half the height, so the node's position is at the feet: the box reaches from 0
    /// to 2.3 above it and 0.5 to either side. Throws in the tests aim at that left face.
    /// </summary>
    private static Node Figure(Scene s, string name, Vector2 at)
    {
        var node = s.CreateNode(name);
        node.LocalPosition2 = at;
        node.AddComponent(new BoxCollider2D { Size = new Vector2(1, 2.3f), Offset = new Vector2(0, 1.15f) });
        node.AddComponent<AudioSource>();
        return node;
    }

    /// <summary>
    /// The box is 2 high and centred at -1, which puts its top surface at y = 0. The name comes
    /// from the knight handler's own constant, so the two cannot drift apart.
    /// </summary>
    private static Node Ground(Scene s)
    {
        var ground = s.CreateNode(PassiveKnightHandler.Constants.groundName);
        ground.AddComponent(new BoxCollider2D { Size = new Vector2(100, 2), Offset = new Vector2(0, -1) });
        return ground;
    }

    /// <summary>
    /// Fixes NextDouble only; the other methods of Random still give random values.
    /// </summary>
    private sealed class FixedDraw(double value) : Random
    {
        public override double NextDouble() => value;
    }

    /// <summary>
    /// The cases sit on both sides of the limits and show that a limit belongs to the higher cry:
    /// 0.169 gives 1 and 0.17 gives 2. The limits are two-decimal numbers, not exact sixths: 0.33
    /// must give 3, though 0.33 * 6 = 1.98 would still fall in the second sixth.
    /// </summary>
    [Theory]
    [InlineData(0.0, 1)]
    [InlineData(0.169, 1)]
    [InlineData(0.17, 2)]
    [InlineData(0.33, 3)]
    [InlineData(0.5, 4)]
    [InlineData(0.67, 5)]
    [InlineData(0.829, 5)]
    [InlineData(0.83, 6)]
    [InlineData(0.999, 6)]
    public void A_knight_keeps_the_cry_his_draw_picks_for_the_whole_scene(double draw, int cry)
    {
        // The mapping is checked alone first, then the same draw goes through a live knight, so a
        // failure tells a wrong limit from a wrong use of the generator.
        Assert.Equal(cry, PassiveKnightHandler.SoundFor(draw));
        PassiveKnightHandler? knight = null;
        var f = new Field((s, f) =>
        {
            var cries = Enumerable.Range(1, 6).Select(i => f.Clip("cry" + i)).ToArray();
            knight = Figure(s, "Knight", Vector2.Zero).AddComponent(new PassiveKnightHandler
            {
                knightSound1 = cries[0], knightSound2 = cries[1], knightSound3 = cries[2], knightSound4 = cries[3], knightSound5 = cries[4], knightSound6 = cries[5],
                random = new FixedDraw(draw),
            });
        });
        f.Host.RunFrame();
        Assert.Equal("cry" + cry, knight!.RandomSound!.Name);
    }

    /// <summary>
    /// The same clip fills all six slots, so the knight's random pick cannot affect the count.
    /// </summary>
    [Fact]
    public void A_knight_hit_three_times_within_a_second_and_a_half_cries_once_again_after_it_and_never_more_than_three_times()
    {
        PassiveKnightHandler? knight = null;
        var f = new Field((s, f) =>
        {
            var cry = f.Clip("ow");
            knight = Figure(s, "Knight", new Vector2(0, 0)).AddComponent(new PassiveKnightHandler
            {
                knightSound1 = cry, knightSound2 = cry, knightSound3 = cry, knightSound4 = cry, knightSound5 = cry, knightSound6 = cry,
            });
        });
        f.Host.RunFrame();
        // Throws 0.3 seconds apart land at about 0.09, 0.39 and 0.69 seconds, all within the quiet
        // time that the first cry starts.
        for (int i = 0; i < 3; i++)
        {
            f.Throw("Rock" + i, new Vector2(-0.5f, 1));
            f.RunFor(0.3f);
        }
        Assert.Equal(1, f.Played("ow"));
        // Brings the clock to 1.6 seconds, so this rock lands about 1.6 seconds after the first
        // cry, just past the quiet time.
        f.RunFor(0.7f);
        f.Throw("Rock3", new Vector2(-0.5f, 1));
        f.RunFor(0.3f);
        Assert.Equal(2, f.Played("ow"));
        // Four more hits come 1.9 seconds apart, too far apart for the quiet time to silence them.
        // Only the first may add a cry, so the total of 3 shows the cap at work.
        for (int i = 4; i < 8; i++)
        {
            f.RunFor(1.6f);
            f.Throw("Rock" + i, new Vector2(-0.5f, 1));
            f.RunFor(0.3f);
        }
        Assert.Equal(3, f.Played("ow"));
        Assert.Equal(3, knight!.CurrentNumberOfScreams);
    }

    [Fact]
    public void The_ground_never_makes_a_knight_or_the_bear_cry_but_anything_else_does_and_the_bear_only_once()
    {
        var f = new Field((s, f) =>
        {
            Ground(s);
            var cry = f.Clip("ow");
            // Both fall onto the turf: the only way a still figure meets the ground.
            var knight = Figure(s, "Knight", new Vector2(0, 1));
            // Keeps the figure upright when it lands and when the rock strikes, so its left face
            // stays where the throws aim.
            knight.AddComponent<Rigidbody2D>().FreezeRotation = true;
            knight.AddComponent(new PassiveKnightHandler
            {
                knightSound1 = cry, knightSound2 = cry, knightSound3 = cry, knightSound4 = cry, knightSound5 = cry, knightSound6 = cry,
            });
            var bear = Figure(s, "Bear", new Vector2(6, 1));
            bear.AddComponent<Rigidbody2D>().FreezeRotation = true;
            bear.AddComponent(new CollisionAudioHandler { collisionSound = f.Clip("growl") });
        });
        f.RunFor(1.5f);
        // Proves that both figures really reached the ground; without it the two zero counts would
        // also pass for figures still in the air.
        Assert.True(f.World.TouchingPairCount >= 2);
        Assert.Equal(0, f.Played("ow"));
        Assert.Equal(0, f.Played("growl"));

        f.Throw("Rock", new Vector2(-0.5f, 1.2f));
        f.Throw("Rock", new Vector2(5.5f, 1.2f));
        f.RunFor(0.5f);
        Assert.Equal(1, f.Played("ow"));
        Assert.Equal(1, f.Played("growl"));
        // Waits longer than a knight's quiet time, so the bear's silence at the second hit shows a
        // once-only rule and not a pause between sounds.
        f.RunFor(2);
        f.Throw("Rock", new Vector2(5.5f, 1.2f));
        f.RunFor(0.5f);
        Assert.Equal(1, f.Played("growl"));
    }

    /// <summary>An ogre on the turf with the swing his animation plays: "Hit" winds up, and the club meets the ball at its cue.</summary>
    private static (OgreHandler Ogre, ProjectileFollow Follow) Ogre(Scene s, Field f, float cueAt = 0.4f)
    {
        // The markers at x = 0 and x = 100 leave the whole fight between them, and the follow
        // component is returned so that tests can see whether the ogre switched it off.
        var camera = s.CreateNode("Main Camera");
        var left = s.CreateNode("farLeft");
        var right = s.CreateNode("farRight");
        right.LocalPosition2 = new Vector2(100, 0);
        var follow = camera.AddComponent(new ProjectileFollow { farLeft = left, farRight = right });
        var node = Figure(s, "Ogre", new Vector2(5, 0));
        var c = new AnimatorController();
        var idle = c.AddState("Idle");
        // The event names the handler's method, so renaming it stays in step through nameof. With
        // the default cue the club strikes 0.4 seconds into a swing that lasts one second.
        var swing = c.AddState("Hit", new AnimationClip("swing").Event(cueAt, nameof(OgreHandler.CollisionReactionEvent)));
        swing.Clip!.Length = 1;
        c.AddAnyStateTransition(swing).When(OgreHandler.Constants.hitTrigger);
        c.AddTransition(swing, idle);
        node.AddComponent(new Animator { Controller = c });
        var ogre = node.AddComponent(new OgreHandler { ogreSound = f.Clip("grunt") });
        return (ogre, follow);
    }

    /// <summary>
    /// The ball's edge has 3 units to cover to the ogre's face at x = 4.5, which takes 0.25 seconds
    /// at 12 units a second.
    /// </summary>
    [Fact]
    public void The_ogre_stops_the_projectile_dead_grunts_a_second_later_and_his_club_bats_it_up_and_back()
    {
        OgreHandler? ogre = null;
        ProjectileFollow? follow = null;
        ProjectileHandler? boulder = null;
        var f = new Field((s, f) =>
        {
            (ogre, follow) = Ogre(s, f);
            var ball = s.CreateNode(ProjectileHandler.Constants.objectName);
            ball.LocalPosition2 = new Vector2(1, 1.2f);
            ball.AddComponent(new CircleCollider2D { Radius = 0.5f });
            ball.AddComponent(new Rigidbody2D { GravityScale = 0 }).Velocity = new Vector2(12, 0);
            boulder = ball.AddComponent(new ProjectileHandler { readyToLaunch = true, launched = true, hitSound = f.Clip("bonk") });
            follow.projectile = ball;
        });
        // Stops on the very frame of the catch, so the zero velocity is read before the club's cue
        // can change it; the limit of 60 frames keeps a miss from looping forever.
        for (int i = 0; i < 60 && ogre!.Caught == null; i++) f.Host.RunFrame();
        Assert.Same(boulder, ogre!.Caught);
        Assert.False(follow!.Enabled);
        Assert.Equal(Vector2.Zero, boulder!.Body!.Velocity);
        Assert.Equal(0, f.Played("grunt"));

        // Half a second passes the cue at 0.4. The expected velocity is speed 34 at -70 degrees,
        // turned about: -34 * cos(-70) = -11.63 and -34 * sin(-70) = 31.95, so the ball flies left
        // and up.
        f.RunFor(0.5f);
        var bat = boulder.Body.Velocity;
        Assert.InRange(bat.X, -11.64f, -11.62f);
        Assert.InRange(bat.Y, 31.94f, 31.96f);
        Assert.Equal(-70f, boulder.angle);
        Assert.Equal(34f, boulder.velocity);
        Assert.Equal(1, f.Played("bonk"));
        // The two waits bracket the grunt: silent 0.9 seconds after the catch, heard by 1.1.
        f.RunFor(0.4f);
        Assert.Equal(0, f.Played("grunt"));
        f.RunFor(0.2f);
        Assert.Equal(1, f.Played("grunt"));
    }

    [Fact]
    public void Something_else_bumping_into_the_ogre_stops_the_camera_and_makes_him_swing_but_nothing_is_frozen_or_batted()
    {
        OgreHandler? ogre = null;
        ProjectileFollow? follow = null;
        Rigidbody2D? rock = null;
        var f = new Field((s, f) =>
        {
            (ogre, follow) = Ogre(s, f);
            // The followed projectile is another node, so the rock that hits the ogre is not the
            // one the camera tracks.
            follow.projectile = s.CreateNode("Boulder elsewhere");
        });
        var animator = ogre!.GetComponent<Animator>()!;
        rock = f.Throw("Rock", new Vector2(4, 1.2f));
        // The swing ends by itself, so its state is sampled on each frame and remembered instead
        // of being read once at the end.
        bool swung = false;
        for (int i = 0; i < 30; i++)
        {
            f.Host.RunFrame();
            swung |= animator.IsInState("Hit");
        }
        Assert.True(swung);
        Assert.False(follow!.Enabled);
        Assert.Null(ogre.Caught);
        // It bounced off and keeps going; the club's cue passes it by.
        Assert.True(rock.Velocity.X < -5);
        // Runs well past the club's cue. A batted rock would be climbing at about 32 units a
        // second, so a vertical speed of zero shows that it was left alone.
        f.RunFor(1.5f);
        Assert.True(rock.Velocity.X < -5);
        Assert.Equal(0, rock.Velocity.Y, 3);
        Assert.Equal(0, f.Played("grunt"));
    }

    /// <summary>
    /// The limits are the markers' x values, 8.5 and 64. The cases cover a position beyond each
    /// limit, one exactly on each and one between them.
    /// </summary>
    [Theory]
    [InlineData(-40f, 8.5f)]
    [InlineData(8.5f, 8.5f)]
    [InlineData(30f, 30f)]
    [InlineData(64f, 64f)]
    [InlineData(300f, 64f)]
    public void The_camera_follows_the_projectile_sideways_but_never_beyond_far_left_or_far_right(float projectileX, float cameraX)
    {
        Node? camera = null, ball = null;
        var f = new Field((s, f) =>
        {
            camera = s.CreateNode("Main Camera");
            camera.LocalPosition = new System.Numerics.Vector3(0, 12, -10);
            var left = s.CreateNode("farLeft");
            left.LocalPosition2 = new Vector2(8.5f, 3);
            var right = s.CreateNode("farRight");
            right.LocalPosition2 = new Vector2(64, -3);
            ball = s.CreateNode(ProjectileHandler.Constants.objectName);
            camera.AddComponent(new ProjectileFollow { projectile = ball, farLeft = left, farRight = right });
        });
        // The height of 40 and the markers' own heights must not reach the camera, which keeps its
        // y of 12 and z of -10.
        ball!.LocalPosition2 = new Vector2(projectileX, 40);
        f.Host.RunFrame();
        Assert.Equal(new System.Numerics.Vector3(cameraX, 12, -10), camera!.Position);

        // Once the projectile is gone the camera stays where it was.
        ball.Destroy();
        f.Host.RunFrame();
        f.Host.RunFrame();
        Assert.Equal(cameraX, camera.Position.X);
    }

    /// <summary>
    /// The zone covers x from 4 to 6, and the play area reaches 10 units each way from the origin.
    /// </summary>
    [Fact]
    public void Only_the_projectile_raises_the_zone_s_entry_and_only_its_leaving_the_play_area_removes_it()
    {
        Rigidbody2D? projectile = null;
        int entries = 0;
        var f = new Field((s, f) =>
        {
            var zone = s.CreateNode("Zone");
            zone.LocalPosition2 = new Vector2(5, 0);
            zone.AddComponent(new BoxCollider2D { Size = new Vector2(2, 2), IsTrigger = true });
            var ball = s.CreateNode(ProjectileHandler.Constants.objectName);
            ball.LocalPosition2 = new Vector2(0, 0);
            ball.AddComponent(new CircleCollider2D { Radius = 0.3f });
            projectile = ball.AddComponent(new Rigidbody2D { GravityScale = 0 });
            var entry = zone.AddComponent(new TriggerOnEntryBounds { projectile = projectile, entrySound = f.Clip("crash") });
            entry.OnEntryToBounds += () => entries++;
            var area = s.CreateNode("Bounds");
            area.AddComponent(new BoxCollider2D { Size = new Vector2(20, 20), IsTrigger = true });
            area.AddComponent(new DestroyOutOfBounds { projectile = projectile });
        });
        f.Host.RunFrame();
        // In one second the rock crosses the zone and goes on to about x = 21, outside the play
        // area, yet it neither counts as an entry nor is removed.
        var rock = f.Throw("Rock", new Vector2(3, 0.5f));
        f.RunFor(1);
        Assert.Equal(0, entries);
        Assert.False(rock.IsDestroyed);

        // Half a second at 10 units a second puts the projectile at x = 5, inside the zone; the
        // next full second takes it to about 15, past the edge at 10.
        projectile!.Velocity = new Vector2(10, 0);
        f.RunFor(0.5f);
        Assert.Equal(1, entries);
        Assert.Equal(1, f.Played("crash"));
        Assert.False(projectile.IsDestroyed);
        f.RunFor(1);
        Assert.True(projectile.IsDestroyed);
    }
}
