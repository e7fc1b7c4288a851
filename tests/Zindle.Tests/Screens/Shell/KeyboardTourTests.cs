using Zindle.Games;
using Zindle.Platform.Input;
using Zindle.Platform.UI;
using Zindle.Screens.Questions;
using Zindle.Screens.Shell;
using Zindle.Tests.Screens.Account;

namespace Zindle.Tests.Screens.Shell;

/// <summary>
/// The whole game played with the keyboard alone, from the first start to a played question and
/// the sign-out: no tap, no click. Each screen and panel starts its focus where the member needs
/// it, Enter presses the primary action, Esc closes the top panel or opens the menu, and focus
/// never reaches what a panel covers.
/// </summary>
[Collection(AccountCollection.Name)]
public sealed class KeyboardTourTests(AccountWorkspace workspace) : LoginTestBase(workspace, wholeGame: true)
{
    private EventSystem Events => EventSystem.For(App.Host.Active);

    private string? Focused => Events.Focused?.Node.Name;

    private void Press(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        App.Backend.ScriptedInput.Key(key, modifiers);
        App.Frame(2);
    }

    private void Type(string text)
    {
        App.Backend.ScriptedInput.Type(text);
        App.Frame(2);
    }

    private void Scene(string name) => App.Until(() => App.Host.Active.Name == name, what: name);

    private bool Inside(Zindle.Platform.Scenes.Node panel) => Events.Focused is { } f && panel.SelfAndDescendants().Contains(f.Node);

    private void Calendar() => App.Until(() => ShellTabs.TabFor(App.Host.Active.Name) == ShellTab.Questions, what: "the calendar");

    /// <summary>Tabs until <paramref name="name"/> has the focus; the names met on the way come back.</summary>
    private List<string> TabTo(string name, int most = 30)
    {
        var met = new List<string>();
        for (int i = 0; i < most && Focused != name; i++)
        {
            Press(Key.Tab);
            met.Add(Focused ?? "-");
        }
        Assert.Equal(name, Focused);
        return met;
    }

    [Fact]
    public void From_the_first_start_to_a_played_question_and_the_sign_out_with_the_keyboard_alone()
    {
        // The first start asks for the workspace; typing goes straight into its field.
        Assert.True(App.Shown("setAccountObj"));
        App.Frame(2);
        Assert.Equal("accountURLInput", Focused);
        Type("demo");
        Press(Key.Enter);
        App.Settle();
        Assert.False(App.Shown("setAccountObj"));

        // The name and password are prefilled: the focus waits on Sign in, and Enter signs in.
        App.Frame(2);
        Assert.Equal("enterButton", Focused);
        Press(Key.Enter);
        Scene(SceneNames.Profile);

        // Profile starts on the way to the questions, with its ring: the keyboard is in use.
        App.Pass(0.5f);
        Assert.Equal("questionsButton", Focused);
        Assert.True(Events.FocusVisible);
        Press(Key.Enter);
        Calendar();

        // The calendar starts on the day it scrolls to (the latest, with questions still to play);
        // Left and Right go from day to day, and the focused day stays in view.
        var calendar = App.Host.Active.FindComponent<QuestionsSceneController>()!;
        App.Until(() => Focused == "plectrumBackground", what: "a day to take the focus");
        App.Pass(1.2f);
        var latest = Events.Focused!;
        Press(Key.Left);
        var before = Events.Focused!;
        Assert.NotSame(latest, before);
        Assert.True(Events.FocusVisible);
        var view = calendar.dateLine!.scrollView!.Viewport!.ScreenRect;
        var day = before.RectTransform.ScreenRect;
        Assert.True(day.X >= view.X && day.XMax <= view.XMax, $"the focused day {day} lies in the line's view {view}");
        Press(Key.Right);
        Assert.Same(latest, Events.Focused);

        // Enter opens the day; the side bar holds the focus on its first question to play.
        Press(Key.Enter);
        App.Until(() => calendar.daySideBar!.GetComponent<PanelSlider>()!.isShown, what: "the side bar");
        App.Pass(0.5f);
        var bar = calendar.daySideBar!;
        Assert.Same(bar.question1!.button, Events.Focused);
        Press(Key.Down);
        Assert.Same(bar.question2!.button, Events.Focused);
        Press(Key.Up);
        Assert.Same(bar.question1.button, Events.Focused);
        // Tab stays inside the side bar and ends on its close control.
        foreach (var _ in TabTo("dismissButton")) Assert.True(Inside(bar.Node), $"{Events.Focused?.Node.Path} is outside the side bar");
        Assert.True(Inside(bar.Node));
        // Esc closes it and gives the focus back to the day.
        Press(Key.Escape);
        App.Pass(0.5f);
        Assert.Same(latest, Events.Focused);
        Press(Key.Enter);
        App.Until(() => bar.GetComponent<PanelSlider>()!.isShown, what: "the side bar again");
        App.Pass(0.5f);
        Press(Key.Enter);
        Scene(SceneNames.MCQ);

        // The game: OK has the focus, its ring showing (the member came by keyboard), so Enter
        // starts without a Tab.
        App.Pass(0.5f);
        var game = App.Host.Active.FindComponent<ZindleGameSceneController>()!;
        Assert.Equal("okButton", Focused);
        Assert.True(Events.FocusVisible);
        Press(Key.Enter);
        App.Until(() => game.gameHasStarted, what: "the attempt");
        App.Pass(1.5f);
        // A stray Esc mid-question forfeits nothing.
        Press(Key.Escape);
        Assert.Equal(SceneNames.MCQ, App.Host.Active.Name);
        Press(Key.B);
        App.Pass(5f);
        Assert.True(game.okButton!.IsInteractable());
        Assert.Equal("okButton", Focused);
        Press(Key.Enter);
        App.Pass(1.2f);
        Calendar();

        // With no panel open Esc opens the menu, which starts on its first entry; a second Esc closes it.
        App.Until(() => Focused == "plectrumBackground", what: "the day to take the focus again");
        App.Pass(1.5f);
        var menu = App.Host.Active.FindComponent<MainMenuHandler>()!;
        var opener = Events.Focused;
        Press(Key.Escape);
        App.Pass(0.4f);
        Assert.True(menu.IsOpen);
        Assert.True(Inside(menu.menuRoot!), $"the focus ({Events.Focused?.Node.Path ?? "none"}) is in the menu");
        Press(Key.Escape);
        App.Pass(0.4f);
        Assert.False(menu.IsOpen);
        Assert.Same(opener, Events.Focused);

        // The privacy policy holds the focus on its close control: Tab never reaches the menu behind it.
        Press(Key.Escape);
        App.Pass(0.4f);
        TabTo("privacyButton");
        Press(Key.Enter);
        App.Until(() => menu.WebContent is { IsShown: true }, 30, "the privacy policy");
        App.Pass(0.5f);
        Assert.Equal("closeButton", Focused);
        Press(Key.Tab);
        Assert.Equal("closeButton", Focused);
        Press(Key.Enter);
        App.Pass(0.5f);
        Assert.Equal("privacyButton", Focused);

        // Sign out, still inside the menu.
        TabTo("logoutButton");
        Press(Key.Enter);
        Scene(SceneNames.Login);
        Assert.DoesNotContain(App.Opened, a => !a.Contains("/log-out", StringComparison.Ordinal));
    }
}
