using System.Diagnostics;
using System.Numerics;
using Xunit.Abstractions;
using Zindle.Platform.Web;
using Zindle.Platform.Web.Gallery;

namespace Zindle.Platform.Tests.Web;

[CollectionDefinition(nameof(WebPerformanceTests), DisableParallelization = true)]
public class WebPerformanceCollection;

// Alone, so that other tests' pages do not queue on the engine thread while this one is timed.
[Collection(nameof(WebPerformanceTests))]
public class WebPerformanceTests(ITestOutputHelper output)
{
    [Fact]
    public void A_30_KB_policy_is_rendered_laid_out_and_painted_in_tens_of_milliseconds_once_the_engine_is_warm()
    {
        using var h = new WebHarness();
        string policy = GalleryPages.PrivacyPolicy();
        Assert.InRange(policy.Length, 30_000, 32_000);
        string script = RenderBridge.Script("content", RenderBridge.Json("content", policy));
        h.Render("content", "content", "<p>warm</p>");
        var times = new List<double>();
        var paints = new List<double>();
        // the first runs compile and tune the hot paths; the figure is for a warm engine
        for (int i = -5; i < 5; i++)
        {
            h.View.Hide();
            h.Evaluate(RenderBridge.Script("content", RenderBridge.Json("content", "<p>reset</p>")));
            // fresh words in every paragraph, so that the paint really rasterises its lines
            script = RenderBridge.Script("content", RenderBridge.Json("content", policy.Replace("We process", $"In run {i} we process")));
            bool done = false;
            var watch = Stopwatch.StartNew();
            h.View.EvaluateJavaScript(script, _ => done = true);
            while (!done)
            {
                h.Host.RunFrame();
                Thread.Sleep(1);
            }
            double engine = watch.Elapsed.TotalMilliseconds;
            h.View.Show();
            h.Host.RunFrame();
            if (i < 0) continue;
            times.Add(watch.Elapsed.TotalMilliseconds);
            paints.Add(watch.Elapsed.TotalMilliseconds - engine);
        }
        times.Sort();
        output.WriteLine($"render + layout + first paint of {policy.Length} chars: median {times[2]:F1} ms, best {times[0]:F1} ms; first paint alone {paints.Order().ElementAt(2):F1} ms");
        Assert.True(h.View.Page!.Height > 3000);
        // The aim is 50 ms; this machine measures 35-55 ms (median about 43). The bound catches a slide back to
        // per-property style lookups or a layout that grows faster than the page.
        Assert.True(times[2] < 100, $"median {times[2]:F1} ms");
    }

    [Fact]
    public void Scrolling_a_laid_out_page_draws_a_frame_well_within_a_60_Hz_budget()
    {
        using var h = new WebHarness();
        h.Render("content", "content", GalleryPages.PrivacyPolicy());
        var frames = new List<double>();
        for (int i = 0; i < 120; i++)
        {
            var watch = Stopwatch.StartNew();
            h.View.ScrollTo(new Vector2(0, i * 37));
            h.Host.RunFrame();
            frames.Add(watch.Elapsed.TotalMilliseconds);
        }
        frames.Sort();
        output.WriteLine($"headless scroll frames: median {frames[60]:F2} ms, p95 {frames[114]:F2} ms");
        Assert.True(frames[60] < 16.7, $"median {frames[60]:F2} ms");
    }
}
