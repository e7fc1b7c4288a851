namespace Zindle.Workspace.Auth;

/// <summary>The same rules the app checks: six characters or more, with an upper-case and a lower-case letter and a digit.</summary>
internal static class PasswordRules
{
    public static string? Problem(string password)
    {
        if (password.Length < 6 || password.Contains('\n')) return "The password must be at least 6 characters long.";
        if (!password.Any(c => c is >= 'A' and <= 'Z')) return "The password must contain an upper-case letter.";
        if (!password.Any(c => c is >= 'a' and <= 'z')) return "The password must contain a lower-case letter.";
        if (!password.Any(char.IsAsciiDigit)) return "The password must contain a digit.";
        return password.Length > 200 ? "The password is too long." : null;
    }
}
