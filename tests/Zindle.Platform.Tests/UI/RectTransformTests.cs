/*
 * Checks how anchors, pivots, offsets and parents turn into rectangles, and that they follow
 * window resizes. Expected values are in canvas units with the origin at the bottom left, while
 * ScreenRect is in window pixels with y downwards. Cases supplies named expectations and Build
 * creates the element for a name. After a window resize the tests run a frame before they read the
 * new rectangle.
 */
using System.Numerics;
using Zindle.Platform.Graphics;
using Zindle.Platform.UI;

namespace Zindle.Platform.Tests.UI;

public class RectTransformTests
{
    // Canvas width in units: the height is always 1536 and the width follows the window's shape.
    private const float W1280 = 1280f / (720f / 1536f);
    /// <summary>
    /// At 1024 by 768 the scale is 768 / 1536 = 0.5, so the canvas is 1024 / 0.5 = 2048 units wide.
    /// </summary>
    private const float W1024 = 2048f;

    /// <summary>
    /// The names double as keys for the switch in Build, so a name must be changed in both places;
    /// an unknown one leaves the element as it was created and its rectangle would not match.
    /// </summary>
    public static TheoryData<string, RectF, RectF> Cases => new()
    {
        // name, expected canvas rect at 1280x720, at 1024x768
        { "stretch with insets", new RectF(10, 20, W1280 - 40, 1536 - 60), new RectF(10, 20, W1024 - 40, 1536 - 60) },
        { "top-right corner, pivot at the corner", new RectF(W1280 - 250, 1536 - 160, 200, 100), new RectF(W1024 - 250, 1536 - 160, 200, 100) },
        { "centred with a centre pivot", new RectF(W1280 / 2 - 150 + 40, 768 - 100, 300, 200), new RectF(W1024 / 2 - 150 + 40, 768 - 100, 300, 200) },
        { "left half of a centred parent", new RectF(W1280 / 2 - 500, 768 - 400, 500, 800), new RectF(W1024 / 2 - 500, 768 - 400, 500, 800) },
        { "bottom-centre, pivot at the top", new RectF(W1280 / 2 - 100, 50 - 80, 200, 80), new RectF(W1024 / 2 - 100, 50 - 80, 200, 80) },
    };

    private static RectTransform Build(string name, Zindle.Platform.Scenes.Node root)
    {
        var rt = UiBuilder.Element(root, "e");
        switch (name)
        {
            case "stretch with insets":
                // The insets run left, bottom, right, top: x is 10, y is 20, and the size shrinks
                // by 10 + 30 and 20 + 40.
                rt.Stretch(10, 20, 30, 40);
                break;
            case "top-right corner, pivot at the corner":
                // With no pivot given, Place uses the anchor as the pivot. The element's top right
                // corner therefore sits 50 left of and 60 below the canvas corner, and its left
                // edge is at the width - 50 - 200.
                rt.Place(Vector2.One, new Vector2(200, 100), new Vector2(-50, -60));
                break;
            case "centred with a centre pivot":
                rt.Place(new Vector2(0.5f, 0.5f), new Vector2(300, 200), new Vector2(40, 0));
                break;
            case "left half of a centred parent":
                rt.Place(new Vector2(0.5f, 0.5f), new Vector2(1000, 800));
                // From here rt is the child, which is what gets returned and measured; the parent
                // only provides the 1000 by 800 area.
                rt = UiBuilder.Element(rt.Node, "child");
                rt.AnchorMin = Vector2.Zero;
                rt.AnchorMax = new Vector2(0.5f, 1);
                // With anchors apart, SizeDelta is added to the span between them, so zero makes
                // the child exactly half the parent's width, 500.
                rt.SizeDelta = Vector2.Zero;
                break;
            case "bottom-centre, pivot at the top":
                // The top edge is 50 above the canvas bottom and the element is 80 high, so it
                // reaches 30 units below the canvas: y is -30.
                rt.Place(new Vector2(0.5f, 0), new Vector2(200, 80), new Vector2(0, 50), new Vector2(0.5f, 1));
                break;
        }
        return rt;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchors_and_pivots_place_the_rectangle_at_two_window_sizes(string name, RectF at1280, RectF at1024)
    {
        RectTransform? rt = null;
        using var f = new UiFixture((fx, root) => rt = Build(name, root));
        AssertRect(at1280, rt!.CanvasRect);

        f.Backend.SetWindowSize(1024, 768);
        f.Frame();
        AssertRect(at1024, rt.CanvasRect);
        // Window pixels: scale 0.5 and y turned downwards.
        var screen = rt.ScreenRect;
        AssertRect(new RectF(at1024.X / 2, 768 - at1024.YMax / 2, at1024.Width / 2, at1024.Height / 2), screen);
    }

    [Fact]
    public void Offsets_and_size_delta_describe_the_same_rectangle()
    {
        RectTransform? rt = null;
        using var f = new UiFixture((fx, root) => rt = UiBuilder.Element(root, "e"));
        rt!.AnchorMin = new Vector2(0.2f, 0.5f);
        rt.AnchorMax = new Vector2(0.2f, 0.5f);
        rt.Pivot = new Vector2(0.25f, 0);
        rt.OffsetMin = new Vector2(-100, -50);
        rt.OffsetMax = new Vector2(300, 150);
        // The size is OffsetMax - OffsetMin, as both anchors are the same point. The anchored
        // position is where the pivot lies: -100 + 0.25 * 400 = 0 across and -50 up.
        Assert.Equal(new Vector2(400, 200), rt.SizeDelta);
        Assert.Equal(new Vector2(0, -50), rt.AnchoredPosition);
        // Rect is measured from the pivot, so x is -0.25 * 400 = -100 and y is 0.
        Assert.Equal(new RectF(-100, 0, 400, 200), rt.Rect);
    }

    [Fact]
    public void Size_changes_are_reported_when_the_window_resizes_and_only_then()
    {
        RectTransform? stretched = null, fixedSize = null;
        using var f = new UiFixture((fx, root) =>
        {
            stretched = UiBuilder.Element(root, "s").Stretch();
            fixedSize = UiBuilder.Element(root, "f").Place(new Vector2(0.5f, 0.5f), new Vector2(100, 100));
        });
        int stretchedChanges = 0, fixedChanges = 0;
        // Subscribed after the fixture is built, so the sizes set during construction are not
        // counted.
        stretched!.SizeChanged += _ => stretchedChanges++;
        fixedSize!.SizeChanged += _ => fixedChanges++;
        f.Frame(3);
        Assert.Equal(0, stretchedChanges);

        // The height stays at 720 and so does the scale; only the canvas width changes, to 3413.33
        // units. The element of fixed size must therefore stay silent.
        f.Backend.SetWindowSize(1600, 720);
        f.Frame(2);
        Assert.Equal(1, stretchedChanges);
        Assert.Equal(0, fixedChanges);
        Assert.Equal(1600f / (720f / 1536f), stretched.Width, 2);
    }

    /// <summary>
    /// The scale is the smaller of width / 2470 and height / 1536. For 1024 by 768 that is 0.4146
    /// rather than 0.5, and 768 / 0.4146 gives the height of 1852.5.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 2730.67f, 1536f)] // wide: scaled by the height as usual
    [InlineData(1024, 768, 2470f, 1852.5f)] // squarish: the whole width fits and the canvas grows taller
    [InlineData(2470, 1536, 2470f, 1536f)]
    public void An_expanding_canvas_always_holds_its_whole_reference_size(int width, int height, float canvasWidth, float canvasHeight)
    {
        RectTransform? stretched = null;
        using var f = new UiFixture((fx, root) =>
        {
            var canvas = root.GetComponent<Canvas>()!;
            canvas.ReferenceResolution = new Vector2(2470, 1536);
            canvas.Expand = true;
            stretched = UiBuilder.Element(root, "s").Stretch();
        }, width, height);
        f.Frame(2);
        Assert.Equal(canvasWidth, stretched!.Width, 1);
        Assert.Equal(canvasHeight, stretched.Height, 1);
    }

    [Fact]
    public void Reparenting_places_the_element_in_its_new_parent()
    {
        RectTransform? a = null, b = null, child = null;
        using var f = new UiFixture((fx, root) =>
        {
            a = UiBuilder.Element(root, "a").Place(Vector2.Zero, new Vector2(400, 400), Vector2.Zero);
            b = UiBuilder.Element(root, "b").Place(Vector2.One, new Vector2(200, 200), Vector2.Zero);
            child = UiBuilder.Element(a.Node, "c").Stretch();
        });
        Assert.Equal(new RectF(0, 0, 400, 400), child!.CanvasRect);
        child.Node.SetParent(b!.Node);
        // Stretched in its new parent, the child takes b's size of 200 as well as its place, and
        // it does so without a frame in between.
        AssertRect(new RectF(W1280 - 200, 1536 - 200, 200, 200), child.CanvasRect);
    }

    [Fact]
    public void Moving_the_node_directly_moves_the_anchored_position_so_a_later_layout_keeps_it()
    {
        RectTransform? rt = null;
        using var f = new UiFixture((fx, root) => rt = UiBuilder.Element(root, "e").Place(new Vector2(0.5f, 0.5f), new Vector2(100, 100)));
        rt!.Node.LocalPosition2 += new Vector2(30, -20);
        Assert.Equal(new Vector2(30, -20), rt.AnchoredPosition);

        f.Backend.SetWindowSize(1024, 768);
        f.Frame();
        // 1024 and 768 are half the canvas of 2048 by 1536 units here, not the window size; the
        // move of 30 and -20 survives the new layout.
        AssertRect(new RectF(1024 - 50 + 30, 768 - 50 - 20, 100, 100), rt.CanvasRect);
    }

    /// <summary>
    /// Compares position and size with a tolerance, as scaled widths such as 2730.67 are not exact
    /// in a float. LayoutAndDrawingTests uses it too.
    /// </summary>
    internal static void AssertRect(RectF expected, RectF actual, float tolerance = 0.05f)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < tolerance && MathF.Abs(expected.Y - actual.Y) < tolerance
            && MathF.Abs(expected.Width - actual.Width) < tolerance && MathF.Abs(expected.Height - actual.Height) < tolerance,
            $"expected {expected}, got {actual}");
    }
}
