namespace Zindle.Records;

/// <summary>The unsent responses kept on the device.</summary>
public class UserResponsesData
{
    public List<UserResponse>? responses;
}
