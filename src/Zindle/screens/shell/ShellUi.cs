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
    public static readonly Color Plum = Color.FromHex("#2B1D3D");
    public static readonly Color PlumLight = Color.FromHex("#45305F");
    public static readonly Color Mint = Color.FromHex("#2FA37A");
    public static readonly Color Berry = Color.FromHex("#E0457B");
    public static readonly Color Sun = Color.FromHex("#FFB23F");
    public static readonly Color Violet = Color.FromHex("#6A4C93");
    public static readonly Color Ink = Color.FromHex("#2B1D3D");
    public static readonly Color Muted = Color.FromHex("#6E6380");
    public static readonly Color Card = new(255, 255, 255, 240);
    public static readonly Color Focus = Color.FromHex("#FFB23F");

    public static RectTransform Element(Node parent, string name) => parent.AddChild(name).AddComponent<RectTransform>();

    public static Image Panel(Node parent, string name, Color color, float radius = 36)
    {
        var rt = Element(parent, name);
        return rt.Node.AddComponent(new Image { Color = color, CornerRadius = radius });
    }

    public static Label Label(Node parent, string name, string text, float size, Color color,
        TextAlign align = TextAlign.Left, FontWeight weight = FontWeight.Regular)
    {
        var rt = Element(parent, name);
        return rt.Node.AddComponent(new Label { Text = text, FontSize = size, Color = color, Alignment = align, Weight = weight });
    }

    /// <summary>A picture from the art folder, or null when the host has no art library (bare tests).</summary>
    public static Sprite? Art(Node anyNode, string name) =>
        anyNode.Scene.Host.Services.TryGet<ArtLibrary>()?.Get(name).Frame(0);

    public static Image Picture(Node parent, string name, string art, bool preserveAspect = true)
    {
        var rt = Element(parent, name);
        return rt.Node.AddComponent(new Image { Sprite = Art(parent, art), PreserveAspect = preserveAspect, RaycastTarget = false });
    }

    public static ColorBlock States(Color c) => new(
        c, Color.Lerp(c, Color.White, 0.14f), Color.Lerp(c, Color.Black, 0.18f), Color.Lerp(c, Color.White, 0.08f),
        Color.Lerp(c, new Color(200, 200, 200), 0.5f).WithAlpha(220));

    /// <summary>A pill button whose label is its child "Text".</summary>
    public static Button Button(Node parent, string name, string text, Color color, float height = 120, Color? textColor = null)
    {
        var rt = Element(parent, name);
        rt.SizeDelta = new Vector2(560, height);
        var bg = rt.Node.AddComponent(new Image { Color = Color.White, CornerRadius = height / 2 });
        var button = rt.Node.AddComponent(new Button
        {
            TargetGraphic = bg, Colors = States(color), PressedScale = 0.96f, HoverScale = 1.02f,
            FocusRingColor = Focus, FocusRingRadius = height / 2,
        });
        var label = Label(rt.Node, "Text", text, height * 0.38f, textColor ?? Color.White, TextAlign.Center, FontWeight.Bold);
        label.RectTransform.Stretch(24, 0, 24, 0);
        label.Wrap = false;
        label.BestFit = true;
        label.MinFontSize = height * 0.2f;
        return button;
    }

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
