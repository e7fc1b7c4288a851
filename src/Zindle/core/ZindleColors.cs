/*
 * Builds a colour on each call from red, green, blue and alpha, in that order, each from 0 to 255.
 * The methods share no state and need no set-up.
 */
using Zindle.Platform.Graphics;

namespace Zindle.Core;

/// <summary>The app's named palette.</summary>
public static class ZindleColors
{
    public static Color QuinLightBlue() => new(165, 210, 235, 255);
    public static Color QuinPlectrumPurple() => new(85, 10, 60, 255);
    public static Color QuinStarPurple() => new(155, 20, 120, 255);
    public static Color QuinPlum() => new(50, 35, 50, 255);
    public static Color QuinGreen3() => new(100, 165, 65, 255);
    public static Color QuinTabLightGreen() => new(170, 195, 75, 255);
    public static Color QuinTabDarkGreen() => new(25, 90, 75, 255);
    public static Color QuinDarkGreen() => new(45, 125, 75, 255);
    public static Color QuinOrange() => new(225, 155, 45, 255);
    public static Color QuinRed() => new(255, 0, 0, 255);
    public static Color QuinYellow() => new(250, 230, 25, 255);
    public static Color QuinLightGrey() => new(225, 225, 225, 255);
    /// <summary>
    /// The name holds the level of all three channels, so the two must change together.
    /// </summary>
    public static Color QuinGrey164() => new(164, 164, 164, 255);
    public static Color QuinDarkGrey() => new(50, 50, 50, 255);
    public static Color White() => new(255, 255, 255, 255);
    /// <summary>
    /// White at alpha 127 of 255, about 49.8% opaque; the other colours here have full alpha.
    /// </summary>
    public static Color HalfWhite() => new(255, 255, 255, 127);
    /// <summary>
    /// One step from QuinPlum (50, 35, 50) in green and in blue, so the two look alike but don't
    /// compare equal.
    /// </summary>
    public static Color PennyPusherBlack() => new(50, 34, 51, 255);
    public static Color PennyPusherBlue() => new(65, 150, 210, 255);
    public static Color OrvikBlue() => new(0, 84, 184, 255);
    public static Color OrvikGreen() => new(0, 150, 57, 255);
    public static Color OrvikLightBlue() => new(65, 182, 230, 255);
    public static Color OrvikPaleGrey() => new(232, 237, 238, 255);
    public static Color OrvikMidGrey() => new(118, 134, 146, 255);
}
