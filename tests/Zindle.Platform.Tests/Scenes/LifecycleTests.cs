/*
 * Pins down the order and timing of component callbacks, coroutines, posted work and scene loads
 * in SceneHost. Small private components record what is called on them, and each test registers a
 * scene, loads it at once with LoadSceneNow, then steps frames by hand and compares the record.
 * The split matters throughout: some effects, such as OnDisable after Destroy, show immediately,
 * while others, such as OnDestroy or LoadScene, wait for a frame.
 */
using System.Collections;
using Zindle.Platform.Hosting;
using Zindle.Platform.Scenes;
using Zindle.Platform.Timing;

namespace Zindle.Platform.Tests.Scenes;

public class LifecycleTests
{
    private sealed class Probe : Component
    {
        public List<string> Log { get; } = [];
        protected internal override void Awake() => Log.Add("Awake");
        protected internal override void OnEnable() => Log.Add("OnEnable");
        protected internal override void Start() => Log.Add("Start");
        protected internal override void Update(float dt) => Log.Add("Update");
        protected internal override void LateUpdate(float dt) => Log.Add("LateUpdate");
        protected internal override void OnDisable() => Log.Add("OnDisable");
        protected internal override void OnDestroy() => Log.Add("OnDestroy");
    }

    /// <summary>
    /// No scene is registered or loaded yet; a test must do both before it runs frames. The clock
    /// is returned for tests that set the length of a frame.
    /// </summary>
    private static (SceneHost host, ManualClock clock) NewHost()
    {
        var clock = new ManualClock();
        return (new SceneHost(clock, new HeadlessBackend()), clock);
    }

    [Fact]
    public void Components_wake_after_the_build_then_start_update_and_stop_after_destroy()
    {
        var (host, _) = NewHost();
        Probe? probe = null;
        bool referencesFilledBeforeAwake = false;
        host.Register("A", scene =>
        {
            var n = scene.CreateNode("n");
            probe = n.AddComponent<Probe>();
            // An empty log here shows that AddComponent does not call Awake during the build, so
            // the builder can still set references that Awake will read.
            referencesFilledBeforeAwake = probe.Log.Count == 0;
        });
        host.LoadSceneNow("A");
        Assert.True(referencesFilledBeforeAwake);
        Assert.Equal(["Awake", "OnEnable"], probe!.Log);

        host.RunFrame();
        host.RunFrame();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate", "Update", "LateUpdate"], probe.Log);

        probe.Log.Clear();
        probe.Node.Destroy();
        // Destroy disables at once but leaves OnDestroy to a later frame; the second frame below
        // shows that it is not repeated.
        Assert.Equal(["OnDisable"], probe.Log);
        host.RunFrame();
        host.RunFrame();
        Assert.Equal(["OnDisable", "OnDestroy"], probe.Log);
    }

    [Fact]
    public void An_inactive_node_wakes_when_first_activated_and_persistent_nodes_survive_loads()
    {
        var (host, _) = NewHost();
        Probe? inactive = null, kept = null;
        host.Register("A", scene =>
        {
            var n = scene.CreateNode("hidden");
            n.SetActive(false);
            inactive = n.AddComponent<Probe>();
            var k = scene.CreateNode("GameManager");
            kept = k.AddComponent<Probe>();
            scene.Host.KeepAcrossLoads(k);
        });
        host.Register("B", _ => { });
        host.LoadSceneNow("A");
        host.RunFrame();
        Assert.Empty(inactive!.Log);
        inactive.Node.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], inactive.Log);

        host.LoadScene("B");
        // LoadScene takes effect during this frame, which destroys the scene's own nodes but
        // spares the one passed to KeepAcrossLoads.
        host.RunFrame();
        Assert.Contains("OnDestroy", inactive.Log);
        Assert.DoesNotContain("OnDestroy", kept!.Log);
        Assert.NotNull(host.Find("#GameManager"));
        Assert.Equal("B", host.Active.Name);
    }

    private sealed class Waiter : Component
    {
        public List<string> Log { get; } = [];

        public IEnumerator Routine()
        {
            Log.Add("begin");
            yield return null;
            Log.Add("next frame");
            yield return new WaitForSeconds(1f);
            Log.Add("one second");
            yield return WaitForEndOfFrame.Instance;
            Log.Add("end of frame");
        }
    }

    [Fact]
    public void Coroutines_wait_frames_seconds_and_end_of_frame_and_die_with_their_node()
    {
        var (host, clock) = NewHost();
        Waiter? w = null;
        host.Register("A", s => w = s.CreateNode("w").AddComponent<Waiter>());
        host.LoadSceneNow("A");
        host.RunFrame();
        w!.StartCoroutine(w.Routine());
        // StartCoroutine runs the routine up to its first yield before it returns, so no frame is
        // needed for this entry.
        Assert.Equal(["begin"], w.Log);
        host.RunFrame();
        Assert.Equal(["begin", "next frame"], w.Log);
        clock.SetNextDelta(0.5f);
        host.RunFrame();
        // Half of the one-second wait has passed, so nothing is added; the next half second
        // completes it, and the end-of-frame step follows within that same frame.
        Assert.Equal(2, w.Log.Count);
        clock.SetNextDelta(0.5f);
        host.RunFrame();
        Assert.Equal(["begin", "next frame", "one second", "end of frame"], w.Log);

        var c = w.StartCoroutine(w.Routine());
        w.Node.Destroy();
        host.RunFrame();
        Assert.True(c.IsFinished);
        // The second run added its begin entry on starting, 4 + 1 = 5, and was ended before it
        // could resume.
        Assert.Equal(5, w.Log.Count);
    }

    [Fact]
    public async Task Posted_work_runs_on_the_next_frame()
    {
        var (host, _) = NewHost();
        host.Register("A", _ => { });
        host.LoadSceneNow("A");
        int ran = 0;
        // Awaiting the pool task means the post is already made at the next line, so a count of 0
        // shows that the work waits for RunFrame.
        await Task.Run(() => host.MainThread.Post(() => ran++));
        Assert.Equal(0, ran);
        host.RunFrame();
        Assert.Equal(1, ran);
    }

    private sealed class Faulty : Component
    {
        public int Updates;
        protected internal override void Update(float dt) => Updates++;

        public IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void A_throwing_coroutine_ends_and_is_reported_while_the_frame_goes_on()
    {
        var (host, _) = NewHost();
        var failures = new List<Exception>();
        host.ComponentFailed += (_, e) => failures.Add(e);
        Faulty? f = null;
        host.Register("A", s => f = s.CreateNode("f").AddComponent<Faulty>());
        host.LoadSceneNow("A");
        host.RunFrame();
        var c = f!.StartCoroutine(f.Failing());
        host.RunFrame();
        host.RunFrame();
        Assert.True(c.IsFinished);
        Assert.Single(failures);
        // The throw comes in the second of three frames. Three updates show that it cost the
        // component no frame, and the single failure that the ended routine is not resumed.
        Assert.Equal(3, f.Updates);
    }

    [Fact]
    public void A_coroutine_that_stops_itself_in_its_last_step_just_ends()
    {
        var (host, _) = NewHost();
        Waiter? w = null;
        host.Register("A", s => w = s.CreateNode("w").AddComponent<Waiter>());
        host.LoadSceneNow("A");
        host.RunFrame();
        Coroutine? self = null;
        IEnumerator StopsItself()
        {
            // This yield lets StartCoroutine return and fill self; without it StopCoroutine would
            // be called with null.
            yield return null;
            w!.StopCoroutine(self);
        }
        self = w!.StartCoroutine(StopsItself());
        host.RunFrame();
        Assert.True(self.IsFinished);
    }

    private sealed class Watcher : Component
    {
        public int Updates { get; private set; }
        protected internal override void Update(float dt) => Updates++;
    }

    /// <summary>Runs an action from its own Update, before the nodes that follow it in the hierarchy.</summary>
    private sealed class Switcher : Component
    {
        public Action? Next { get; set; }
        protected internal override void Update(float dt)
        {
            // Next is cleared before the call, so an action runs once and may itself set a new one
            // for the following frame.
            var a = Next;
            Next = null;
            a?.Invoke();
        }
    }

    [Theory]
    [InlineData("deactivate an ancestor")]
    [InlineData("move under an inactive node")]
    [InlineData("destroy an ancestor")]
    public void A_change_above_a_node_is_seen_at_once_by_its_components(string change)
    {
        var (host, _) = NewHost();
        Switcher switcher = null!;
        Watcher watcher = null!;
        Node root = null!, mid = null!, off = null!;
        host.Register("A", scene =>
        {
            // Created first, so that its Update precedes the leaf's; a change made there must
            // cancel an Update still due in the same frame.
            switcher = scene.CreateNode("switch").AddComponent<Switcher>();
            root = scene.CreateNode("root");
            mid = root.AddChild("mid");
            watcher = mid.AddChild("leaf").AddComponent<Watcher>();
            off = scene.CreateNode("off");
            off.SetActive(false);
        });
        host.LoadSceneNow("A");
        host.RunFrame();
        host.RunFrame();
        Assert.Equal(2, watcher.Updates);
        Assert.True(watcher.IsActiveAndEnabled);

        bool seenInside = true;
        switcher.Next = () =>
        {
            switch (change)
            {
                case "deactivate an ancestor": root.SetActive(false); break;
                case "move under an inactive node": mid.SetParent(off); break;
                default: root.Destroy(); break;
            }
            seenInside = watcher.Node.ActiveInHierarchy || watcher.IsActiveAndEnabled;
        };
        host.RunFrame();
        Assert.False(seenInside);
        Assert.Equal(2, watcher.Updates); // no Update after the change in the same frame

        if (change == "destroy an ancestor") return;
        switcher.Next = () =>
        {
            // One action undoes both remaining cases: the deactivated root, or the inactive node
            // the subtree was moved under.
            root.SetActive(true);
            off.SetActive(true);
            seenInside = watcher.IsActiveAndEnabled;
        };
        host.RunFrame();
        Assert.True(seenInside);
        host.RunFrame();
        // Two frames ran after the count stood at 2 and exactly one Update is expected from them,
        // so a return in mid-frame must not give an extra one.
        Assert.Equal(3, watcher.Updates);
    }
}
