/*
 * Carries the old and new password together; the parameterless constructor leaves both null until
 * the fields are set.
 */
namespace Zindle.Records;

public class PasswordChangeRequest
{
    public string? oldPassword;

    /// <summary>The new password.</summary>
    public string? password;

    public PasswordChangeRequest() { }

    public PasswordChangeRequest(string oldPassword, string password)
    {
        this.oldPassword = oldPassword;
        this.password = password;
    }
}
