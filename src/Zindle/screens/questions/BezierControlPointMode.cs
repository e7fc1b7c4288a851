namespace Zindle.Screens.Questions;

/// <summary>How the handles meet at a joint; kept with the authored curve, not used at run time.</summary>
public enum BezierControlPointMode
{
    Free = 0,
    Aligned = 1,
    Mirrored = 2,
}
