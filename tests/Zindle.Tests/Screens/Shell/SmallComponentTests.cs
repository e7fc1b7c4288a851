/*
 * Exercises components that scenes attach to their objects: some choose a state, text, picture or
 * tint by the running mode, others follow a target, run animation events or play collision sounds.
 * A test that depends on the mode calls Mode first and then Load, which builds a small scene, runs
 * one frame so that the components do their work, and returns the scene for inspection. Time is
 * moved by hand through two separate sources, the ManualClock for frames and realTime for audio
 * playback. ZindleSettings.Current is static, so Dispose puts the saved settings back.
 */
using System.Numerics;
using Zindle.Core;
using Zindle.Platform.Audio;
using Zindle.Platform.Graphics;
using Zindle.Platform.Hosting;
using Zindle.Platform.Physics;
using Zindle.Platform.Scenes;
using Zindle.Platform.Timing;
using Zindle.Platform.UI;
using Zindle.Screens.Shell;

namespace Zindle.Tests.Screens.Shell;

/// <summary>The environment-targeted components and the small helpers scenes attach to their objects.</summary>
[Collection(Zindle.Tests.Server.Support.ServerCollection.Name)]
public sealed class SmallComponentTests : IDisposable
{
    /// <summary>
    /// Captured by the field initialiser, before a test can change the mode. Tests of one
    /// collection run one after another, so no other class in this collection sees the changed mode
    /// while a test here holds it.
    /// </summary>
    private readonly ZindleSettings settingsBefore = ZindleSettings.Current;
    private readonly ManualClock clock = new();
    private readonly SceneHost host;
    private double realTime;

    public SmallComponentTests()
    {
        host = new SceneHost(clock, new HeadlessBackend(640, 480));
        // The lambda reads the field at each call, so raising realTime moves playback on without
        // running a frame.
        host.Services.Add(new AudioSystem(new SilentAudioBackend(() => realTime)));
    }

    public void Dispose() => ZindleSettings.Current = settingsBefore;

    /// <summary>
    /// Copies the settings held before the test and replaces the mode alone, so the other settings
    /// keep their values. Call it ahead of Load, because the components act on the mode while the
    /// scene loads and runs its first frame.
    /// </summary>
    private void Mode(RunningMode mode) => ZindleSettings.Current = settingsBefore with { runningMode = mode };

    private Scene Load(Action<Scene> build)
    {
        host.Register("T", build);
        host.LoadSceneNow("T");
        host.RunFrame();
        return host.Active;
    }

    /// <summary>
    /// Demo and Custom have true in their slots and leave the object on, Dev has false, and Live
    /// and Staging are given no slot here and end up off. The rows with false also need FindByName
    /// to return a node that is switched off.
    /// </summary>
    [Theory]
    [InlineData(RunningMode.Live, false)]
    [InlineData(RunningMode.Staging, false)]
    [InlineData(RunningMode.Demo, true)]
    [InlineData(RunningMode.Dev, false)]
    [InlineData(RunningMode.Custom, true)]
    public void Enabler_switches_its_object_by_the_running_mode(RunningMode mode, bool on)
    {
        Mode(mode);
        var scene = Load(s => s.CreateNode("Control").AddComponent(new TargetableEnabler
        {
            enabledForDev = false, enabledForDemo = true, enabledForCustom = true, enabledByDefault = false,
        }));
        Assert.Equal(on, scene.FindByName("Control")!.ActiveSelf);
    }

    /// <summary>
    /// An empty or null slot keeps the authored text and does not fall through to the default:
    /// Custom has "" and Dev has null, and both show "Authored". Preview, given no slot here, shows
    /// textByDefault.
    /// </summary>
    [Theory]
    [InlineData(RunningMode.Demo, "Demo text")]
    [InlineData(RunningMode.Custom, "Authored")]
    [InlineData(RunningMode.Dev, "Authored")]
    [InlineData(RunningMode.Preview, "Default text")]
    public void Targetable_text_replaces_the_authored_text_only_with_a_non_empty_slot(RunningMode mode, string shown)
    {
        Mode(mode);
        var scene = Load(s =>
        {
            var n = s.CreateNode("Label");
            n.AddComponent(new Label { Text = "Authored" });
            n.AddComponent(new TargetableText { textForDemo = "Demo text", textForCustom = "", textForDev = null, textByDefault = "Default text" });
        });
        Assert.Equal(shown, scene.FindByName("Label")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Svg_setter_takes_the_mode_picture_and_a_set_tint_and_keeps_the_authored_colour_for_an_unset_one()
    {
        Mode(RunningMode.Demo);
        // Two by two pixels at four bytes each make the 16 bytes.
        var texture = host.Renderer.CreateTexture(2, 2, new byte[16]);
        var demo = new Zindle.Platform.Art.Picture("demo", [Sprite.FromTexture(texture)]);
        var authored = Color.FromHex("#123456");
        var scene = Load(s =>
        {
            var a = s.CreateNode("Tinted");
            a.AddComponent(new SpriteRenderer { Tint = authored });
            a.AddComponent(new TargetableSVGSetter { imageForDemo = demo, tintForDemo = new Vector4(1, 0, 0, 1) });
            var b = s.CreateNode("Untinted");
            b.AddComponent(new SpriteRenderer { Tint = authored });
            // An all-zero tint counts as unset. The authored colour then stays, and the green
            // tintByDefault is not used in its place.
            b.AddComponent(new TargetableSVGSetter { tintForDemo = new Vector4(0, 0, 0, 0), tintByDefault = new Vector4(0, 1, 0, 1) });
        });
        var tinted = scene.FindByName("Tinted")!.GetComponent<SpriteRenderer>()!;
        Assert.Same(demo, tinted.Picture);
        Assert.Equal(new Color(255, 0, 0, 255), tinted.Tint);
        var untinted = scene.FindByName("Untinted")!.GetComponent<SpriteRenderer>()!;
        Assert.Equal(authored, untinted.Tint);
        Assert.Null(untinted.Picture);
    }

    [Fact]
    public void Text_setter_shows_the_device_builds_text()
    {
        var scene = Load(s =>
        {
            var n = s.CreateNode("Label");
            n.AddComponent(new Label { Text = "x" });
            n.AddComponent(new TextSetterForPlatform { textForMobile = "Tap to play", textForWeb = "Click to play" });
        });
        host.RunFrame();
        Assert.Equal("Tap to play", scene.FindByName("Label")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Follower_eases_a_twelfth_of_the_way_at_sixty_frames_and_stops_at_the_right_bound()
    {
        TransformFollower follower = null!;
        Node target = null!;
        Load(s =>
        {
            target = s.CreateNode("Coin");
            var bound = s.CreateNode("Right");
            bound.Position = new Vector3(10, 0, 0);
            var cam = s.CreateNode("Camera");
            cam.Position = new Vector3(0, 2, -5);
            follower = cam.AddComponent(new TransformFollower { boundRight = bound });
        });
        // The follower keeps the offset it has at this call, (0, 2, -5) with the target still at
        // the origin. Moving the target first would make the offset (-6, 2, -5) and the camera
        // would have nothing to catch up with.
        follower.followThis(target);
        target.Position = new Vector3(6, 0, 0);
        clock.SetNextDelta(1f / 60);
        host.RunFrame();
        var cam = follower.Node.Position;
        Assert.Equal(0.5f, cam.X, 3); // (6 - 0) / 12
        Assert.Equal(2f, cam.Y, 3);   // the offset it started with is kept
        Assert.Equal(-5f, cam.Z, 3);

        // The goal would be x = 50, but the bound node at x = 10 caps it, so the snap ends there.
        // Both steps fit a share of five times the frame time: 5/60 is a twelfth, and 5 × 0.2
        // covers the whole way.
        target.Position = new Vector3(50, 0, 0);
        clock.SetNextDelta(0.2f);     // a long frame snaps to the goal
        host.RunFrame();
        Assert.Equal(10f, follower.Node.Position.X, 3);
    }

    /// <summary>
    /// Names are compared with regard to case, an entry whose actionEvent is null is passed over
    /// without stopping the rest, and the matching entries run in list order, as do the actions
    /// inside one entry.
    /// </summary>
    [Fact]
    public void Every_animation_action_with_the_name_runs()
    {
        var calls = new List<string>();
        var actions = new AnimationActions
        {
            events =
            [
                new AnimationAction { name = "Pop", actionEvent = [() => calls.Add("a")] },
                new AnimationAction { name = "pop", actionEvent = [() => calls.Add("wrong case")] },
                new AnimationAction { name = "Pop", actionEvent = null },
                new AnimationAction { name = "Pop", actionEvent = [() => calls.Add("b"), () => calls.Add("c")] },
            ],
        };
        actions.InvokeAnimationAction("Pop");
        Assert.Equal(["a", "b", "c"], calls);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public void Collision_sound_never_restarts_while_playing_and_plays_once_when_asked(bool onceOnly, int plays)
    {
        // 4410 samples at 44100 per second last 0.1 seconds, so the one-second jump further down
        // is well past the end.
        var clip = new AudioClip("bump", new float[4410], 44100);
        OnCollisionSoundEffector effector = null!;
        Load(s => effector = s.CreateNode("Peg").AddComponent(new OnCollisionSoundEffector { onCollisionSound = clip, onceOnly = onceOnly }));
        host.RunFrame();
        var source = effector.GetComponent<AudioSource>()!;
        Assert.Same(clip, source.Clip);
        Assert.False(source.IsPlaying);

        int started = 0;
        // Counts a start when the source goes from silent to playing across the call. With
        // onceOnly the third bump finds the clip ended and still starts nothing, giving 1; without
        // it the third bump plays again, giving 2.
        void Bump()
        {
            bool before = source.IsPlaying;
            effector.OnCollisionEnter2D(null!);
            if (!before && source.IsPlaying) started++;
        }
        Bump();
        Bump();              // during playback: no restart
        realTime += 1;       // the clip (0.1 s) has ended
        Bump();
        Assert.Equal(plays, started);
    }
}
