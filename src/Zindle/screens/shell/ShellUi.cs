using System.Numerics;
using Zindle.Platform.Art;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;
using Zindle.Platform.UI;

namespace Zindle.Screens.Shell;

/// <summary>The look of the tab bar, the menu and the home screen: plum, mint, berry and sun on white cards.</summary>
public static class ShellUi
{
    public static readonly Color Plum = ScreenUi.Plum;
    public static readonly Color PlumLight = ScreenUi.PlumLight;
    public static readonly Color Mint = ScreenUi.Mint;
    public static readonly Color Berry = ScreenUi.Berry;
    public static readonly Color Sun = ScreenUi.Sun;
    public static readonly Color Violet = ScreenUi.Violet;
    public static readonly Color Ink = ScreenUi.Plum;
    public static readonly Color Muted = ScreenUi.Muted;
    public static readonly Color Card = new(255, 255, 255, 240);
    public static readonly Color Focus = ScreenUi.Sun;

    public static RectTransform Element(Node parent, string name) => ScreenUi.Element(parent, name);

    public static Image Panel(Node parent, string name, Color color, float radius = 36) => ScreenUi.Panel(parent, name, color, radius);

    public static Label Label(Node parent, string name, string text, float size, Color color,
        TextAlign align = TextAlign.Left, FontWeight weight = FontWeight.Regular) =>
        ScreenUi.Label(parent, name, text, size, color, align, weight);

    /// <summary>A picture from the art folder, or null when the host has no art library (bare tests).</summary>
    public static Sprite? Art(Node anyNode, string name) =>
        anyNode.Scene.Host.Services.TryGet<ArtLibrary>()?.Get(name).Frame(0);

    public static Image Picture(Node parent, string name, string art, bool preserveAspect = true)
    {
        var rt = Element(parent, name);
        return rt.Node.AddComponent(new Image { Sprite = Art(parent, art), PreserveAspect = preserveAspect, RaycastTarget = false });
    }

    public static ColorBlock States(Color c) => ScreenUi.States(c, 0.5f, 220);

    /// <summary>A pill button whose label is its child "Text".</summary>
    public static Button Button(Node parent, string name, string text, Color color, float height = 120, Color? textColor = null) =>
        ScreenUi.PillButton(parent, name, text, States(color), textColor ?? Color.White, new Vector2(560, height), 0.38f, 0.2f);

    /// <summary>A round button showing an icon from the art folder.</summary>
    public static Button IconButton(Node parent, string name, string art, Color color, float size)
    {
        var rt = Element(parent, name);
        rt.SizeDelta = new Vector2(size, size);
        var bg = rt.Node.AddComponent(new Image { Color = Color.White, Shape = ImageShape.Circle });
        var button = rt.Node.AddComponent(new Button
        {
            TargetGraphic = bg, Colors = States(color), PressedScale = 0.92f, HoverScale = 1.05f,
            FocusRingColor = Focus, FocusRingRadius = size / 2,
        });
        var icon = Picture(rt.Node, "Icon", art);
        icon.RectTransform.Stretch(size * 0.2f, size * 0.2f, size * 0.2f, size * 0.2f);
        return button;
    }

    /// <summary>The round close control every panel shares.</summary>
    public static Button CloseButton(Node parent, string name, Color color, float size) => ScreenUi.CloseButton(parent, name, color, size);

    /// <summary>Anchored to the top of the parent, across its width with side margins.</summary>
    public static RectTransform Top(this RectTransform rt, float fromTop, float height, float margin)
    {
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.OffsetMin = new Vector2(margin, -(fromTop + height));
        rt.OffsetMax = new Vector2(-margin, -fromTop);
        return rt;
    }
}
