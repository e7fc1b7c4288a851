using System.Text.Json;

namespace Zindle.Core;

/// <summary>
/// Build settings, read once at start-up from <c>zindle.settings.json</c> beside the executable or
/// from the file given with <c>--settings</c>. Any text may hold "{port}", replaced by
/// <see cref="ResolvePort"/> with the embedded workspace's real port once it listens.
/// </summary>
public sealed record ZindleSettings
{
    public const string FileName = "zindle.settings.json";
    public const string PortPlaceholder = "{port}";

    private static ZindleSettings? current;

    public RunningMode runningMode { get; init; }
    public string serverEnvironment { get; init; } = "";
    public string apiCoreTarget { get; init; } = "";
    public string oauthClientId { get; init; } = "";

    /// <summary>The client's HTTP Basic credential (Base64); secret, never logged.</summary>
    public string authToken { get; init; } = "";

    /// <summary>Workspace domain suffixes accepted for an address with a dot; each begins with ".".</summary>
    public IReadOnlyList<string> allowedDomainSuffixes { get; init; } = [];

    /// <summary>The three suffixes tried in order after a bare workspace name.</summary>
    public IReadOnlyList<string> workspaceDomainSuffixes { get; init; } = [];

    public IReadOnlyList<string> loginAllowedURLs { get; init; } = [];
    public IReadOnlyList<string> signUpAllowedURLs { get; init; } = [];

    /// <summary>The six origins (https, trailing "/") that get the workspace cookies in web views.</summary>
    public IReadOnlyList<string> cookieOrigins { get; init; } = [];

    public string creditsPageUrl { get; init; } = "";
    public string testUsername { get; init; } = "";
    public string testPassword { get; init; } = "";
    public string testUsernamePhone { get; init; } = "";
    public string testPasswordPhone { get; init; } = "";

    public bool embeddedWorkspaceEnabled { get; init; }

    /// <summary>Port of the embedded workspace; 0 picks a free one.</summary>
    public int embeddedWorkspacePort { get; init; }

    /// <summary>SHA-256 fingerprints (hex, colons allowed) of certificates trusted besides the system's.</summary>
    public IReadOnlyList<string> pinnedCertificateSha256 { get; init; } = [];

    /// <summary>The settings of this run; loaded from beside the executable on first use unless set at start-up.</summary>
    public static ZindleSettings Current
    {
        get => current ??= Load(Path.Combine(AppContext.BaseDirectory, FileName));
        set => current = value;
    }

    /// <summary>Reads and checks a settings file; throws <see cref="SettingsException"/> naming the file and the field.</summary>
    public static ZindleSettings Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"Settings file {path} cannot be read: {e.Message}", e);
        }
        return Parse(text, path);
    }

    /// <summary>Parses settings text; <paramref name="source"/> names the file in messages.</summary>
    public static ZindleSettings Parse(string json, string source)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new SettingsException($"Settings file {source} is not valid JSON (line {e.LineNumber + 1}): {e.Message}", e);
        }
        using (doc)
        {
            var r = new FieldReader(doc.RootElement, source);
            var embedded = r.Object("embeddedWorkspace");
            var s = new ZindleSettings
            {
                runningMode = r.Mode("runningMode"),
                serverEnvironment = r.Text("serverEnvironment"),
                apiCoreTarget = r.Text("apiCoreTarget"),
                oauthClientId = r.Text("oauthClientId", required: true),
                authToken = r.Base64("authToken"),
                allowedDomainSuffixes = r.Suffixes("allowedDomainSuffixes", 2),
                workspaceDomainSuffixes = r.Suffixes("workspaceDomainSuffixes", 3),
                loginAllowedURLs = r.Texts("loginAllowedURLs"),
                signUpAllowedURLs = r.Texts("signUpAllowedURLs"),
                cookieOrigins = r.Origins("cookieOrigins", 6),
                creditsPageUrl = r.HttpsUrl("creditsPageUrl"),
                testUsername = r.Text("testUsername"),
                testPassword = r.Text("testPassword"),
                testUsernamePhone = r.Text("testUsernamePhone"),
                testPasswordPhone = r.Text("testPasswordPhone"),
                embeddedWorkspaceEnabled = embedded.Bool("enabled"),
                embeddedWorkspacePort = embedded.Port("port"),
                pinnedCertificateSha256 = r.Fingerprints("pinnedCertificateSha256"),
            };
            return s;
        }
    }

    /// <summary>A copy with every "{port}" replaced by <paramref name="port"/>.</summary>
    public ZindleSettings ResolvePort(int port)
    {
        string p = port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string R(string v) => v.Replace(PortPlaceholder, p, StringComparison.Ordinal);
        IReadOnlyList<string> L(IReadOnlyList<string> v) => v.Select(R).ToArray();
        return this with
        {
            serverEnvironment = R(serverEnvironment),
            apiCoreTarget = R(apiCoreTarget),
            allowedDomainSuffixes = L(allowedDomainSuffixes),
            workspaceDomainSuffixes = L(workspaceDomainSuffixes),
            loginAllowedURLs = L(loginAllowedURLs),
            signUpAllowedURLs = L(signUpAllowedURLs),
            cookieOrigins = L(cookieOrigins),
            creditsPageUrl = R(creditsPageUrl),
            embeddedWorkspacePort = port,
        };
    }
}
