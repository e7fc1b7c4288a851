namespace Zindle.Records;

/// <summary>Sign-up check: is this person at this store allowed to sign up.</summary>
public class UserValidation
{
    public UserForUserValidation? user;
    public LocationForUserValidation? location;

    public UserValidation() { }

    public UserValidation(string username, string lastName, string storeNumber)
    {
        user = new UserForUserValidation(username, lastName);
        location = new LocationForUserValidation(storeNumber);
    }
}
