namespace Zindle.Platform.Web.Layout;

/// <summary>A CSS length after cascade: pixels, a percentage of the containing width, or auto.</summary>
public readonly record struct CssLength(float Value, bool IsPercent, bool IsAuto)
{
    public static readonly CssLength Zero = new(0, false, false);
    public static readonly CssLength Auto = new(0, false, true);

    public static CssLength Px(float px) => new(px, false, false);

    /// <summary>The length in pixels against a containing width; auto counts as zero.</summary>
    public float Resolve(float containing) => IsAuto ? 0 : IsPercent ? Value / 100f * containing : Value;
}
