using System.Text.RegularExpressions;
using Zindle.Platform.Graphics;
using Zindle.Records;

namespace Zindle.Core;

/// <summary>Input rules, the seasonal test, random helpers, the answer shuffle and image loading.</summary>
public static partial class ZindleGeneral
{
    // Outside input meets these patterns; a pathological text gives up instead of stalling the frame.
    private const int RegexTimeoutMs = 250;

    /// <summary>The allowed workspace domain suffixes (build settings, each beginning with a dot).</summary>
    public static IReadOnlyList<string> AllowedDomainSuffixes { get; set; } = [];

    /// <summary>Where the exact workspace hosts accepted at login come from (the app state's list).</summary>
    public static Func<IEnumerable<string>?> LoginAllowedURLs { get; set; } = () => null;

    [GeneratedRegex(".{6,}", RegexOptions.CultureInvariant)]
    private static partial Regex LongEnough();

    [GeneratedRegex("[A-Z]+", RegexOptions.CultureInvariant)]
    private static partial Regex Uppercase();

    [GeneratedRegex("[a-z]+", RegexOptions.CultureInvariant)]
    private static partial Regex Lowercase();

    [GeneratedRegex("[0-9]+", RegexOptions.CultureInvariant)]
    private static partial Regex Digit();

    [GeneratedRegex("""^(?!\.)("([^"\r\\]|\\["\r\\])*"|([-a-z0-9!#$%&'*+/=?^_`{|}~]|(?<!\.)\.)*)(?<!\.)@[a-z0-9][\w\.-]*[a-z0-9]\.[a-z][a-z\.]*[a-z]$""",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, RegexTimeoutMs)]
    private static partial Regex EmailAddress();

    [GeneratedRegex(@"^https?:\/\/", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex HttpScheme();

    /// <summary>The first rule the password breaks, or Success.</summary>
    public static ValidationRuleResult IsValidPassword(string? input)
    {
        input ??= "";
        if (!LongEnough().IsMatch(input)) return ValidationRuleResult.PasswordTooShort;
        if (!Uppercase().IsMatch(input)) return ValidationRuleResult.PasswordNoUppercase;
        if (!Lowercase().IsMatch(input)) return ValidationRuleResult.PasswordNoLowercase;
        if (!Digit().IsMatch(input)) return ValidationRuleResult.PasswordNoNumbers;
        return ValidationRuleResult.Success;
    }

    /// <summary>
    /// The whole input must match the address pattern. A trailing line feed is refused although
    /// the pattern's "$" would let it through, since it would then be sent as part of the address.
    /// </summary>
    public static bool IsValidEmailAddress(string? input)
    {
        if (input == null || input.EndsWith('\n')) return false;
        try
        {
            return EmailAddress().IsMatch(input);
        }
        catch (RegexMatchTimeoutException)
        {
            return false;
        }
    }

    /// <summary>An address without a scheme is tried as http; valid when it parses as an absolute http(s) URI.</summary>
    public static bool IsValidUrl(string? input)
    {
        if (input == null) return false;
        string candidate = HttpScheme().IsMatch(input) ? input : "http://" + input;
        return Uri.TryCreate(candidate, UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
    }

    /// <summary>Against the configured suffixes and login hosts.</summary>
    public static bool IsAllowedDomain(string? input) =>
        IsAllowedDomain(input, AllowedDomainSuffixes, LoginAllowedURLs() ?? []);

    /// <summary>
    /// Ends with an allowed suffix (any letter case) or is exactly an allowed login host. An empty
    /// suffix in the settings is ignored rather than allowing every address. A host with "/", "?",
    /// "#", "@", "\" or white space is refused whatever it ends with: in an address it would carry a
    /// path, query, fragment or user part, and the request would go to the host before it.
    /// </summary>
    public static bool IsAllowedDomain(string? input, IEnumerable<string> suffixes, IEnumerable<string> loginAllowedURLs)
    {
        if (input == null || input.AsSpan().IndexOfAny(NotInAHost) >= 0 || input.Any(char.IsWhiteSpace)) return false;
        foreach (var suffix in suffixes)
            if (!string.IsNullOrEmpty(suffix) && input.EndsWith(suffix, StringComparison.OrdinalIgnoreCase))
                return true;
        foreach (var host in loginAllowedURLs)
            if (string.Equals(input, host, StringComparison.Ordinal))
                return true;
        return false;
    }

    private static readonly System.Buffers.SearchValues<char> NotInAHost = System.Buffers.SearchValues.Create("/?#@\\");

    /// <summary>Neighbouring fields must be exactly equal.</summary>
    public static ValidationRuleResult CheckFieldsMatch(params IReadOnlyList<string?> fields)
    {
        for (int i = 1; i < fields.Count; i++)
            if (!string.Equals(fields[i - 1], fields[i], StringComparison.Ordinal))
                return ValidationRuleResult.FieldsDontMatch;
        return ValidationRuleResult.Success;
    }

    public static ValidationRuleResult CheckFieldsPopulated(params IReadOnlyList<string?> fields)
    {
        foreach (var field in fields)
            if (string.IsNullOrEmpty(field))
                return ValidationRuleResult.EmptyFields;
        return ValidationRuleResult.Success;
    }

    /// <summary>The whole of December by the app clock's local date.</summary>
    public static bool IsChristmas() => IsChristmas(AppClock.Now);

    public static bool IsChristmas(DateTime today) => today.Month == 12;

    /// <summary>The app's shared generator.</summary>
    public static Random SharedRandom => Random.Shared;

    public static bool RandomBoolean() => RandomBoolean(SharedRandom);

    public static bool RandomBoolean(Random random) => random.NextSingle() >= 0.5f;

    /// <summary>From lowerLimit up to but not including upperLimit; lowerLimit when the range is empty.</summary>
    public static int RandomIntWithin(int lowerLimit, int upperLimit) =>
        lowerLimit >= upperLimit ? lowerLimit : new Random().Next(lowerLimit, upperLimit);

    /// <summary>Shuffles in place with the shared generator and returns the same array.</summary>
    public static Answer[] ShuffleAnswers(Answer[] answers) => ShuffleAnswers(answers, SharedRandom);

    public static Answer[] ShuffleAnswers(Answer[] answers, Random random)
    {
        Shuffle(answers, random);
        return answers;
    }

    /// <summary>Each position swaps with one drawn from all positions.</summary>
    public static void Shuffle<T>(IList<T> items, Random random)
    {
        for (int i = 0; i < items.Count; i++)
        {
            int j = random.Next(0, items.Count);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }

    public static T Clamp<T>(T value, T min, T max) where T : IComparable<T>
    {
        if (value.CompareTo(min) < 0) return min;
        if (value.CompareTo(max) > 0) return max;
        return value;
    }

    /// <summary>
    /// The PNG or JPEG at the path, or null when there is no file or it does not decode. The kept
    /// pictures were downloads, so they meet the same limits before anything is decoded.
    /// </summary>
    public static LoadedImage? LoadPNG(string filePath)
    {
        if (!File.Exists(filePath)) return null;
        try
        {
            if (new FileInfo(filePath).Length > PictureDecoder.MaxBytes) return null;
            return PictureDecoder.Decode(File.ReadAllBytes(filePath)) is { } decoded
                ? new LoadedImage(decoded.Width, decoded.Height, decoded.Rgba)
                : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public static LoadedImage? LoadImageAt(string filePath) => LoadPNG(filePath);

    /// <summary>As <see cref="LoadPNG(string)"/>, made into a texture of the picture's size.</summary>
    public static Texture? LoadPNG(string filePath, IRenderer renderer) =>
        LoadPNG(filePath) is { } image ? renderer.CreateTexture(image.Width, image.Height, image.Rgba) : null;

    public static Texture? LoadImageAt(string filePath, IRenderer renderer) => LoadPNG(filePath, renderer);
}
