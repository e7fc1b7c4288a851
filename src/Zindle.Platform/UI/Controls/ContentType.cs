namespace Zindle.Platform.UI;

/// <summary>Which characters a text input accepts, and whether it shows them.</summary>
public enum ContentType
{
    Standard,
    IntegerNumber,
    DecimalNumber,
    Alphanumeric,
    EmailAddress,

    /// <summary>Any characters, shown as bullets; the value keeps the text.</summary>
    Password,

    /// <summary>Digits, shown as bullets.</summary>
    Pin,
}
