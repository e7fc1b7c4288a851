using System.Globalization;
using System.Numerics;
using Zindle.Platform.Diagnostics;
using Zindle.Platform.Hosting;
using Zindle.Platform.Input;
using Zindle.Platform.Scenes;
using Zindle.Platform.Timing;

namespace Zindle.Platform.Automation;

/// <summary>
/// Plays script steps against a host through scripted input. In the game loop, call
/// <see cref="BeforeFrame"/> before each frame; tests call <see cref="Run(string)"/> or
/// <see cref="Step"/>, which run the host's frames themselves (with a manual clock, waits cost no
/// real time). Timeouts are in seconds of the host clock's real time.
/// </summary>
public sealed class ScriptRunner
{
    /// <summary>How long a tap holds and a screenshot may take before the step fails.</summary>
    private const double ScreenshotTimeout = 5;
    /// <summary>Seconds a key-until-text or key-while-text press is given to show its effect before the next press.</summary>
    private const double KeyUntilTextSettle = 0.5;

    /// <summary>Frames a screen gets to show what a key changed before <c>key-until</c> looks again.</summary>
    private const int KeySettleFrames = 3;

    private readonly SceneHost host;
    private readonly ScriptedInputSource input;
    private readonly Queue<ScriptStep> queue = new();
    private IEnumerator<object?>? current;
    private ScriptStep? currentStep;

    public ScriptRunner(SceneHost host, ScriptedInputSource input, IScreenCapture? capture = null, string? outputDir = null, EventLog? events = null)
    {
        this.host = host;
        this.input = input;
        Capture = capture;
        OutputDir = Path.GetFullPath(outputDir ?? "screenshots");
        Events = events;
    }

    /// <summary>A runner for a host on the headless backend (tests).</summary>
    public static ScriptRunner ForHeadless(SceneHost host, string? outputDir = null)
    {
        var backend = host.Backend as HeadlessBackend ?? throw new ArgumentException("The host does not run on the headless backend.", nameof(host));
        return new ScriptRunner(host, backend.ScriptedInput, new HeadlessScreenCapture(backend.Recorder), outputDir);
    }

    public IScreenCapture? Capture { get; }

    /// <summary>Where <c>screenshot</c> and <c>dump</c> write relative names.</summary>
    public string OutputDir { get; }

    /// <summary>Where <c>drop</c> finds relative names: the script file's folder, else the working folder.</summary>
    public string? InputDir { get; set; }

    public EventLog? Events { get; }

    public bool IsFinished => current == null && queue.Count == 0;

    /// <summary>The message of the step that failed, or null.</summary>
    public string? Failure { get; private set; }

    public bool Succeeded => IsFinished && Failure == null;

    /// <summary>A <c>quit</c> step ran.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Queues steps for <see cref="BeforeFrame"/>.</summary>
    public void Load(IEnumerable<ScriptStep> steps)
    {
        foreach (var s in steps) queue.Enqueue(s);
    }

    /// <summary>Advances the script by one frame's worth; the caller then runs the frame.</summary>
    public void BeforeFrame()
    {
        while (true)
        {
            if (current == null)
            {
                if (Failure != null || QuitRequested || !queue.TryDequeue(out var next)) return;
                currentStep = next;
                current = Execute(next).GetEnumerator();
            }
            bool more;
            try
            {
                more = current.MoveNext();
            }
            catch (ScriptFailedException e)
            {
                Fail(currentStep!, e.Message);
                return;
            }
            if (more) return; // the step waits for a frame
            Report(currentStep!, ok: true, null);
            current = null;
        }
    }

    /// <summary>Runs a whole script on the host (tests); throws <see cref="ScriptFailedException"/> at the first step that fails.</summary>
    public void Run(string script) => RunSteps(ScriptParser.Parse(script));

    /// <summary>Runs one step line on the host (tests); throws <see cref="ScriptFailedException"/> if it does not hold.</summary>
    public void Step(string line) => RunSteps([ScriptParser.ParseLine(line) ?? throw new ArgumentException("The line holds no step.", nameof(line))]);

    // The steps by name, for tests: each runs frames until it holds, or throws ScriptFailedException.
    public void WaitScene(string name, float timeoutSeconds = 10) => Step($"wait-scene {Quote(name)} {Num(timeoutSeconds)}");
    public void Tap(string node) => Step($"tap {Quote(node)}");
    public void TapText(string text) => Step($"tap-text {Quote(text)}");
    public void TapAt(float x, float y) => Step($"tap-at {Num(x)} {Num(y)}");
    public void Drag(string node, float x, float y, float seconds = 0.25f) => Step($"drag {Quote(node)} {Num(x)} {Num(y)} {Num(seconds)}");
    public void DragToText(string node, string text, float seconds = 0.25f) => Step($"drag-to-text {Quote(node)} {Quote(text)} {Num(seconds)}");
    public void KeyUntilText(string chord, string text, int times = 5) => Step($"key-until-text {chord} {Quote(text)} {times}");
    public void KeyWhileText(string chord, string text, int times = 5) => Step($"key-while-text {chord} {Quote(text)} {times}");
    public void Type(string node, string text) => Step($"type {Quote(node)} {Quote(text)}");
    public void Key(string chord) => Step($"key {chord}");
    public void KeyUntil(string text, params string[] chords) => Step($"key-until {Quote(text)} {string.Join(' ', chords)}");
    public void Wait(float seconds) => Step($"wait {Num(seconds)}");
    public void WaitText(string text, float timeoutSeconds = 10) => Step($"wait-text {Quote(text)} {Num(timeoutSeconds)}");
    public void ExpectText(string text) => Step($"expect-text {Quote(text)}");
    public void ExpectNoText(string text) => Step($"expect-no-text {Quote(text)}");
    public void Screenshot(string file) => Step($"screenshot {Quote(file)}");
    public void Dump(string file) => Step($"dump {Quote(file)}");
    public void SetDate(DateOnly date) => Step($"set-date {date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)}");

    private static string Quote(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";
    private static string Num(float v) => v.ToString("0.####", CultureInfo.InvariantCulture);

    private void RunSteps(IEnumerable<ScriptStep> steps)
    {
        Failure = null;
        QuitRequested = false;
        Load(steps);
        // A hard stop in frames guards against a wait that can never end (a clock that does not move).
        for (long frames = 0; ; frames++)
        {
            BeforeFrame();
            if (Failure != null)
            {
                queue.Clear();
                throw new ScriptFailedException(Failure);
            }
            if (IsFinished || QuitRequested) return;
            if (frames > 1_000_000) throw new ScriptFailedException("the script ran a million frames without finishing");
            host.RunFrame();
        }
    }

    private void Fail(ScriptStep step, string message)
    {
        current = null;
        Failure = $"line {step.Line}: {step.Source}: {message}";
        queue.Clear();
        Report(step, ok: false, message);
        Log.Error("Script step failed: " + Failure);
    }

    private void Report(ScriptStep step, bool ok, string? message) =>
        Events?.Write("step", ("line", step.Line), ("step", step.Source), ("ok", ok), ("message", message));

    private double Now => host.Clock.RealTime;

    private IEnumerable<object?> Execute(ScriptStep s)
    {
        var a = s.Args;
        switch (s.Command)
        {
            case "wait-scene":
            {
                double deadline = Now + Seconds(a, 1, 10);
                while (host.Active.Name != a[0] || host.IsLoading)
                {
                    if (Now >= deadline) throw new ScriptFailedException($"the scene '{a[0]}' did not appear (active: '{host.Active.Name}')");
                    yield return null;
                }
                break;
            }
            case "tap":
            {
                foreach (var f in ScrolledIntoView(a[0])) yield return f;
                var p = CentreOf(a[0]);
                input.Tap(p);
                foreach (var f in UntilInputPlayed()) yield return f;
                break;
            }
            case "tap-text":
            {
                // Several texts: the first one on screen (a game that deals its answers at random).
                input.Tap(CentreOfText(a));
                foreach (var f in UntilInputPlayed()) yield return f;
                break;
            }
            case "tap-at":
            {
                input.Tap(WindowPoint(a[0], a[1]));
                foreach (var f in UntilInputPlayed()) yield return f;
                break;
            }
            case "drag":
            case "drag-to-text":
            {
                var from = CentreOf(a[0]);
                bool toText = s.Command == "drag-to-text";
                var to = toText ? CentreOfText([a[1]]) : WindowPoint(a[1], a[2]);
                double duration = Seconds(a, toText ? 2 : 3, 0.25);
                input.Press(from);
                foreach (var f in UntilInputPlayed()) yield return f;
                double start = Now;
                while (true)
                {
                    float t = duration <= 0 ? 1 : (float)Math.Clamp((Now - start) / duration, 0, 1);
                    input.MoveTo(Vector2.Lerp(from, to, t));
                    yield return null;
                    if (t >= 1) break;
                }
                input.Release(to);
                foreach (var f in UntilInputPlayed()) yield return f;
                break;
            }
            case "type" when a.Count == 1:
                // Into whatever has the keyboard focus, as a member types without touching the mouse.
                input.Type(a[0]);
                foreach (var f in UntilInputPlayed()) yield return f;
                break;
            case "type":
            {
                // Focus the input, select what it holds, and type over it.
                input.Tap(CentreOf(a[0]));
                input.Key(Input.Key.A, KeyModifiers.Control);
                input.Type(a[1]);
                foreach (var f in UntilInputPlayed()) yield return f;
                break;
            }
            case "expect-focus":
            {
                var focused = UI.EventSystem.For(host.Active).Focused?.Node;
                var expected = SceneInspector.Find(host, a[0]);
                if (focused == null || focused != expected)
                    throw new ScriptFailedException($"the focus is on {focused?.Path ?? "nothing"}, not on '{a[0]}'");
                break;
            }
            case "key":
            {
                KeyChord.TryParse(a[0], out var chord);
                input.Key(chord.Key, chord.Modifiers);
                foreach (var f in UntilInputPlayed()) yield return f;
                break;
            }
            case "key-until-text":
            case "key-while-text":
            {
                // Until: press while the text is not shown yet; while: press while it still is.
                bool wanted = s.Command == "key-until-text";
                KeyChord.TryParse(a[0], out var chord);
                int times = a.Count > 2 ? int.Parse(a[2], CultureInfo.InvariantCulture) : 5;
                for (int i = 0; SceneInspector.ShowsText(host, a[1]) != wanted; i++)
                {
                    if (i == times)
                        throw new ScriptFailedException($"{(wanted ? "no" : "still a")} visible text contains \"{a[1]}\" after {times} presses of {a[0]}");
                    input.Key(chord.Key, chord.Modifiers);
                    foreach (var f in UntilInputPlayed()) yield return f;
                    // What the key set going takes a moment to show.
                    double until = Now + KeyUntilTextSettle;
                    while (Now < until && SceneInspector.ShowsText(host, a[1]) != wanted) yield return null;
                }
                break;
            }
            case "key-until":
            {
                // A choice made by keyboard, by what it shows: each key in turn until the text is on screen.
                for (int k = 1; k < a.Count && !SceneInspector.ShowsText(host, a[0]); k++)
                {
                    KeyChord.TryParse(a[k], out var chord);
                    input.Key(chord.Key, chord.Modifiers);
                    foreach (var f in UntilInputPlayed()) yield return f;
                    for (int settle = 0; settle < KeySettleFrames; settle++) yield return null;
                }
                if (!SceneInspector.ShowsText(host, a[0]))
                    throw new ScriptFailedException($"no visible text contains \"{a[0]}\" after {string.Join(", ", a.Skip(1))}");
                break;
            }
            case "wait":
            {
                double until = Now + Seconds(a, 0, 0);
                while (Now < until) yield return null;
                break;
            }
            case "wait-text":
            {
                double deadline = Now + Seconds(a, 1, 10);
                while (!SceneInspector.ShowsText(host, a[0]))
                {
                    if (Now >= deadline) throw new ScriptFailedException($"no visible text contains \"{a[0]}\"");
                    yield return null;
                }
                break;
            }
            case "expect-text":
                if (!SceneInspector.ShowsText(host, a[0])) throw new ScriptFailedException($"no visible text contains \"{a[0]}\"");
                break;
            case "expect-no-text":
            {
                var hit = SceneInspector.VisibleTexts(host).FirstOrDefault(t => t.Contains(a[0], StringComparison.Ordinal));
                if (hit != null) throw new ScriptFailedException($"a visible text contains \"{a[0]}\": \"{hit}\"");
                break;
            }
            case "screenshot":
            {
                if (Capture == null) throw new ScriptFailedException("screenshots are not available here");
                string path = OutputPath(a[0]);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.Delete(path);
                Capture.RequestScreenshot(path);
                double deadline = Now + ScreenshotTimeout;
                while (!File.Exists(path))
                {
                    if (Now >= deadline) throw new ScriptFailedException($"the screenshot {path} was not written");
                    yield return null;
                }
                Events?.Write("screenshot", ("path", path));
                break;
            }
            case "dump":
            {
                string path = OutputPath(a[0]);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                using (var stream = File.Create(path)) SceneInspector.WriteTree(host, stream);
                break;
            }
            case "drop":
            {
                // As a file dragged from the desktop onto the window.
                input.DropFile(Path.GetFullPath(a[0], InputDir ?? Directory.GetCurrentDirectory()));
                foreach (var f in UntilInputPlayed()) yield return f;
                break;
            }
            case "set-date":
                ApplyDate(DateOnly.ParseExact(a[0], "yyyy-MM-dd", CultureInfo.InvariantCulture));
                break;
            case "quit":
                QuitRequested = true;
                queue.Clear();
                break;
            default:
                throw new ScriptFailedException($"unknown step '{s.Command}'");
        }
    }

    /// <summary>
    /// As a member scrolls to what they want to press: a node in a scroll area's content is brought
    /// into view first (nothing moves when it is in view already).
    /// </summary>
    private IEnumerable<object?> ScrolledIntoView(string path)
    {
        if (SceneInspector.Find(host, path) is not { } node || node.GetComponent<UI.RectTransform>() is not { } rect) yield break;
        // Where the node is now, not where the last drawn frame left it.
        UI.Canvas.ForceUpdateCanvases(host.Active);
        bool moved = false;
        for (var n = node.Parent; n != null; n = n.Parent)
            if (n.GetComponent<UI.ScrollRect>() is { IsActiveAndEnabled: true, Content: { } content } scroll && IsUnder(node, content.Node))
            {
                var before = content.AnchoredPosition;
                scroll.StopMovement();
                scroll.ScrollIntoView(rect, scroll.KeyboardMargin);
                moved |= content.AnchoredPosition != before;
            }
        // The new layout is drawn before the press.
        if (moved) { yield return null; yield return null; }
    }

    private static bool IsUnder(Node node, Node ancestor)
    {
        for (var n = node; n != null; n = n.Parent)
            if (n == ancestor) return true;
        return false;
    }

    /// <summary>Frames until the queued input has been played and seen by one frame.</summary>
    private IEnumerable<object?> UntilInputPlayed()
    {
        while (!input.IsIdle) yield return null;
        yield return null;
    }

    private Vector2 CentreOf(string path)
    {
        var node = SceneInspector.Find(host, path)
            ?? throw new ScriptFailedException($"no node '{path}' in the scene '{host.Active.Name}'");
        if (!node.ActiveInHierarchy) throw new ScriptFailedException($"the node '{node.Path}' is not active");
        var rect = SceneInspector.ScreenRectOf(node)
            ?? throw new ScriptFailedException($"the node '{node.Path}' has no rectangle on screen");
        return rect.Center;
    }

    /// <summary>The centre of the first visible text that contains the fragment (an answer chosen by what it says).</summary>
    private Vector2 CentreOfText(IReadOnlyList<string> fragments)
    {
        foreach (var fragment in fragments)
            foreach (var n in SceneInspector.ActiveNodes(host))
                foreach (var c in n.Components)
                    if (c is ITextSource t && c.IsActiveAndEnabled && t.VisibleText is { } text && text.Contains(fragment, StringComparison.Ordinal)
                        && SceneInspector.ScreenRectOf(n) is { } rect)
                        return rect.Center;
        throw new ScriptFailedException($"no visible text contains '{string.Join("' or '", fragments)}' in the scene '{host.Active.Name}'");
    }

    private Vector2 WindowPoint(string fx, string fy)
    {
        ScriptParser.TryNumber(fx, out var x);
        ScriptParser.TryNumber(fy, out var y);
        return new Vector2(x * host.Renderer.ScreenWidth, y * host.Renderer.ScreenHeight);
    }

    private static double Seconds(IReadOnlyList<string> args, int index, double fallback) =>
        index < args.Count && ScriptParser.TryNumber(args[index], out var v) ? v : fallback;

    private string OutputPath(string name) => Path.IsPathRooted(name) ? name : Path.Combine(OutputDir, name);

    private void ApplyDate(DateOnly date)
    {
        switch (host.Clock)
        {
            case RealClock real: real.FixedDate = date; break;
            case ManualClock manual: manual.Now = date.ToDateTime(TimeOnly.FromDateTime(manual.Now)); break;
            default: throw new ScriptFailedException($"the clock {host.Clock.GetType().Name} cannot be set to a date");
        }
        Events?.Write("date", ("date", date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)));
    }
}
