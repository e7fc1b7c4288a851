namespace Zindle.Records;

/// <summary>Names of the rights that may appear in <see cref="User.powers"/>.</summary>
public static class UserPower
{
    public const string CanRoam = "can_roam";
}
