namespace Zindle.Screens.Account;

/// <summary>Local checks on a typed workspace address before anything is tried: a host name, maybe with a port, and nothing else.</summary>
public static class AccountInput
{
    /// <summary>The longest host name DNS allows, plus room for a port.</summary>
    public const int MaxLength = 253 + 6;

    /// <summary>The longest label of a host name.</summary>
    public const int MaxLabelLength = 63;

    public static bool IsAcceptable(string normalised)
    {
        if (normalised.Length == 0 || normalised.Length > MaxLength) return false;
        if (normalised.Contains("..", StringComparison.Ordinal)) return false;
        if (normalised.StartsWith('.') || normalised.EndsWith('.')) return false;
        int colons = 0;
        foreach (char c in normalised)
        {
            if (c == ':') colons++;
            else if (!(c is >= 'a' and <= 'z' or >= '0' and <= '9' or '-' or '.')) return false;
        }
        if (colons > 1) return false;
        string host = colons == 1 ? normalised[..normalised.IndexOf(':')] : normalised;
        if (host.Length == 0 || host.Split('.').Any(l => l.Length is 0 or > MaxLabelLength)) return false;
        if (colons == 1)
        {
            var port = normalised[(normalised.IndexOf(':') + 1)..];
            if (port.Length is 0 or > 5 || !port.All(char.IsAsciiDigit)) return false;
        }
        return true;
    }
}
