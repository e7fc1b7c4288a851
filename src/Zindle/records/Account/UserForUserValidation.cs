/*
 * Holds the username and last name that UserValidation wraps for the sign-up check, stored
 * unchecked.
 */
namespace Zindle.Records;

public class UserForUserValidation
{
    public string? username;
    public string? lastName;

    public UserForUserValidation() { }

    public UserForUserValidation(string username, string lastName)
    {
        this.username = username;
        this.lastName = lastName;
    }
}
