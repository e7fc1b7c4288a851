/*
 * Checks what the host does around scenes over simulated time: the veil drawn after a scene load,
 * coroutines ending with their scene, and pause events that follow the backend's focus. Each test
 * builds a TestHost, advances it by running frames, and reads the recorded draw commands or a
 * Ticker's records. Loads requested with LoadScene and changes of focus are followed by a frame
 * before their effects are asserted.
 */
using System.Collections;
using Zindle.Platform.Scenes;
using Zindle.Platform.Timing;

namespace Zindle.Platform.Tests.Scenes;

public class HostTests
{
    private sealed class Ticker : Component
    {
        public int Ticks { get; private set; }
        public List<(bool Paused, double RealTime, double Time)> Pauses { get; } = [];

        /// <summary>
        /// Each run of this routine adds one tick per 0.1 s to the shared counter, so two running
        /// at once double the rate.
        /// </summary>
        public IEnumerator Count()
        {
            while (true)
            {
                yield return new WaitForSeconds(0.1f);
                Ticks++;
            }
        }

        protected internal override void OnApplicationPause(bool paused) => Pauses.Add((paused, Clock.RealTime, Clock.Time));
    }

    [Fact]
    public void A_loaded_scene_fades_in_from_a_dark_veil_that_clears_within_a_quarter_second()
    {
        var t = new TestHost(_ => { });
        t.Host.Register("Next", _ => { });
        var fade = new SceneFadeIn(t.Host);
        // The size matches TestHost's default 1280 x 720 screen, and a fully transparent rectangle
        // counts as no veil. A change to that default must be made here too.
        Zindle.Platform.Hosting.DrawCommand? Veil() => t.Backend.Recorder.LastFrame.LastOrDefault(c =>
            c.Kind == Zindle.Platform.Hosting.DrawKind.Rect && c.Bounds.Width == 1280 && c.Bounds.Height == 720 && c.Color.A > 0);

        t.Run(0.5f);
        Assert.Null(Veil()); // nothing until a scene is loaded

        t.Host.LoadScene("Next");
        t.Run(2f / 60f); // the load ends the first frame; the second draws the new scene
        var first = Veil();
        Assert.NotNull(first);
        Assert.InRange(first.Color.A, 150, 190);
        t.Run(0.1f);
        Assert.InRange(Veil()!.Color.A, 1, first.Color.A - 40);
        t.Run(0.2f);
        Assert.Null(Veil());
        Assert.Equal(0, fade.Opacity);
    }

    [Fact]
    public void A_scene_load_stops_the_old_scenes_coroutines_and_stop_coroutine_stops_one()
    {
        Ticker ticker = null!;
        var t = new TestHost(s => ticker = s.CreateNode("t").AddComponent<Ticker>());
        t.Host.Register("Other", _ => { });
        var a = ticker.StartCoroutine(ticker.Count());
        var b = ticker.StartCoroutine(ticker.Count());
        t.Run(0.5f);
        // Thirty frames cover half a second, giving each of the two coroutines four or five ticks,
        // depending on how frame times round against 0.1 s.
        Assert.InRange(ticker.Ticks, 8, 10);
        ticker.StopCoroutine(a);
        int before = ticker.Ticks;
        t.Run(0.5f);
        Assert.InRange(ticker.Ticks - before, 4, 5);
        t.Host.LoadScene("Other");
        t.Host.RunFrame();
        before = ticker.Ticks;
        t.Run(1f);
        Assert.Equal(before, ticker.Ticks);
        Assert.True(a.IsFinished && b.IsFinished);
    }

    [Fact]
    public void Pause_and_resume_follow_focus_and_real_time_passes_while_away()
    {
        Ticker ticker = null!;
        var t = new TestHost(s => ticker = s.CreateNode("t").AddComponent<Ticker>());
        var events = new List<bool>();
        t.Host.ApplicationPaused += events.Add;
        t.Run(1f);
        t.Backend.IsFocused = false;
        t.Host.RunFrame();
        // Forty seconds go by between the two frames; the pause entries must differ by that in
        // RealTime but by under 0.1 in Time.
        t.Clock.PassRealTime(40);
        t.Backend.IsFocused = true;
        t.Host.RunFrame();
        Assert.Equal([true, false], events);
        var (paused, resumed) = (ticker.Pauses[0], ticker.Pauses[1]);
        Assert.Equal((true, false), (paused.Paused, resumed.Paused));
        Assert.Equal(40, resumed.RealTime - paused.RealTime, 1);
        Assert.True(resumed.Time - paused.Time < 0.1, "game time does not run in the background");
    }
}
