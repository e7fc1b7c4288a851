namespace Zindle.Records;

/// <summary>Answer of a successful sign-up check; the activation must present the key.</summary>
public class KeyForUserValidation
{
    public string? resetKey;
}
