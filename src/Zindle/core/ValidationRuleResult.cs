namespace Zindle.Core;

/// <summary>Outcome of a local input rule; each failure maps to one catalogue message.</summary>
public enum ValidationRuleResult
{
    Success = 0,
    EmptyFields = 1,
    FieldsDontMatch = 2,
    EmailAddressInvalid = 3,
    PasswordTooShort = 4,
    PasswordNoUppercase = 5,
    PasswordNoLowercase = 6,
    PasswordNoNumbers = 7,
    PrivacyPolicyNotAgreed = 8,
    OldAndNewPasswordsMatch = 9,
    RepeatPasswordDoesntMatch = 10,
}
