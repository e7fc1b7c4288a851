/*
 * Finds dead ends by pressing buttons and comparing the scene names the loader is asked for with
 * the scenes the host has registered. States gives a list of named states, each with an action
 * that brings the game there from wherever it is. The main test prepares a state, collects the
 * paths of its pressable buttons, then prepares the state anew before each tap, since the previous
 * tap may have changed the screen. Requested names arrive through the loader's event, which Listen
 * subscribes to once, in a list cleared before each tap. The other tests check that the day's side
 * bar leaves out unbuilt games, and that turns and tabs stay put when their target is missing.
 */
using System.Numerics;
using Zindle.Core;
using Zindle.Platform.UI;
using Zindle.Records;
using Zindle.Screens.Questions;
using Zindle.Screens.Shell;
using Zindle.Server;
using Zindle.Tests.Screens.Account;

namespace Zindle.Tests.Screens.Shell;

/// <summary>
/// The guard against dead ends, on the whole game as built (only the scenes the build registers):
/// every button a member can see and press on every built screen, in each of its states, leads to
/// a scene the build has; a scene the build lacks has no visible way in. It holds as missing scenes
/// arrive: their entries then appear, and lead somewhere.
/// </summary>
[Collection(AccountCollection.Name)]
public sealed class NoDeadEndsTests(AccountWorkspace workspace) : LoginTestBase(workspace, wholeGame: true)
{
    /// <summary>
    /// Filled by the loader's LoadRequested event, so it also holds names whose scene never loads,
    /// which are the ones the walk looks for.
    /// </summary>
    private readonly List<string> requested = [];
    private bool listening;

    private SceneLoader Loader => App.Game.sceneLoader!;

    private void Listen()
    {
        // The walk calls this again before each tap; without the guard the handler would be added
        // each time and one request would be recorded many times.
        if (listening) return;
        listening = true;
        Loader.LoadRequested += requested.Add;
    }

    private void EnsureSignedIn()
    {
        // Set even when already signed in, because the first-visit login state blanks the address.
        App.Game.SetCurrentAccountURL(Workspace.Demo);
        // Both the token and a user name are needed to skip the sign-in. Game puts in a blank User
        // for this reason: the missing name forces a new sign-in.
        if (OAuthController.Instance.userToken != null && App.Game.currentUser?.username != null) return;
        bool done = false;
        string? error = null;
        // Either error callback also sets done, so a failed sign-in ends the wait and shows its
        // message in the assertion below instead of running into the time limit.
        APIManager.Instance.Login("demo", "demo1234", _ => APIManager.Instance.GetUser(u =>
        {
            App.Game.currentUser = u;
            done = true;
        }, (e, _) => (error, done) = (e, true)), (e, _) => (error, done) = (e, true));
        App.Until(() => done, what: "the sign-in");
        Assert.Null(error);
    }

    private void Load(string scene)
    {
        Loader.LoadScene(scene);
        App.Frame(2);
        // A state that cannot be reached fails here, before the buttons of some other screen are
        // walked in its name.
        Assert.Equal(scene, App.Host.Active.Name);
    }

    // ---- the screens, each in the states it can be in ------------------------------------

    private void LoginFirstVisit()
    {
        App.Game.SetCurrentFirebaseTopicPrefix("");
        App.Game.SetCurrentAccountURL("");
        Load(SceneNames.Login);
    }

    /// <summary>
    /// Differs from the first visit only in the workspace address, which is set before the load so
    /// that the screen opens with it.
    /// </summary>
    private void LoginForm()
    {
        App.Game.SetCurrentFirebaseTopicPrefix("");
        App.Game.SetCurrentAccountURL(Workspace.Demo);
        Load(SceneNames.Login);
    }

    private void LoginReminder()
    {
        LoginForm();
        App.Login.ForgottenPasswordPressed();
    }

    private void SignedIn(string scene)
    {
        EnsureSignedIn();
        Load(scene);
    }

    private void ProfileMenu()
    {
        SignedIn(SceneNames.Profile);
        App.Host.Active.FindComponent<MainMenuHandler>()!.OpenMenu();
    }

    private QuestionsSceneController Calendar()
    {
        SignedIn(SceneNames.QuestionsForPhone);
        var c = App.Host.Active.FindComponent<QuestionsSceneController>()!;
        // The markers get their rounds after the scene has loaded, so the calendar counts as ready
        // once one marker has a round and can be pressed.
        App.Until(() => c.dateLine!.markers.Any(m => m.round != null && m.dayButton!.Interactable), what: "the month");
        return c;
    }

    private void CalendarDay(bool completed)
    {
        var c = Calendar();
        // Takes the last matching marker in the line and passes over rounds without questions.
        // Last throws if the demo data has no such day.
        var day = c.dateLine!.markers.Last(m => m.round is { } r && r.hasBeenCompleted == completed && (r.questions?.Count ?? 0) > 0);
        day.GetRound();
        // A finished day opens the feedback panel, an unfinished one the side bar, so the sign to
        // wait for depends on the kind of day.
        App.Until(() => completed ? c.feedbackView!.isOpen : c.daySideBar!.GetComponent<PanelSlider>()!.isShown, what: "the day");
    }

    private void Game(bool result)
    {
        // Each press of OK plays a question: the demo data starts afresh, and so does the sign-in.
        Workspace.Reset();
        OAuthController.Instance.Reset();
        App.Game.currentUser = new User();
        CalendarDay(completed: false);
        var bar = App.Host.Active.FindComponent<DaySideBarHandler>()!;
        App.Pass(0.5f);
        // Takes the first question without a last score; the pattern also passes over slots that
        // hold no question.
        new[] { bar.question1!, bar.question2!, bar.question3! }.First(q => q.question is { hasLastScore: false }).EnterGameForQuestion();
        App.Frame(2);
        Assert.Equal(SceneNames.MCQ, App.Host.Active.Name);
        App.Pass(0.5f);
        if (!result) return;
        var game = App.Host.Active.FindComponent<Zindle.Games.ZindleGameSceneController>()!;
        // Plays the attempt through with one answer, the A key. OK being pressable again at the
        // end marks the result state.
        game.StartEndGame();
        App.Until(() => game.gameHasStarted, what: "the attempt");
        App.Pass(1.5f);
        App.Backend.ScriptedInput.Key(Zindle.Platform.Input.Key.A);
        App.Pass(5f);
        Assert.True(game.okButton!.IsInteractable());
    }

    // A screen of the scene table with no state of its own here is walked as it opens.
    private List<(string Name, Action Prepare)> States()
    {
        var states = KnownStates().ToList();
        // A scene counts as covered when its name stands before a state's comma or is among the
        // scenes Screens gives for that state. The orientation scene is left out, as it only
        // passes the member on to another scene.
        foreach (var scene in SceneNames.All.Where(App.Host.HasScene))
            if (scene != SceneNames.OrientationChange && !states.Any(s => s.Name.Split(',')[0] == scene || Screens(s.Name).Contains(scene)))
                states.Add((scene, () => SignedIn(scene)));
        return states;
    }

    /// <summary>
    /// Turns a state's name into the scenes it covers: "Game, result" gives MCQ, "Calendar" gives
    /// both the phone and the tablet layout, and "Profile, menu" falls through to Profile itself.
    /// </summary>
    private static string[] Screens(string state) => state.Split(',')[0] switch
    {
        "Calendar" => [SceneNames.QuestionsForPhone, SceneNames.QuestionsForTablet],
        "Game" => [SceneNames.MCQ],
        var s => [s],
    };

    /// <summary>
    /// The part of the name before the comma must be a scene name or a key in Screens; otherwise
    /// its scene is taken for uncovered and walked a second time.
    /// </summary>
    private (string Name, Action Prepare)[] KnownStates() =>
    [
        ("Login, first visit", LoginFirstVisit),
        ("Login", LoginForm),
        ("Login, reminder", LoginReminder),
        ("SignUp", () => Load(SceneNames.SignUp)),
        ("ReLogin", () => Load(SceneNames.ReLogin)),
        ("ForceUpdate", () => Load(SceneNames.ForceUpdate)),
        ("PasswordChange", () => SignedIn(SceneNames.PasswordChange)),
        ("Profile", () => SignedIn(SceneNames.Profile)),
        ("Profile, menu", ProfileMenu),
        ("Calendar", () => Calendar()),
        ("Calendar, open day", () => CalendarDay(completed: false)),
        ("Calendar, finished day", () => CalendarDay(completed: true)),
        ("Game, instructions", () => Game(result: false)),
        ("Game, result", () => Game(result: true)),
    ];

    // What a member can press: shown, enabled, on screen, and the top-most thing under its centre.
    private List<string> PressableButtons()
    {
        var events = EventSystem.For(App.Host.Active);
        // The rectangles and the raycast below depend on a current layout.
        events.UpdateLayout();
        var found = new List<string>();
        foreach (var b in App.Host.Active.FindComponents<Button>())
        {
            if (!b.IsActiveAndEnabled || !b.IsInteractable()) continue;
            // The days only open the side bar or the feedback panel, walked as states of their own.
            if (b.Node.GetComponentInParent<DateMarkerHandler>() != null) continue;
            var r = b.RectTransform.ScreenRect;
            var centre = r.Center;
            // The tap will land on the centre, so the centre decides: a button 40 wide starting at
            // X 1270 has its centre at 1290, outside the 1280 by 720 screen, and is left out
            // though part of it shows.
            if (r.Width <= 1 || r.Height <= 1 || centre.X < 0 || centre.Y < 0 || centre.X > 1280 || centre.Y > 720) continue;
            var hit = events.Raycast(centre);
            // The ray may hit a label or image inside the button, hence the search through the
            // parents. A button covered by a panel yields another button or none and is skipped.
            if (hit?.Node.GetComponentInParent<Button>() != b) continue;
            // The path is kept and not the button, because the state is prepared again before the
            // tap and the button has to be found in the newly loaded scene.
            found.Add(b.Node.Path);
        }
        return found;
    }

    [Fact]
    public void Every_button_a_member_can_press_leads_to_a_scene_of_the_build()
    {
        var registered = App.Host.SceneNames.ToHashSet();
        Listen();
        var pressed = new List<string>();
        var deadEnds = new List<string>();
        foreach (var (state, prepare) in States())
        {
            prepare();
            // Panels have sprung in and the line has scrolled.
            App.Pass(1.2f);
            var buttons = PressableButtons();
            foreach (var path in buttons)
            {
                prepare();
                App.Pass(1.2f);
                Listen();
                // Preparing the state requests scenes too; clearing after it leaves only what the
                // tap causes.
                requested.Clear();
                var node = App.Host.Active.Find(path);
                // A button that is gone or disabled after the new preparation is passed over and
                // does not count as pressed.
                if (node?.GetComponent<Button>() is not { } button || !button.IsActiveAndEnabled) continue;
                var r = button.RectTransform.ScreenRect;
                App.Backend.ScriptedInput.Tap(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
                App.Frame(3);
                App.Pass(1.5f);
                // A flow the press started (a sign-in, a fetch) ends before the next state is set up.
                App.Settle();
                App.Pass(1.5f);
                pressed.Add($"{state}: {path}");
                // Judged by the request, not by the screen reached, because a load of a missing
                // scene may leave the member where they were.
                foreach (var scene in requested.Where(s => !registered.Contains(s)))
                    deadEnds.Add($"{state}: {path} leads to \"{scene}\", which this build lacks");
            }
        }
        Assert.Empty(deadEnds);
        // Every screen with controls had some pressed (a walk that finds nothing guards nothing).
        Assert.True(pressed.Count > 30, string.Join("\n", pressed));
    }

    [Fact]
    public void Questions_of_games_the_build_lacks_are_not_offered_and_never_come_next()
    {
        CalendarDay(completed: false);
        var bar = App.Host.Active.FindComponent<DaySideBarHandler>()!;
        var types = Enum.GetValues<ZindleQuestionType>();
        foreach (var type in types)
        {
            // Indexed by the enum's numeric value, so the names must stand in the enum's order;
            // one out of place would give the question another type than the loop's.
            string[] display = ["catapult", "penny-pusher", "shootout", "standard", "the-claw", "whackamole"];
            int answers = type == ZindleQuestionType.WhackAMole ? 6 : 3;
            var q = new Question { id = "q-" + type, zindleDisplayType = display[(int)type], answers = Enumerable.Range(0, answers).Select(i => new Answer { body = "a" + i, correct = i == 0 }).ToList() };
            var mcq = new Question { id = "mcq", zindleDisplayType = "standard", answers = [new Answer { body = "a", correct = true }, new Answer { body = "b" }, new Answer { body = "c" }] };
            // The standard question comes first, so the one under test lands in the second slot
            // and is a candidate to follow the first.
            bar.OpenSideBarForRound(new Round { id = "r", questions = [mcq, q] });
            bool built = App.Host.HasScene(SceneLoader.SceneForQuestionType(q.zindleQuestionType));
            Assert.Equal(built, bar.question2!.Node.ActiveInHierarchy);
            // Coming next asks for more than being shown: the scene must exist and the question's
            // format must be valid.
            Assert.Equal(built && q.formatIsValid, bar.question1!.nextQuestions.Contains(q));
        }
        Assert.Contains(types, t => !App.Host.HasScene(SceneLoader.SceneForQuestionType(t)) || t == ZindleQuestionType.Standard);
    }

    [Fact]
    public void A_turn_towards_a_screen_the_build_lacks_never_leaves_and_a_tab_is_marked_only_when_its_scene_loads()
    {
        SignedIn(SceneNames.Profile);
        Listen();
        MainMenuHandler menu;
        NavigationBarHandler bar;
        const string missing = "NotBuiltYet";
        // The refused turn still raises the load request, but neither the scene nor the device's
        // orientation may change.
        Loader.LoadSceneWithOrientationChange(missing, ScreenOrientation.Portrait);
        App.Pass(1.5f);
        Assert.Equal(SceneNames.Profile, App.Host.Active.Name);
        Assert.Equal(ScreenOrientation.LandscapeLeft, DeviceScreen.Orientation);
        Assert.Contains(missing, requested);

        // Reached anyway (opened by name), the turn goes back where the member came from.
        string back = Loader.lastSceneLoadedName;
        Loader.nextSceneToLoadName = missing;
        // Goes through the host and not the loader, whose check would stop the turn before this
        // scene opened.
        App.Host.LoadScene(SceneNames.OrientationChange);
        App.Frame(2);
        App.Pass(0.3f);
        Assert.Equal(back, App.Host.Active.Name);

        // The rest only applies while the leaderboard scene is missing; once it is registered, its
        // tab is meant to show and load.
        if (App.Host.HasScene(SceneNames.Leaderboard)) return;
        SignedIn(SceneNames.Profile);
        menu = App.Host.Active.FindComponent<MainMenuHandler>()!;
        bar = App.Host.Active.FindComponent<NavigationBarHandler>()!;
        Assert.False(bar.leaderboardButton!.Node.ActiveInHierarchy);
        // The tab is hidden, so the handler is called directly. The mark must stay on the profile
        // tab, as no other scene has loaded.
        menu.LoadLeaderboardScene();
        App.Frame(2);
        Assert.Equal(SceneNames.Profile, App.Host.Active.Name);
        Assert.Equal(ShellTabs.SelectedColour, ShellTabs.LabelOf(bar.profileButton)!.Color);
        Assert.Equal(ShellTabs.UnselectedColour, ShellTabs.LabelOf(bar.leaderboardButton)!.Color);
    }
}
