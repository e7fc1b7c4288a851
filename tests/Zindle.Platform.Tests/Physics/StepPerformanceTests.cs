/*
 * Measures how long a physics step takes with 300 bodies piled in an open-topped bin. One test
 * builds the scene, runs 400 unmeasured steps so the pile settles, then times 150 more and judges
 * the median, so a few slow outliers cannot fail it. It also checks that the bodies stayed within
 * the bin's height and really touch, since a fast step over scattered bodies would prove nothing.
 */
using System.Diagnostics;
using System.Numerics;
using Xunit.Abstractions;
using Zindle.Platform.Physics;
using static Zindle.Platform.Tests.Physics.PhysicsTestScene;

namespace Zindle.Platform.Tests.Physics;

public class StepPerformanceTests(ITestOutputHelper output)
{
    [Fact]
    public void Three_hundred_bodies_in_contact_step_well_within_budget()
    {
        var t = new PhysicsTestScene(s =>
        {
            var floor = s.CreateNode("Floor").AddComponent<EdgeCollider2D>();
            floor.Points = [new(-12, 20), new(-12, 0), new(12, 0), new(12, 20)];
            for (int i = 0; i < 300; i++)
            {
                // Twenty bodies to a row and fifteen rows, odd rows shifted by 0.3: i = 25 is
                // column 5 of row 1, at x -5.2 and y 1.65. The top row at y 15.3 stays below the
                // wall tops at 20.
                var at = new Vector2(-11 + (i % 20) * 1.1f + (i / 20 % 2) * 0.3f, 0.6f + (i / 20) * 1.05f);
                if (i % 2 == 0) Ball(s, "Ball" + i, at, radius: 0.5f);
                else Box(s, "Box" + i, at, new Vector2(0.9f, 0.9f)).AddComponent<Rigidbody2D>();
            }
        });
        // Let the pile settle into contact (and the code warm up, as in a game that has run a while),
        // then measure steps with everything touching.
        for (int i = 0; i < 400; i++)
        {
            foreach (var rb in t.World.Rigidbodies) rb.WakeUp();
            t.World.Step();
        }

        var times = new List<double>();
        for (int i = 0; i < 150; i++)
        {
            // Keep the pile awake, as a busy game would.
            foreach (var rb in t.World.Rigidbodies) rb.WakeUp();
            long start = Stopwatch.GetTimestamp();
            t.World.Step();
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        times.Sort();
        double median = times[times.Count / 2];
        output.WriteLine($"300 bodies, {t.World.TouchingPairCount} touching pairs: median {median:0.000} ms, p95 {times[(int)(times.Count * 0.95)]:0.000} ms a step");

        Assert.All(t.World.Rigidbodies, rb => Assert.InRange(rb.Position.Y, 0, 20));
        Assert.True(t.World.TouchingPairCount > 400, $"{t.World.TouchingPairCount} touching pairs");
        Assert.True(median < 8, $"median step {median:0.000} ms");
    }
}
