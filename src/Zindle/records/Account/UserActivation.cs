/*
 * Carries one account activation as plain fields. The full constructor stores its five arguments
 * as given, without checking them; the empty one leaves the strings null and the agreement false.
 */
namespace Zindle.Records;

public class UserActivation
{
    public string? username;
    public string? email;
    public string? password;
    public string? resetKey;
    public bool privacyPolicyAgreed;

    public UserActivation() { }

    public UserActivation(string username, string email, string password, string resetKey, bool privacyPolicyAgreed)
    {
        this.username = username;
        this.email = email;
        this.password = password;
        this.resetKey = resetKey;
        this.privacyPolicyAgreed = privacyPolicyAgreed;
    }
}
