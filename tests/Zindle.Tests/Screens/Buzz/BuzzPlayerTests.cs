/*
 * Opens the buzzer scene through a BuzzHarness and judges it by the sounds recorded, the states
 * its button animator enters and the scene that ends up active. Buzzer signs in a player, opens
 * the scene and returns harness and controller; the test disposes the harness. Buzzes compares
 * against the sound the controller holds, so the tests work whichever sound was drawn at start.
 */
using System.Numerics;
using Zindle.Platform.Input;
using Zindle.Platform.UI;
using Zindle.Screens.Buzz;
using Zindle.Screens.Shell;
using Zindle.Tests.Server.Support;

namespace Zindle.Tests.Screens.Buzz;

/// <summary>The buzzer screen: the sound it picks, what counts as a press, and leaving.</summary>
[Collection(ServerCollection.Name)]
public sealed class BuzzPlayerTests(WorkspaceFixture workspace) : IClassFixture<WorkspaceFixture>
{
    /// <summary>
    /// Each range includes its lower bound: 0.3299 still gives sound 2, 0.33 gives 1 and 0.67 gives
    /// 3. The sound numbers do not rise with the draw.
    /// </summary>
    [Theory]
    [InlineData(0f, 2)]
    [InlineData(0.3299f, 2)]
    [InlineData(0.33f, 1)]
    [InlineData(0.6699f, 1)]
    [InlineData(0.67f, 3)]
    [InlineData(0.9999f, 3)]
    public void The_draw_at_start_picks_one_of_three_sounds(float r, int sound) => Assert.Equal(sound, BuzzPlayerSceneController.SoundFor(r));

    private static (BuzzHarness H, BuzzPlayerSceneController C) Buzzer(WorkspaceFixture workspace)
    {
        var h = new BuzzHarness(workspace);
        h.SignIn("player");
        h.Open(SceneNames.BuzzPlayer, settle: false);
        return (h, h.Controller<BuzzPlayerSceneController>());
    }

    private static int Buzzes(BuzzHarness h, BuzzPlayerSceneController c) => h.Sounds.Played.Count(s => s == c.buzzSound!.Name);

    [Fact]
    public void Two_quick_taps_on_the_buzzer_sound_twice_and_squash_it_twice()
    {
        var (h, c) = Buzzer(workspace);
        using var _ = h;
        Assert.True(c.allowBuzz);
        Assert.Contains(c.buzzSound!.Name, new[] { BuzzSounds.Buzzer1, BuzzSounds.Buzzer2, BuzzSounds.Buzzer3 });
        int pressed = 0;
        // Counting entries into the state, hooked up before the first tap, makes the second tap
        // prove that it restarts the press.
        c.buzzButtonAnimator!.StateEntered += s => pressed += s.Name == BuzzPlayerSceneController.Constants.pressedTrigger ? 1 : 0;
        int raised = 0;
        c.Buzzed += () => raised++;

        h.Tap("Buzzer");
        h.Tap("Buzzer");
        h.Pass(0.5f);

        Assert.Equal(2, Buzzes(h, c));
        Assert.Equal(2, pressed);
        Assert.Equal(2, raised);
        Assert.False(h.Visible("exitButton"));
    }

    [Fact]
    public void Only_the_round_buzzer_buzzes_not_the_corner_of_its_box_nor_the_backdrop()
    {
        var (h, c) = Buzzer(workspace);
        using var _ = h;
        var rect = h.Find("Buzzer").GetComponent<RectTransform>()!.ScreenRect;

        // Four units in from the corner is inside the rectangle but outside the circle, so a plain
        // box hit test would fail here.
        h.TapAt(new Vector2(rect.X + 4, rect.Y + 4));
        h.TapAt(new Vector2(h.Backend.Renderer.ScreenWidth - 10, h.Backend.Renderer.ScreenHeight / 2f));
        Assert.Equal(0, Buzzes(h, c));
        Assert.True(h.Visible("exitButton"));

        h.TapAt(new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height * 0.55f));
        Assert.Equal(1, Buzzes(h, c));
    }

    [Fact]
    public void Space_and_Enter_buzz_and_Escape_brings_back_the_exit_to_the_profile()
    {
        var (h, c) = Buzzer(workspace);
        using var _ = h;

        h.Key(Key.Space);
        h.Key(Key.Enter);
        Assert.Equal(2, Buzzes(h, c));
        Assert.False(h.Visible("exitButton"));

        h.Key(Key.Escape);
        Assert.True(h.Visible("exitButton"));
        // The exit has the focus now, so Enter leaves instead of buzzing.
        h.Key(Key.Enter);
        h.Host.RunFrame();
        Assert.Equal(SceneNames.Profile, h.Host.Active.Name);
        // Matching by prefix catches any buzzer sound; the count staying at 2 shows the last Enter
        // made none.
        Assert.Equal(2, h.Sounds.Played.Count(s => s.StartsWith("buzzer-", StringComparison.Ordinal)));
    }
}
