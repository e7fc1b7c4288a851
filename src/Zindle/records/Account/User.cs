namespace Zindle.Records;

/// <summary>The signed-in member. A new instance is the "nobody" member used after logout.</summary>
public class User
{
    public string? message;
    public string? first_name;
    public string? last_name;
    public string? nick_name;
    public string? username;
    public int user_id;
    public string? email;
    public string? location;
    public int location_id;
    public string? location_slug;
    public UserPermissions? permissions;
    public List<string>? powers;
    public string? avatar;
    public bool locationCanSoloBuzz;

    /// <summary>A roaming member may look at other regions' leaderboards. Exact, case-sensitive match.</summary>
    public bool CanRoam => powers != null && powers.Contains(UserPower.CanRoam, StringComparer.Ordinal);

    /// <summary>Observers and members of solo-buzz locations host buzz sessions; everyone else plays.</summary>
    public bool opensBuzzHost => permissions?.can_observe == true || locationCanSoloBuzz;
}
