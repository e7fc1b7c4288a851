/*
 * Checks the curve that the calendar's day markers follow, together with the spacing and easing
 * arithmetic of the date line. The expected values can be worked out by hand from cubic Bézier
 * segments that share their end points, so seven points make two segments. One test places the
 * spline on a node in a headless scene, to pin which transforms GetPoint applies.
 */
using System.Numerics;
using Zindle.Platform.Hosting;
using Zindle.Platform.Scenes;
using Zindle.Platform.Timing;
using Zindle.Screens.Questions;

namespace Zindle.Tests.Screens.Questions;

public sealed class BezierSplineTests
{
    // Two segments: (0,0) (1,2) (2,2) (3,0) then (4,-2) (5,-2) (6,0).
    private static BezierSpline TwoSegments() => new()
    {
        points = [new(0, 0, 0), new(1, 2, 0), new(2, 2, 0), new(3, 0, 0), new(4, -2, 0), new(5, -2, 0), new(6, 0, 0)],
    };

    /// <summary>
    /// The range 0 to 1 is split evenly over the segments, so t = 0.25 is halfway through the
    /// first. There the weights are 1, 3, 3, 1 over 8: x = (0 + 3 + 6 + 3) / 8 = 1.5 and y = (0 + 6
    /// + 6 + 0) / 8 = 1.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.5f, 3f, 0f)]     // the joint between the segments
    [InlineData(0.25f, 1.5f, 1.5f)] // the middle of the first segment
    [InlineData(0.75f, 4.5f, -1.5f)]
    [InlineData(1f, 6f, 0f)]
    [InlineData(-3f, 0f, 0f)]      // clamped below
    [InlineData(7f, 6f, 0f)]       // clamped above: the end of the last segment
    public void Points_along_two_segments(float t, float x, float y)
    {
        var p = TwoSegments().GetPoint(t);
        Assert.Equal(x, p.X, 4);
        Assert.Equal(y, p.Y, 4);
    }

    [Fact]
    public void Fresh_spline_runs_along_the_x_axis_from_1_to_4()
    {
        var spline = new BezierSpline();
        Assert.Equal(new Vector3(1, 0, 0), spline.GetPoint(0));
        Assert.Equal(new Vector3(4, 0, 0), spline.GetPoint(1));
        Assert.Equal(2, spline.modes.Length);
    }

    [Fact]
    public void Point_follows_the_spline_node_placement()
    {
        var host = new SceneHost(new ManualClock(), new HeadlessBackend(100, 100));
        BezierSpline spline = null!;
        host.Register("S", s =>
        {
            var parent = s.CreateNode("line");
            parent.LocalPosition = new Vector3(1000, 1000, 0); // the parent's own place does not count
            var node = parent.AddChild("spline");
            node.LocalPosition = new Vector3(10, 5, 0);
            node.LocalRotation = 90;
            node.LocalScale = new Vector2(2, 3);
            spline = node.AddComponent(TwoSegments());
        });
        // Register only keeps the builder; loading the scene runs it, and until then spline is
        // null.
        host.LoadSceneNow("S");
        // (3,0) scaled to (6,0), turned a quarter counter-clockwise to (0,6), moved by (10,5).
        var joint = spline.GetPoint(0.5f);
        Assert.Equal(10f, joint.X, 4);
        Assert.Equal(11f, joint.Y, 4);
        var mid = spline.GetPoint(0.25f); // (1.5,1.5) -> (3,4.5) -> (-4.5,3)
        Assert.Equal(5.5f, mid.X, 4);
        Assert.Equal(8f, mid.Y, 4);
    }

    /// <summary>
    /// An open line has a marker at both ends, so 31 days leave 30 gaps. On a loop the end meets
    /// the start, which makes 31. A single day on an open line would divide by zero, and 1 is
    /// expected instead.
    /// </summary>
    [Theory]
    [InlineData(31, false, 1f / 30)]
    [InlineData(31, true, 1f / 31)]
    [InlineData(1, false, 1f)]
    [InlineData(1, true, 1f)]
    [InlineData(2, false, 1f)]
    public void Marker_spacing(int days, bool loop, float expected)
    {
        Assert.Equal(expected, DateLineHandler.Spacing(days, loop), 6);
    }

    /// <summary>
    /// The expected values fit 3u² - 2u³: for 0.25 that is 0.1875 - 0.03125 = 0.15625.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(0.25f, 0.15625f)]
    public void Scroll_ease_in_out(float u, float expected) => Assert.Equal(expected, DateLineHandler.EaseInOut(u), 5);
}
