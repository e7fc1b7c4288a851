/*
 * Checks the easing curves, the Catmull-Rom path and the tweens that move or scale a node. The
 * curve and path tests are plain calculations; the tween tests start a tween on a node in a
 * TestHost and run frames of a fixed length, so progress depends on simulated time. Tweens belong
 * to their node: they wait while it is inactive and are killed with it.
 */
using System.Numerics;
using Zindle.Platform.Scenes;
using Zindle.Platform.Tweening;

namespace Zindle.Platform.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// OutSine at 0.25 is sin(22.5°) = 0.38268. The last two rows lie outside 0 to 1 and must be
    /// clamped to the nearer end.
    /// </summary>
    [Theory]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.OutSine, 0.25f, 0.38268f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14645f)]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutSine, 1.5f, 1f)]
    [InlineData(Ease.OutSine, -1f, 0f)]
    public void Easing_values(Ease ease, float t, float expected) => Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void A_catmull_rom_path_passes_through_every_point_at_an_even_speed()
    {
        Vector3[] points = [new(0, 0, 0), new(1, 0, 0), new(1, 5, 0), new(0, 5, 1)];
        var path = new CatmullRomPath(points);
        // Four points make three segments of equal parameter length, so point i lies at i / 3
        // whatever the distances between the points.
        for (int i = 0; i < points.Length; i++)
            Assert.True(Vector3.Distance(points[i], path.AtParameter(i / 3f)) < 1e-4f, $"point {i}");
        Assert.Equal(points[0], path.At(0));
        Assert.True(Vector3.Distance(points[^1], path.At(1)) < 1e-4f);
        // Equal steps of the fraction cover equal distances, although the segments differ in length.
        var fine = Enumerable.Range(0, 501).Select(i => path.At(i / 500f)).ToArray();
        // Each gap sums 50 of the 500 short chords, approximating the arc length of a tenth of the
        // path; 501 samples keep fine[i + 1] in range for i = 499.
        var gaps = Enumerable.Range(0, 10).Select(k => Enumerable.Range(k * 50, 50).Sum(i => Vector3.Distance(fine[i], fine[i + 1]))).ToArray();
        Assert.InRange(gaps.Max() / gaps.Min(), 1, 1.03);
        Assert.Equal(path.Length, gaps.Sum(), 1);
        Assert.Equal(CatmullRomPath.Point(Vector3.Zero, Vector3.One, 2 * Vector3.One, 3 * Vector3.One, 0.5f), 1.5f * Vector3.One);
    }

    [Fact]
    public void Repeated_ends_still_pass_through_every_point_but_leave_and_enter_them_at_half_the_speed()
    {
        Vector3[] points = [new(0, 0, 0), new(4, 3, 0), new(8, 0, 0)];
        var reflected = new CatmullRomPath(points);
        var repeated = new CatmullRomPath(points, repeatEnds: true);
        for (int i = 0; i < points.Length; i++)
            Assert.True(Vector3.Distance(points[i], repeated.AtParameter(i / 2f)) < 1e-4f, $"point {i}");
        // The tangent at an end is half the reflected one: (p2 - p0) / 2 with p0 = p1, not p0 = 2 p1 - p2.
        const float h = 1e-3f;
        // Over a parameter step of 0.001 the distance covered stands for the speed, taken once at
        // the start and once at the end.
        foreach (var (at, from) in new[] { (h, 0f), (1f, 1f - h) })
        {
            float slow = Vector3.Distance(repeated.AtParameter(at), repeated.AtParameter(from));
            float fast = Vector3.Distance(reflected.AtParameter(at), reflected.AtParameter(from));
            Assert.Equal(0.5f, slow / fast, 2);
        }
        // The middle of the path is the same either way.
        Assert.True(Vector3.Distance(reflected.AtParameter(0.5f), repeated.AtParameter(0.5f)) < 1e-4f);
    }

    [Fact]
    public void A_path_tween_follows_the_eased_path_and_completes_once()
    {
        Node coin = null!;
        var t = new TestHost(s => coin = s.CreateNode("Coin"));
        int done = 0;
        var tween = coin.MoveAlongPath([new Vector3(10, 0, 0)], 2f, Ease.OutSine).OnComplete(() => done++);
        t.Run(1f, 0.25f);
        // Half the time, sine-eased: 70.7 % of the straight ten units (allowing for the first frame starting the runner).
        Assert.InRange(coin.Position.X, 6.0f, 7.2f);
        // Ten frames of a quarter second make 2.5 s, past the tween's 2 s, so the end must be hit
        // exactly and a second completion would show.
        t.Run(1.5f, 0.25f);
        Assert.Equal(new Vector3(10, 0, 0), coin.Position);
        Assert.Equal(1, done);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void A_tween_pauses_with_its_node_and_dies_with_it()
    {
        Node ball = null!;
        var t = new TestHost(s => ball = s.CreateNode("Ball"));
        var scale = ball.ScaleTo(new Vector2(3, 3), 1f, Ease.Linear);
        t.Run(0.25f, 0.125f);
        ball.SetActive(false);
        // Two seconds exceed the tween's one, so it would have finished by now had it kept running
        // while the node was inactive.
        t.Run(2f, 0.125f);
        Assert.False(scale.IsComplete);
        ball.SetActive(true);
        t.Run(2f, 0.125f);
        Assert.True(scale.IsComplete);
        Assert.Equal(new Vector2(3, 3), ball.LocalScale);

        int completed = 0;
        var move = ball.MoveTo(new Vector3(5, 5, 0), 1f).OnComplete(() => completed++);
        ball.Destroy();
        t.Run(2f);
        Assert.True(move.IsKilled);
        Assert.Equal(0, completed);
    }
}
