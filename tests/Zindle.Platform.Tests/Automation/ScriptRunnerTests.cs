/*
 * Runs automation scripts against a headless SceneHost on a manual clock and checks what the
 * scene's controls saw. The constructor registers two scenes, loads "Menu" and builds a runner
 * that writes to a temporary folder; xUnit creates a new instance for each test, so controls and
 * time start fresh. Step, Run and the methods named after steps play frames themselves, so a test
 * can assert as soon as they return, and a step that does not hold throws. The game-loop test
 * instead calls BeforeFrame and RunFrame in turn and reads the outcome from the runner.
 */
using System.Numerics;
using System.Text.Json;
using Zindle.Platform.Automation;
using Zindle.Platform.Graphics;
using Zindle.Platform.Hosting;
using Zindle.Platform.Input;
using Zindle.Platform.Scenes;
using Zindle.Platform.Timing;

namespace Zindle.Platform.Tests.Automation;

public sealed class ScriptRunnerTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("zindle-script-").FullName;
    private readonly ManualClock clock = new(new DateTime(2026, 6, 15, 9, 30, 0));
    /// <summary>
    /// The tests' fractions are of this 1000 by 500 window, so 0.2 and 0.25 mean the point (200,
    /// 125).
    /// </summary>
    private readonly HeadlessBackend backend = new(1000, 500);
    private readonly SceneHost host;
    private readonly ScriptRunner runner;
    /// <summary>
    /// These three are filled in when the "Menu" builder runs, so they are usable only after the
    /// scene is loaded.
    /// </summary>
    private ScriptButton button = null!;
    private ScriptField field = null!;
    private ScriptLabel status = null!;

    public ScriptRunnerTests()
    {
        host = new SceneHost(clock, backend);
        host.Register("Menu", s =>
        {
            var canvas = s.CreateNode("Canvas");
            button = canvas.AddChild("enterButton").AddComponent<ScriptButton>();
            button.Rect = new RectF(100, 100, 200, 50);
            button.Text = "Enter";
            field = canvas.AddChild("Form").AddChild("username").AddComponent<ScriptField>();
            field.Rect = new RectF(100, 200, 300, 40);
            field.Text = "old text";
            status = canvas.AddChild("status").AddComponent<ScriptLabel>();
            // Its text contains "CORRECT!", so a search that counted inactive nodes would end the
            // wait for that word at once.
            var hidden = canvas.AddChild("hiddenButton");
            hidden.AddComponent<ScriptLabel>().Text = "INCORRECT!";
            hidden.SetActive(false);
            s.CreateNode("Backdrop").AddComponent<Backdrop>();
        });
        host.Register("Next", s => s.CreateNode("Title").AddComponent<ScriptLabel>().Text = "Welcome to the next scene");
        host.LoadSceneNow("Menu");
        runner = ScriptRunner.ForHeadless(host, dir);
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Has no screen bounds, which makes it the node that can't be tapped, and gives the screenshot
    /// test something to paint: red over the top left quarter of the window.
    /// </summary>
    private sealed class Backdrop : Component, IDrawable
    {
        public DrawLayer Layer => DrawLayer.Screen;
        public int SortingOrder => 0;
        public float Depth => 0;
        public void Draw(RenderContext c) => c.Renderer.FillRect(new RectF(0, 0, 500, 250), Color.Red);
    }

    [Fact]
    public void Tap_presses_and_releases_at_the_centre_of_a_node_found_by_path_or_name()
    {
        runner.Step("tap #enterButton");
        runner.Step("tap Canvas/enterButton");
        Assert.Equal(2, button.Clicks);
        var began = button.Seen.First(t => t.Touch.Phase == TouchPhase.Began).Touch;
        // The rectangle starts at (100, 100) and measures 200 by 50, so its centre is (200, 125).
        Assert.Equal(new Vector2(200, 125), began.Position);
    }

    [Fact]
    public void Tap_text_taps_the_first_of_its_texts_that_is_on_screen()
    {
        // "INCORRECT!" is on a hidden node, so the tap goes to the button showing "Enter".
        runner.Step("tap-text \"nowhere\" \"INCORRECT!\" \"Ent\"");
        Assert.Equal(1, button.Clicks);
        // With "Ent" left out, no candidate is visible, and the message must name each text that
        // was tried.
        var e = Assert.Throws<ScriptFailedException>(() => runner.Step("tap-text \"nowhere\" \"INCORRECT!\""));
        Assert.Contains("no visible text contains 'nowhere' or 'INCORRECT!'", e.Message);
    }

    [Fact]
    public void Tap_at_takes_fractions_of_the_window()
    {
        runner.Step("tap-at 0.2 0.25");
        Assert.Equal(1, button.Clicks);
        Assert.Equal(new Vector2(200, 125), button.Seen[0].Touch.Position);
    }

    [Theory]
    [InlineData("tap #nope", "no node '#nope' in the scene 'Menu'")]
    [InlineData("tap Canvas/missing", "no node 'Canvas/missing'")]
    [InlineData("tap #hiddenButton", "the node 'Canvas/hiddenButton' is not active")]
    [InlineData("tap #Backdrop", "the node 'Backdrop' has no rectangle on screen")]
    [InlineData("expect-text \"Welcome\"", "no visible text contains \"Welcome\"")]
    [InlineData("expect-no-text \"Ent\"", "a visible text contains \"Ent\": \"Enter\"")]
    [InlineData("wait-text \"never\" 2", "no visible text contains \"never\"")]
    [InlineData("wait-scene Next 1", "the scene 'Next' did not appear (active: 'Menu')")]
    public void A_step_that_does_not_hold_fails_with_a_clear_message(string step, string message)
    {
        var e = Assert.Throws<ScriptFailedException>(() => runner.Step(step));
        Assert.Contains(message, e.Message);
        Assert.StartsWith("line 1: " + step, e.Message);
    }

    [Fact]
    public void Waiting_steps_end_when_their_condition_holds_in_game_time()
    {
        status.Schedule(2f, () => status.Text = "CORRECT! +250 XP");
        double start = clock.RealTime;
        runner.Step("wait-text \"CORRECT!\" 15");
        // The wait must end soon after the text appears at 2 s and not use up its limit of 15 s;
        // the 0.1 s of slack allows for whole frames.
        Assert.InRange(clock.RealTime - start, 2.0, 2.1);

        status.Schedule(0.5f, () => host.LoadScene("Next"));
        runner.Run("wait-scene Next\nexpect-text Welcome\nwait 1.5");
        Assert.Equal("Next", host.Active.Name);
        // About 2 s have passed already; the scene change adds 0.5 s and the last wait 1.5 s,
        // which makes 4 s plus some frames.
        Assert.InRange(clock.RealTime - start, 4.0, 4.2);
    }

    [Fact]
    public void Inactive_nodes_show_no_text()
    {
        runner.Step("expect-no-text \"INCORRECT!\"");
        Assert.DoesNotContain("INCORRECT!", SceneInspector.VisibleTexts(host));
    }

    [Fact]
    public void Drag_moves_from_the_node_to_the_point_over_the_given_time()
    {
        runner.Step("drag #enterButton 0.5 0.8 0.25");
        // Frames in which the touch rests are dropped, so the first entry is the press and the
        // last the release.
        var phases = button.Seen.Where(s => s.Touch.Phase != TouchPhase.Stationary).ToList();
        Assert.Equal(TouchPhase.Began, phases[0].Touch.Phase);
        Assert.Equal(new Vector2(200, 125), phases[0].Touch.Position);
        Assert.Equal(TouchPhase.Ended, phases[^1].Touch.Phase);
        // Half of 1000 and 0.8 of 500 give the end point (500, 400).
        Assert.Equal(new Vector2(500, 400), phases[^1].Touch.Position);
        // The path runs from x 200 to x 500, so a point well between them proves that the touch
        // glides and doesn't jump.
        Assert.Contains(phases, p => p.Touch.Phase == TouchPhase.Moved && p.Touch.Position.X is > 250 and < 450);
        double moved = phases.Last(p => p.Touch.Phase == TouchPhase.Moved).Time - phases[0].Time;
        // Measured from the press to the last move, the drag takes its 0.25 s, give or take a few
        // frames.
        Assert.InRange(moved, 0.24, 0.32);
    }

    [Fact]
    public void Drag_to_text_ends_on_the_centre_of_the_text_that_contains_the_words()
    {
        status.Text = "Target: the castle";
        status.Rect = new RectF(600, 300, 200, 40);
        runner.DragToText("#enterButton", "the castle");
        var phases = button.Seen.Where(s => s.Touch.Phase != TouchPhase.Stationary).ToList();
        Assert.Equal(new Vector2(200, 125), phases[0].Touch.Position);
        Assert.Equal(TouchPhase.Ended, phases[^1].Touch.Phase);
        // The label starts at (600, 300) and measures 200 by 40, so its centre is (700, 320). Part
        // of its text is enough to find it.
        Assert.Equal(new Vector2(700, 320), phases[^1].Touch.Position);
        var e = Assert.Throws<ScriptFailedException>(() => runner.DragToText("#enterButton", "the moat"));
        Assert.Contains("no visible text contains 'the moat'", e.Message);
    }

    [Fact]
    public void Key_until_text_presses_until_the_text_shows_key_while_text_while_it_shows_and_both_fail_after_their_presses()
    {
        int presses = 0;
        // Only the third press shows B; every other press shows A. The first call therefore needs
        // three presses, and the fourth press brings A back.
        status.Node.AddComponent(new KeyCounter { onPress = () => status.Text = ++presses == 3 ? "Aiming at: B" : "Aiming at: A" });
        runner.KeyUntilText("Down", "Aiming at: B");
        Assert.Equal(3, presses);
        runner.KeyUntilText("Down", "Aiming at: A");
        Assert.Equal(4, presses);
        var e = Assert.Throws<ScriptFailedException>(() => runner.KeyUntilText("Down", "Aiming at: C", 2));
        Assert.Contains("no visible text contains \"Aiming at: C\" after 2 presses of Down", e.Message);
        // The limit of 2 allows presses 5 and 6, which both show A, before the step gives up.
        Assert.Equal(6, presses);

        // The text is checked before a key is sent: B is already gone, so the count stays at 6.
        runner.KeyWhileText("Down", "Aiming at: B");
        Assert.Equal(6, presses);
        e = Assert.Throws<ScriptFailedException>(() => runner.KeyWhileText("Down", "Aiming at: A", 2));
        Assert.Contains("still a visible text contains \"Aiming at: A\" after 2 presses of Down", e.Message);
        // Presses 7 and 8 both leave A showing, so the limit is reached and the step fails.
        Assert.Equal(8, presses);
    }

    private sealed class KeyCounter : Component
    {
        public Action? onPress;
        protected internal override void Update(float dt)
        {
            if (Host.Input.WasKeyPressed(Key.Down)) onPress?.Invoke();
        }
    }

    [Fact]
    public void Type_focuses_the_input_and_replaces_its_text_and_key_sends_modifiers()
    {
        // The field starts with "old text" and appends what is typed unless Ctrl+A came first, so
        // an exact match proves that the runner selected everything after focusing it.
        runner.Step("type #username \"demo user\"");
        Assert.Equal("demo user", field.Text);
        runner.Step("key Shift+Tab");
        // The field records keys whether or not it has the focus, so this checks the chord alone.
        Assert.Contains((Key.Tab, KeyModifiers.Shift), field.Keys);
    }

    [Fact]
    public void Key_until_presses_each_key_in_turn_until_the_text_shows_and_fails_when_none_brings_it()
    {
        // Down moves a highlight through three items; the script picks "Settings" by keyboard.
        string[] items = ["Play", "Settings", "Quit"];
        int at = 0;
        status.Text = "> " + items[at];
        field.Node.AddComponent(new KeyHook(k =>
        {
            if (k == Key.Down) at = Math.Min(at + 1, items.Length - 1);
            status.Text = "> " + items[at];
        }));
        // Up changes nothing at the top of the list, and the first Down reaches "Settings". The
        // two Downs left over must not be sent, or the highlight would move on to "Quit".
        runner.Step("key-until \"> Settings\" Up Down Down Down");
        Assert.Equal(1, at);
        Assert.Equal([Key.Up, Key.Down], field.Keys.Select(k => k.Key));

        // From "Settings" the first Down goes to "Quit" and the second stays there, so the keys
        // run out without a match.
        var e = Assert.Throws<ScriptFailedException>(() => runner.Step("key-until \"> Help\" Down Down"));
        Assert.Contains("no visible text contains \"> Help\" after Down, Down", e.Message);
        // An unknown key name is refused while parsing, before any key is pressed.
        Assert.Throws<ScriptFailedException>(() => ScriptParser.ParseLine("key-until \"x\" Sideways"));
    }

    private sealed class KeyHook(Action<Key> pressed) : Component
    {
        protected internal override void Update(float dt)
        {
            foreach (var k in Host.Input.KeysPressed) pressed(k);
        }
    }

    [Fact]
    public void Type_without_a_node_goes_to_the_focused_control_and_expect_focus_names_it()
    {
        // Added before the scene is loaded, so that it is there when the builder creates the
        // controls.
        host.Services.Add(new Zindle.Platform.Text.TextEngine(host.Renderer));
        host.Register("Keys", s =>
        {
            var canvas = Zindle.Platform.UI.UiBuilder.Canvas(s);
            var ui = new Zindle.Platform.UI.UiBuilder(Zindle.Platform.UI.UiTheme.Default);
            var name = ui.InputField(canvas.Node, "nameInput");
            ui.Button(canvas.Node, "okButton", "OK").RectTransform.AnchoredPosition = new Vector2(0, -300);
            canvas.Node.AddComponent(new Zindle.Platform.UI.FocusScope { InitialFocus = () => name });
        });
        host.LoadSceneNow("Keys");
        // The short wait lets frames run so that the scope can give the input its initial focus.
        // With a single argument, type sends the text to whatever holds the focus, and Tab then
        // moves on to the button.
        runner.Run("wait 0.1\nexpect-focus #nameInput\ntype \"Sam\"\nkey Tab\nexpect-focus #okButton");
        Assert.Equal("Sam", host.Active.FindByName("nameInput")!.GetComponent<Zindle.Platform.UI.InputField>()!.Text);
        var wrong = Assert.Throws<ScriptFailedException>(() => runner.Step("expect-focus #nameInput"));
        // The message must name the control that does have the focus.
        Assert.Contains("okButton", wrong.Message);
    }

    [Fact]
    public void The_steps_by_name_quote_what_they_are_given()
    {
        // Quotes, a backslash and a # all mean something to the parser, so the method has to
        // escape them for the text to arrive unchanged.
        runner.Type("#username", "say \"hi\" \\ # not a comment");
        Assert.Equal("say \"hi\" \\ # not a comment", field.Text);
        runner.Tap("Canvas/enterButton");
        runner.ExpectText("Enter");
        Assert.Equal(1, button.Clicks);
        Assert.Throws<ScriptFailedException>(() => runner.WaitText("never", 0.5f));
    }

    [Fact]
    public void Set_date_changes_the_day_and_keeps_the_time_of_day()
    {
        runner.Step("set-date 2026-12-05");
        Assert.Equal(new DateOnly(2026, 12, 5), DateOnly.FromDateTime(clock.Now));
        // The clock starts at 9:30, so the hour shows that only the date was replaced.
        Assert.Equal(9, clock.Now.Hour);
    }

    [Fact]
    public void Screenshot_paints_the_frame_and_dump_writes_the_active_tree()
    {
        // The folder is new and has no "shots" directory, so the step must create it. The wait
        // lets frames run before the picture is taken.
        runner.Run("wait 0.1\nscreenshot shots/menu.png\ndump tree.json");
        var png = File.ReadAllBytes(Path.Combine(dir, "shots/menu.png"));
        // These four bytes open the PNG signature.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        using var bitmap = SkiaSharp.SKBitmap.Decode(png);
        Assert.Equal((1000, 500), (bitmap.Width, bitmap.Height));
        // The first pixel lies in the red backdrop, which covers 500 by 250; the second lies
        // outside it and stays black.
        Assert.Equal(new SkiaSharp.SKColor(230, 41, 55), bitmap.GetPixel(10, 10));
        Assert.Equal(new SkiaSharp.SKColor(0, 0, 0), bitmap.GetPixel(990, 490));

        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "tree.json")));
        var nodes = doc.RootElement.GetProperty("nodes").EnumerateArray().ToList();
        // Single throws unless exactly one entry matches, so a node listed twice would fail here
        // as well.
        var enter = nodes.Single(n => n.GetProperty("path").GetString() == "Canvas/enterButton");
        Assert.Equal("Enter", enter.GetProperty("text").GetString());
        Assert.Equal(100, enter.GetProperty("rect").GetProperty("x").GetSingle());
        Assert.Equal("label", enter.GetProperty("state").GetProperty("flavour").GetString());
        Assert.Equal("ScriptButton", enter.GetProperty("kind")[0].GetString());
        Assert.DoesNotContain(nodes, n => n.GetProperty("path").GetString() == "Canvas/hiddenButton");
    }

    [Fact]
    public void Quit_ends_the_script_and_skips_the_rest()
    {
        // The second line is valid but would fail if it ran, so an empty Failure proves that it
        // was skipped.
        runner.Run("quit\ntap #nope");
        Assert.True(runner.QuitRequested);
        Assert.Null(runner.Failure);
    }

    [Fact]
    public void In_the_game_loop_a_failed_step_stops_the_script_and_events_record_each_outcome()
    {
        var lines = new List<string>();
        using var events = new Zindle.Platform.Diagnostics.EventLog(null, () => clock.RealTime);
        events.Written += lines.Add;
        var looped = new ScriptRunner(host, backend.ScriptedInput, null, dir, events);
        looped.Load(ScriptParser.Parse("tap #enterButton\ntap #nope\ntap #enterButton"));
        // The cap of 20 frames keeps a script that never finishes from hanging the test.
        // BeforeFrame comes first so that the frame sees the input it queues.
        for (int i = 0; i < 20 && !looped.IsFinished; i++)
        {
            looped.BeforeFrame();
            host.RunFrame();
        }
        Assert.True(looped.IsFinished);
        Assert.False(looped.Succeeded);
        Assert.Equal(1, button.Clicks);
        // One line for the tap that worked and one for the tap that failed; the third step never
        // ran, which is also why the button counts a single click.
        Assert.Equal(2, lines.Count);
        Assert.Contains("\"ok\":true", lines[0]);
        Assert.Contains("\"ok\":false", lines[1]);
        Assert.Contains("no node", lines[1]);
    }
}
