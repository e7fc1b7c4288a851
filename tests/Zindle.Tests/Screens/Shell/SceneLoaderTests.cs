/*
 * Checks navigation through SceneLoader on a headless host: plain loads, the way back to the last
 * scene, the detour through the orientation turn and the choice of a game scene for a question.
 * The constructor builds the starting point, with Login active and the loader on a persistent
 * node. A test asks the loader for a scene, runs frames by hand so that the host carries the
 * request out, then reads the active scene and what the loader remembers. DeviceScreen.Orientation
 * is static and outlives a test, so the constructor and Dispose both set it to LandscapeLeft.
 */
using Zindle.Platform.Hosting;
using Zindle.Platform.Scenes;
using Zindle.Platform.Timing;
using Zindle.Records;
using Zindle.Screens.Shell;

namespace Zindle.Tests.Screens.Shell;

/// <summary>Navigation between screens and through the orientation turn, on the headless host.</summary>
[Collection(ShellCollection.Name)]
public sealed class SceneLoaderTests : IDisposable
{
    private readonly ManualClock clock = new();
    private readonly SceneHost host;
    private readonly SceneLoader loader;
    /// <summary>
    /// Names in the order the loader announced them through LoadRequested, including the turn scene
    /// and names the host cannot load.
    /// </summary>
    private readonly List<string> requested = [];

    public SceneLoaderTests()
    {
        DeviceScreen.Orientation = ScreenOrientation.LandscapeLeft;
        host = new SceneHost(clock, new HeadlessBackend(1280, 720));
        // A name absent from this list is unknown to the host; the missing-scene test relies on
        // BuzzCustomHost staying out of it.
        foreach (var name in new[] { "Profile", "ProfilePicture", "Login", "MCQ", "Catapult", "PennyPusher", "Shootout", "TheClaw", "WhackAMole" })
            host.Register(name, s => s.CreateNode("Portrait").AddComponent<PortraitSceneHandler>());
        host.Register(SceneNames.OrientationChange, OrientationChangeScene.Build);
        host.LoadSceneNow("Login");
        // The loader has to outlive the scenes it replaces, so its node hangs on the persistent
        // side of the host. Login is loaded before the loader exists, which keeps it out of the
        // requested list.
        var node = host.Persistent.CreateNode("GameManager");
        loader = node.AddComponent<SceneLoader>();
        loader.LoadRequested += requested.Add;
        host.RunFrame();
    }

    public void Dispose() => DeviceScreen.Orientation = ScreenOrientation.LandscapeLeft;

    /// <summary>
    /// Runs whole frames until their summed length reaches the given seconds, so it may overshoot
    /// by part of a frame: with a frame length of 0.25, 0.9 seconds takes four frames. Zero or less
    /// runs none.
    /// </summary>
    private void Frames(float seconds)
    {
        for (float t = 0; t < seconds; t += clock.FrameLength) host.RunFrame();
    }

    [Fact]
    public void Load_last_scene_before_any_load_goes_to_profile()
    {
        // A new loader already names Profile as its last scene, so going back works before
        // anything was loaded. The load then records the scene being left, which is why Login
        // becomes the last one.
        var fresh = new SceneLoader();
        Assert.Equal("Profile", fresh.lastSceneLoadedName);
        loader.LoadLastScene();
        host.RunFrame();
        Assert.Equal("Profile", host.Active.Name);
        Assert.Equal("Login", loader.lastSceneLoadedName);
    }

    [Fact]
    public void Photo_round_trip_returns_to_the_landscape_side_held_before()
    {
        loader.LoadScene("Profile");
        host.RunFrame();
        DeviceScreen.Orientation = ScreenOrientation.LandscapeRight;

        // The last scene and the landscape side are recorded in the call itself, before any frame
        // runs. The turn scene is active one frame later, and the requested orientation is in
        // place after the frame that follows.
        loader.LoadSceneWithOrientationChange("ProfilePicture", ScreenOrientation.Portrait);
        Assert.Equal("Profile", loader.lastSceneLoadedName);
        Assert.Equal(ScreenOrientation.LandscapeRight, loader.lastLandscapeScreenOrientation);
        host.RunFrame();
        Assert.Equal("OrientationChange", host.Active.Name);
        host.RunFrame();
        Assert.Equal(ScreenOrientation.Portrait, DeviceScreen.Orientation);
        // Brackets the stay in the turn scene: it is still active after 0.9 more seconds and gone
        // after 1.1. A changed waiting time that leaves this window breaks one of the two checks.
        Frames(0.9f);
        Assert.Equal("OrientationChange", host.Active.Name);
        Frames(0.2f);
        Assert.Equal("ProfilePicture", host.Active.Name);
        // The load came from the turn scene, so the screen before the turn is still "last".
        Assert.Equal("Profile", loader.lastSceneLoadedName);
        host.RunFrame();
        Assert.Equal(ScreenOrientation.Portrait, DeviceScreen.Orientation);

        // In portrait the landscape side is left alone.
        loader.LoadLastSceneWithOrientationChange(loader.lastLandscapeScreenOrientation);
        Assert.Equal("Profile", loader.nextSceneToLoadName);
        Assert.Equal("ProfilePicture", loader.lastSceneLoadedName);
        Assert.Equal(ScreenOrientation.LandscapeRight, loader.nextSceneScreenOrientation);
        Frames(1.2f);
        Assert.Equal("Profile", host.Active.Name);
        Assert.Equal(ScreenOrientation.LandscapeLeft, DeviceScreen.Orientation); // the profile's own handler
        // A turn adds two requests, the turn scene and then its target, while the opening plain
        // load adds one: 1 + 2 + 2 = 5 names.
        Assert.Equal(["Profile", "OrientationChange", "ProfilePicture", "OrientationChange", "Profile"], requested);
    }

    [Fact]
    public void Last_scene_with_orientation_change_goes_to_the_scene_before_the_previous_turn()
    {
        loader.LoadScene("Profile");
        host.RunFrame();
        loader.LoadSceneWithOrientationChange("ProfilePicture", ScreenOrientation.Portrait);
        Frames(1.2f);
        Assert.Equal("ProfilePicture", host.Active.Name);
        loader.LoadLastSceneWithOrientationChange(ScreenOrientation.LandscapeLeft);
        Assert.Equal("Profile", loader.nextSceneToLoadName);
    }

    /// <summary>
    /// The cast values 6 and -1 match none of the named types and fall back to MCQ, the scene
    /// Standard also gets, so an unknown type still leads to a scene instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(ZindleQuestionType.Catapult, "Catapult")]
    [InlineData(ZindleQuestionType.PennyPusher, "PennyPusher")]
    [InlineData(ZindleQuestionType.Shootout, "Shootout")]
    [InlineData(ZindleQuestionType.Standard, "MCQ")]
    [InlineData(ZindleQuestionType.TheClaw, "TheClaw")]
    [InlineData(ZindleQuestionType.WhackAMole, "WhackAMole")]
    [InlineData((ZindleQuestionType)6, "MCQ")]
    [InlineData((ZindleQuestionType)(-1), "MCQ")]
    public void Question_type_picks_its_game_scene(ZindleQuestionType type, string scene) =>
        Assert.Equal(scene, SceneLoader.SceneForQuestionType(type));

    /// <summary>
    /// Display types are matched with regard to case: "catapult" finds its game, while "Catapult"
    /// counts as unknown and ends on MCQ.
    /// </summary>
    [Theory]
    [InlineData("catapult", "Catapult")]
    [InlineData("penny-pusher", "PennyPusher")]
    [InlineData("the-claw", "TheClaw")]
    [InlineData("whackamole", "WhackAMole")]
    [InlineData("shootout", "Shootout")]
    [InlineData("Catapult", "MCQ")]
    public void Load_scene_for_question_loads_the_game(string displayType, string scene)
    {
        loader.LoadSceneForQuestion(new Question { zindleDisplayType = displayType });
        host.RunFrame();
        Assert.Equal(scene, host.Active.Name);
    }

    [Fact]
    public void A_scene_missing_from_the_build_is_requested_and_logged_without_leaving()
    {
        var lines = new List<string>();
        void Listen(string line, bool _) => lines.Add(line);
        // LineWritten outlives this test, so the listener is taken off in the finally block even
        // if the load throws; otherwise later log lines would still reach this list.
        Zindle.Platform.Diagnostics.Log.LineWritten += Listen;
        try
        {
            loader.LoadScene("BuzzCustomHost");
            host.RunFrame();
        }
        finally
        {
            Zindle.Platform.Diagnostics.Log.LineWritten -= Listen;
        }
        Assert.Equal("Login", host.Active.Name);
        Assert.Contains("BuzzCustomHost", requested);
        Assert.Contains(lines, l => l.Contains("BuzzCustomHost") && l.Contains("not part"));
    }

    [Fact]
    public void Rect_watcher_raises_on_size_changes_only()
    {
        var calls = 0;
        var node = host.Active.CreateNode("Panel");
        var rect = node.AddComponent<Zindle.Platform.UI.RectTransform>();
        var watcher = node.AddComponent<RectTransformWatcher>();
        watcher.onChange.Add(() => calls++);
        host.RunFrame();
        rect.SetSize(new System.Numerics.Vector2(100, 50));
        rect.EnsureLayout();
        // The exact count is left open, since the frame run after adding the watcher may raise the
        // event as well. Moving the rect at an unchanged size must then add nothing to it.
        int afterResize = calls;
        rect.AnchoredPosition = new System.Numerics.Vector2(30, 0);
        rect.EnsureLayout();
        Assert.True(afterResize >= 1);
        Assert.Equal(afterResize, calls);
    }
}
