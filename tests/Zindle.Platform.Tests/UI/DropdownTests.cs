/*
 * Drives a dropdown through taps and keys in a UiFixture and checks the value, the caption, the
 * reported changes and the life of the list. NewDropdown supplies three tests with a dropdown and
 * a button behind its list; the last test builds its own, with a ready-made frame as the template.
 * Closing shows at once in IsExpanded, but the tests run a further frame before they expect the
 * rows to be gone.
 */
using System.Numerics;
using Zindle.Platform.Graphics;
using Zindle.Platform.Input;
using Zindle.Platform.UI;

namespace Zindle.Platform.Tests.UI;

public class DropdownTests
{
    /// <summary>
    /// Every value reported by OnValueChanged goes into changes, so an empty list means that no
    /// change was announced. The caller owns the fixture and disposes of it.
    /// </summary>
    private static (UiFixture f, Dropdown dropdown, List<int> changes, Button behind) NewDropdown(int optionCount = 4)
    {
        Dropdown? dropdown = null;
        Button? behind = null;
        var changes = new List<int>();
        var f = new UiFixture((fx, root) =>
        {
            behind = fx.Ui.Button(root, "behind", "Behind");
            behind.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(640, 300), new Vector2(0, -200));
            dropdown = fx.Ui.Dropdown(root, "regionsDropdown", Enumerable.Range(0, optionCount).Select(i => "Region " + i), 0);
            dropdown.RectTransform.AnchoredPosition = new Vector2(0, 300);
            dropdown.OnValueChanged += changes.Add;
        });
        return (f, dropdown!, changes, behind!);
    }

    /// <summary>
    /// Single throws unless exactly one row has this index, so the list must be open and its rows
    /// built.
    /// </summary>
    private static DropdownItem Item(UiFixture f, int index) =>
        f.Host.Active.FindComponents<DropdownItem>().Single(i => i.Index == index);

    [Fact]
    public void Choosing_an_option_sets_the_value_shows_its_text_and_closes_the_list()
    {
        var (f, dropdown, changes, behind) = NewDropdown();
        using var _ = f;
        int behindClicks = 0;
        behind.OnClick += () => behindClicks++;
        f.Tap(dropdown);
        Assert.True(dropdown.IsExpanded);
        Assert.Equal(4, f.Host.Active.FindComponents<DropdownItem>().Count());

        // The list lies over the button behind it; the press goes to the option.
        f.Tap(Item(f, 2));
        Assert.Equal([2], changes);
        Assert.Equal("Region 2", dropdown.CaptionText!.Text);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(0, behindClicks);
        f.Frame();
        Assert.Empty(f.Host.Active.FindComponents<DropdownItem>());
    }

    [Fact]
    public void A_press_outside_or_escape_closes_the_list_without_a_change()
    {
        var (f, dropdown, changes, behind) = NewDropdown();
        using var _ = f;
        int behindClicks = 0;
        behind.OnClick += () => behindClicks++;
        f.Tap(dropdown);
        f.Tap(new Vector2(20, 700));
        Assert.False(dropdown.IsExpanded);
        // Opened again, since the press outside has closed it and Escape needs an open list to act
        // on.
        f.Tap(dropdown);
        f.Key(Key.Escape);
        Assert.False(dropdown.IsExpanded);
        Assert.Empty(changes);
        Assert.Equal(0, behindClicks);
    }

    [Fact]
    public void The_keyboard_opens_moves_through_and_chooses_and_a_long_list_scrolls()
    {
        var (f, dropdown, changes, _) = NewDropdown(optionCount: 30);
        using var _f = f;
        dropdown.Select();
        f.Key(Key.Enter);
        Assert.True(dropdown.IsExpanded);
        var list = f.Host.Active.FindComponents<ScrollRect>().Single();
        Assert.True(list.Content!.Height > list.Viewport!.Height);

        // The value is 0, so twelve steps focus row 12. Moving the focus reports nothing; 12 is
        // announced when Enter chooses it.
        for (int i = 0; i < 12; i++) f.Key(Key.Down);
        // The focused option was scrolled into view.
        var focusedRect = Item(f, 12).RectTransform.CanvasRect;
        var view = list.Viewport.CanvasRect;
        Assert.True(focusedRect.Y >= view.Y - 0.5f && focusedRect.YMax <= view.YMax + 0.5f, $"{focusedRect} outside {view}");
        f.Key(Key.Enter);
        Assert.Equal([12], changes);
        Assert.Equal(dropdown, f.Events.Focused);

        // Sets 3 silently, so the next Down reports 4; had this call notified, changes would hold
        // 12, 3, 4.
        dropdown.SetValueWithoutNotify(3);
        Assert.Equal("Region 3", dropdown.CaptionText!.Text);
        f.Key(Key.Down);                   // closed: the arrows step through the options
        Assert.Equal([12, 4], changes);
    }

    [Fact]
    public void An_authored_frame_is_shown_in_place_holds_the_rows_in_its_scroll_area_and_is_hidden_again()
    {
        Dropdown? dropdown = null;
        RectTransform? frame = null, content = null;
        var changes = new List<int>();
        var f = new UiFixture((fx, root) =>
        {
            dropdown = fx.Ui.Dropdown(root, "picker", Enumerable.Range(0, 12).Select(i => "Area " + i), -1);
            dropdown.RectTransform.AnchoredPosition = new Vector2(0, 500);
            dropdown.OnValueChanged += changes.Add;
            frame = UiBuilder.Element(root, "frame");
            frame.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 700), new Vector2(0, -100));
            frame.Node.AddComponent(new Image { Color = Color.White });
            var view = UiBuilder.Element(frame.Node, "viewport").Stretch(0, 50, 0, 100);
            view.Node.AddComponent<RectMask2D>();
            content = UiBuilder.Element(view.Node, "content");
            // The anchors span the full width at y = 1 and the pivot lies on that edge, so the
            // content grows away from it as rows are added.
            content.AnchorMin = new Vector2(0, 1);
            content.AnchorMax = Vector2.One;
            content.Pivot = new Vector2(0.5f, 1);
            view.Node.AddComponent(new ScrollRect { Content = content, Viewport = view, Horizontal = false });
            // Hidden from the start, so Show has to activate it; its rectangle is noted below
            // while hidden and must be unchanged once shown.
            frame.Node.SetActive(false);
            dropdown.ItemHeight = 140;
            dropdown.Template = frame;
            dropdown.TemplateContent = content;
        });
        using var _ = f;
        var where = frame!.CanvasRect;

        dropdown!.Show();
        f.Frame();
        Assert.True(frame.Node.ActiveInHierarchy);
        Assert.Equal(where, frame.CanvasRect);
        var items = content!.Node.Children.Select(c => c.GetComponent<DropdownItem>()).ToList();
        Assert.Equal(12, items.Count);
        // Twelve rows of ItemHeight 140 make 1680, more than the 700 of the frame, so the rows
        // depend on the scroll area.
        Assert.Equal(12 * 140, content.Height, 1);
        Assert.Equal(140, items[3]!.RectTransform.Height, 1);

        f.Tap(items[3]!);
        Assert.Equal([3], changes);
        Assert.False(dropdown.IsExpanded);
        Assert.False(frame.Node.ActiveInHierarchy);
        f.Frame();
        // The rows must leave the content when the list closes, or the second opening would find
        // 24 children instead of 12.
        Assert.Empty(content.Node.Children);

        // Opened again, the frame takes fresh rows and Esc hides it.
        dropdown.Show();
        f.Frame();
        Assert.Equal(12, content.Node.Children.Count);
        f.Key(Key.Escape);
        Assert.False(frame.Node.ActiveInHierarchy);
        Assert.Equal([3], changes);
    }
}
