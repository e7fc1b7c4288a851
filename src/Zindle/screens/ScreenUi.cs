using System.Numerics;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;
using Zindle.Platform.UI;

namespace Zindle.Screens;

/// <summary>
/// The brand palette and the building blocks every menu screen draws with. The account screens
/// and the shell give them their own sizes; the colours and the way a pill button behaves are one.
/// </summary>
public static class ScreenUi
{
    public static readonly Color Plum = Color.FromHex("#2B1D3D");
    public static readonly Color PlumLight = Color.FromHex("#45305F");
    public static readonly Color Muted = Color.FromHex("#6E6380");
    public static readonly Color Mint = Color.FromHex("#2FA37A");
    public static readonly Color Violet = Color.FromHex("#6A4C93");
    public static readonly Color Berry = Color.FromHex("#E0457B");
    public static readonly Color Sun = Color.FromHex("#FFB23F");

    public static RectTransform Element(Node parent, string name) => parent.AddChild(name).AddComponent<RectTransform>();

    public static Image Panel(Node parent, string name, Color color, float radius)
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

    /// <summary>Hover lighter, pressed darker, disabled washed out towards grey by <paramref name="disabledMix"/>.</summary>
    public static ColorBlock States(Color c, float disabledMix, byte disabledAlpha) => new(
        c, Color.Lerp(c, Color.White, 0.14f), Color.Lerp(c, Color.Black, 0.18f), Color.Lerp(c, Color.White, 0.08f),
        Color.Lerp(c, new Color(200, 200, 200), disabledMix) with { A = disabledAlpha });

    /// <summary>
    /// The one close control of every panel: a round button of <paramref name="color"/> with a
    /// white cross (the letter where the host has no art).
    /// </summary>
    public static Button CloseButton(Node parent, string name, Color color, float size)
    {
        var rt = Element(parent, name);
        rt.SizeDelta = new Vector2(size, size);
        var bg = rt.Node.AddComponent(new Image { Color = Color.White, Shape = ImageShape.Circle });
        var button = rt.Node.AddComponent(new Button
        {
            TargetGraphic = bg, Colors = States(color, 0.5f, 220), PressedScale = 0.92f, HoverScale = 1.05f,
            FocusRingColor = Sun, FocusRingRadius = size / 2,
        });
        var cross = Element(rt.Node, "Icon").Stretch(size * 0.2f, size * 0.2f, size * 0.2f, size * 0.2f);
        if (parent.Scene.Host.Services.TryGet<Zindle.Platform.Art.ArtLibrary>()?.Get("shell/close").Frame(0) is { } art)
            cross.Node.AddComponent(new Image { Sprite = art, PreserveAspect = true, RaycastTarget = false });
        else
            cross.Node.AddComponent(new Label { Text = "X", FontSize = size * 0.5f, Weight = FontWeight.Bold, Color = Color.White, Alignment = TextAlign.Center, Wrap = false });
        return button;
    }

    /// <summary>A filled pill button whose label is its child "Text", sized to fit between the ends.</summary>
    public static Button PillButton(Node parent, string name, string text, ColorBlock colors, Color textColor,
        Vector2 size, float textScale, float minTextScale)
    {
        var rt = Element(parent, name);
        rt.SizeDelta = size;
        float height = size.Y;
        var bg = rt.Node.AddComponent(new Image { Color = Color.White, CornerRadius = height / 2 });
        var button = rt.Node.AddComponent(new Button
        {
            TargetGraphic = bg,
            Colors = colors,
            PressedScale = 0.96f,
            HoverScale = 1.02f,
            FocusRingColor = Sun,
            FocusRingRadius = height / 2,
        });
        var label = Label(rt.Node, "Text", text, height * textScale, textColor, TextAlign.Center, FontWeight.Bold);
        label.RectTransform.Stretch(24, 0, 24, 0);
        label.Wrap = false;
        label.BestFit = true;
        label.MinFontSize = height * minTextScale;
        return button;
    }
}
