/*
 * Measures the login screen's layout in screen coordinates at several window shapes, and checks
 * that the alert and the speech bubble take turns in the same place. Each test changes the window,
 * the alert or the clock, runs a few frames so that the layout can follow, and then reads the
 * nodes.
 */
using Zindle.Platform.Graphics;
using Zindle.Platform.UI;

namespace Zindle.Tests.Screens.Account;

/// <summary>The mascot's side and the card share the window at any shape without overlapping.</summary>
[Collection(AccountCollection.Name)]
public sealed class AccountLayoutTests(AccountWorkspace workspace) : LoginTestBase(workspace)
{
    private RectF Screen(string name) => App.Node(name).GetComponent<RectTransform>()!.ScreenRect;

    [Theory]
    [InlineData(1280, 720, true)]
    [InlineData(1024, 768, false)]
    [InlineData(800, 800, false)]
    public void The_mascot_and_its_alerts_stay_beside_the_card(int width, int height, bool fullSize)
    {
        App.Backend.SetWindowSize(width, height);
        App.Login.ShowAlert("Username or password is incorrect!");
        App.Frame(3);

        var card = Screen("LoginPanel");
        float scale = App.Node("MascotSide").LocalScale.X;
        // The wide window keeps the scale at exactly 1; the two narrower shapes must shrink the
        // mascot's side.
        Assert.Equal(fullSize, scale == 1f);
        // The mascot's picture has its own margin: its rectangle may reach a little under the card.
        float margin = 40 * card.Width / 1000;
        Assert.True(Screen("zindleAnimator").XMax <= card.X + margin + 0.5f, $"mascot ends at {Screen("zindleAnimator").XMax}, card starts at {card.X}");
        // The alert has no such margin, so it must end where the card starts.
        Assert.True(Screen("alertObject").XMax <= card.X + 0.5f, $"alert ends at {Screen("alertObject").XMax}, card starts at {card.X}");
        Assert.True(Screen("zindleAnimator").X >= 0);
    }

    [Fact]
    public void An_alert_takes_the_speech_bubbles_place_and_gives_it_back_when_it_goes()
    {
        Assert.True(App.Node("SpeechBubble").ActiveInHierarchy);
        App.Login.ShowAlert("Username or password is incorrect!");
        App.Frame(2);
        Assert.True(App.Node("alertObject").ActiveInHierarchy);
        Assert.False(App.Node("SpeechBubble").ActiveInHierarchy);

        // One simulated step of 3.1 s outlasts the alert, so the test need not wait in real time.
        App.Clock.SetNextDelta(3.1f);
        App.Frame(2);
        Assert.False(App.Node("alertObject").ActiveInHierarchy);
        Assert.True(App.Node("SpeechBubble").ActiveInHierarchy);
    }
}
