using Zindle.Platform.Graphics;

namespace Zindle.Platform.UI;

/// <summary>
/// The colours and sizes the default controls are made with. The app passes its own palette; the
/// state colours (hover lighter, pressed darker, disabled grey) are derived from it.
/// </summary>
public sealed class UiTheme(
    Color primary, Color onPrimary, Color surface, Color onSurface, Color background, Color accent)
{
    public Color Primary { get; init; } = primary;
    public Color OnPrimary { get; init; } = onPrimary;
    public Color Surface { get; init; } = surface;
    public Color OnSurface { get; init; } = onSurface;
    public Color Background { get; init; } = background;
    public Color Accent { get; init; } = accent;

    /// <summary>Fields and tracks: a step away from the surface.</summary>
    public Color Field { get; init; } = Color.Lerp(surface, onSurface, 0.06f);
    public Color Border { get; init; } = onSurface.WithAlpha(0.18f);
    public Color Muted { get; init; } = onSurface.WithAlpha(0.5f);
    public Color Disabled { get; init; } = new(170, 170, 176);
    public Color Focus { get; init; } = accent;

    /// <summary>Corner radius of panels and buttons in canvas units.</summary>
    public float CornerRadius { get; init; } = 28;
    public float FontSize { get; init; } = 44;
    public float ControlHeight { get; init; } = 120;

    /// <summary>A neutral look for galleries and tools.</summary>
    public static UiTheme Default { get; } = new(
        Color.FromHex("#3D5AFE"), Color.White, Color.White, Color.FromHex("#1E2233"),
        Color.FromHex("#EEF0F6"), Color.FromHex("#FF6D00"));

    /// <summary>Hover lighter, pressed darker, disabled grey, for a control of this colour.</summary>
    public ColorBlock StatesFor(Color baseColor) => new(
        baseColor,
        Color.Lerp(baseColor, Color.White, 0.14f) with { A = baseColor.A },
        Color.Lerp(baseColor, Color.Black, 0.16f) with { A = baseColor.A },
        baseColor,
        Disabled with { A = (byte)Math.Max(120, (int)baseColor.A) });
}
