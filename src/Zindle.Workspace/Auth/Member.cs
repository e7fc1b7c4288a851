namespace Zindle.Workspace.Auth;

/// <summary>A member as the endpoints need it, with the location they work at.</summary>
internal sealed record Member(
    long Id, string Username, string FirstName, string LastName, string NickName, string Email,
    long LocationId, string LocationName, string LocationSlug, string RegionId, bool LocationCanSoloBuzz,
    bool CanObserve, IReadOnlyList<string> Powers, int AvatarVersion, string Message)
{
    public string DisplayName => NickName.Length > 0 ? NickName : FirstName + " " + LastName;

    /// <summary>May see other stores and regions (leaderboards, store staff).</summary>
    public bool CanRoam => Powers.Contains("can_roam");
}
