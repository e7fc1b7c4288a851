namespace Zindle.Games.Claw;

/// <summary>Where a wrong answer's toy is lost.</summary>
public enum TheClawFailPoint
{
    /// <summary>The claw closes on nothing.</summary>
    atPickUp = 0,
    /// <summary>The toy slips out while the claw rises.</summary>
    duringLift = 1,
    /// <summary>The toy is stopped at the mouth of the prize hatch.</summary>
    atHatchEntry = 2,
}
