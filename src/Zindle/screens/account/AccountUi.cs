/*
 * Builds the controls of the account screens by applying their own colours and sizes to the
 * ScreenUi building blocks. Each method creates a new node under the given parent, or in the scene
 * for a canvas, adds its components and returns the one callers go on to place or wire up.
 * LabelledInput is composed from Element, Label and Input. No state is kept beyond the fixed
 * palette and sizes.
 */
using System.Numerics;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;
using Zindle.Platform.UI;

namespace Zindle.Screens.Account;

/// <summary>The look shared by the account screens: a plum and mint palette, rounded cards and pill buttons.</summary>
public static class AccountUi
{
    /// <summary>
    /// Most colours here are taken from ScreenUi, so a palette change there reaches these screens
    /// too; Card, Field and FieldOutline are set only here.
    /// </summary>
    public static readonly Color Ink = ScreenUi.Plum;
    public static readonly Color Muted = ScreenUi.Muted;
    public static readonly Color Primary = ScreenUi.Mint;
    public static readonly Color Secondary = ScreenUi.Violet;
    public static readonly Color Card = Color.FromHex("#FBFAFD");
    public static readonly Color Field = Color.FromHex("#F3EFF8");
    public static readonly Color FieldOutline = Color.FromHex("#D8CCE6");
    /// <summary>
    /// Colours the focus rings of links and inputs here, and the outline of the alert in
    /// AccountBackdrop.
    /// </summary>
    public static readonly Color Focus = ScreenUi.Sun;
    /// <summary>
    /// Default height of buttons and the height of inputs. Button text scales with it: at 132 the
    /// label starts at about 47.5 and may shrink to about 29.
    /// </summary>
    public const float ControlHeight = 132f;
    /// <summary>
    /// Default for Panel only; pill buttons round by half their height and inputs use 28.
    /// </summary>
    public const float Radius = 36f;

    public static Canvas Canvas(Scene scene, string name = "Canvas", int sortingOrder = 0)
    {
        // A new node on each call, even if the scene already has one of that name.
        var node = scene.CreateNode(name);
        node.AddComponent<RectTransform>();
        return node.AddComponent(new Canvas { SortingOrder = sortingOrder });
    }

    public static RectTransform Element(Node parent, string name) => ScreenUi.Element(parent, name);

    public static Image Panel(Node parent, string name, Color color, float radius = Radius) => ScreenUi.Panel(parent, name, color, radius);

    public static Label Label(Node parent, string name, string text, float size, Color color,
        TextAlign align = TextAlign.Left, FontWeight weight = FontWeight.Regular) =>
        ScreenUi.Label(parent, name, text, size, color, align, weight);

    /// <summary>A filled pill button whose label is its child "Text".</summary>
    public static Button Button(Node parent, string name, string text, Color color, Color? textColor = null, float height = ControlHeight) =>
        ScreenUi.PillButton(parent, name, text, ScreenUi.States(color, 0.65f, 200), textColor ?? Color.White, new Vector2(600, height), 0.36f, 0.22f);

    /// <summary>A button that looks like a link: text only, with a light hover.</summary>
    public static Button LinkButton(Node parent, string name, string text, Color color, float size = 46f)
    {
        var rt = Element(parent, name);
        // The height follows the text: at the default size of 46 it is 82.8, leaving room around
        // the line for the hover tint.
        rt.SizeDelta = new Vector2(600, size * 1.8f);
        // 0.9 is half of the 1.8 used for the height, so the ends are full half circles; change
        // the two together.
        var bg = rt.Node.AddComponent(new Image { Color = Color.Transparent, CornerRadius = size * 0.9f });
        var button = rt.Node.AddComponent(new Button
        {
            TargetGraphic = bg,
            Colors = new ColorBlock(Color.Transparent, new Color(106, 76, 147, 28), new Color(106, 76, 147, 50), Color.Transparent, Color.Transparent),
            PressedScale = 0.97f,
            FocusRingColor = Focus,
        });
        var label = Label(rt.Node, "Text", text, size, color, TextAlign.Center, FontWeight.Bold);
        label.RectTransform.Stretch();
        // Kept on one line and, unlike a pill button's label, not shrunk to fit, so long text
        // needs a wider button.
        label.Wrap = false;
        return button;
    }

    /// <summary>A rounded text input with a placeholder.</summary>
    public static InputField Input(Node parent, string name, string placeholder, ContentType type = ContentType.Standard)
    {
        var rt = Element(parent, name);
        // A starting size; LabelledInput replaces the width with its own.
        rt.SizeDelta = new Vector2(800, ControlHeight);
        var bg = rt.Node.AddComponent(new Image { Color = Color.White, CornerRadius = 28, OutlineColor = FieldOutline, OutlineWidth = 3 });
        // The ring radius repeats the background's corner radius of 28 so that the two outlines
        // follow each other. Typing is limited to 256 characters whatever the content type.
        return rt.Node.AddComponent(new InputField
        {
            TargetGraphic = bg,
            Colors = new ColorBlock(Field, Color.Lerp(Field, Color.White, 0.5f), Field, Color.White, Field with { A = 150 }),
            Placeholder = placeholder,
            ContentType = type,
            FontSize = 50,
            TextColor = Ink,
            PlaceholderColor = Muted with { A = 170 },
            CaretColor = Secondary,
            Padding = new Vector2(36, 12),
            FocusRingColor = Focus,
            FocusRingRadius = 28,
            CharacterLimit = 256,
        });
    }

    /// <summary>A caption above an input, both in a group node named <paramref name="groupName"/>.</summary>
    public static (RectTransform Group, InputField Input) LabelledInput(Node parent, string groupName, string inputName, string caption,
        string placeholder, float width, ContentType type = ContentType.Standard)
    {
        var group = Element(parent, groupName);
        // The extra 70 holds the 60-high caption and a gap of 10: 202 in all, with the input
        // taking the lower 132.
        group.SizeDelta = new Vector2(width, ControlHeight + 70);
        var label = Label(group.Node, "Caption", caption, 40, Muted, TextAlign.Left, FontWeight.Bold);
        // Caption and input hang from opposite edges of the group, so changing the group's height
        // alters only the gap between them.
        label.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(width, 60), Vector2.Zero, new Vector2(0.5f, 1));
        var input = Input(group.Node, inputName, placeholder, type);
        input.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(width, ControlHeight), Vector2.Zero, new Vector2(0.5f, 0));
        // Both are returned because callers position the group but read and wire the input.
        return (group, input);
    }
}
