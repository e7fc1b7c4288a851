namespace Zindle.Screens.Profile;

/// <summary>What the medal shows for a league position.</summary>
public enum Medal
{
    None,
    First,
    Second,
    Third,
    Other,
}
