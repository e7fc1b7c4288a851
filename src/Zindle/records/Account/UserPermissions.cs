namespace Zindle.Records;

public class UserPermissions
{
    /// <summary>The member may host (observe) a location's buzz session.</summary>
    public bool can_observe;
}
