/*
 * Covers settings from file to running program. The parsing tests mostly start from the shipped
 * file, change one field and expect a SettingsException naming both file and field. The start-up
 * test follows such an error through Program.Main to exit code 1 and the error stream. The last
 * class checks how ServerAccess replaces ZindleSettings.Current, which is static, so it restores
 * the old value and joins the server collection.
 */
using System.Text.Json.Nodes;
using Zindle.Core;

namespace Zindle.Tests.Server;

public sealed class SettingsTests
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, ZindleSettings.FileName);

    [Fact]
    public void ShippedDemoSettingsLoadAndReachTheEmbeddedWorkspace()
    {
        // ResolvePort puts the number in place of "{port}" in the addresses, which is why the
        // suffixes, origins and credits page are checked for 5999 below.
        var s = ZindleSettings.Load(Shipped).ResolvePort(5999);
        Assert.Equal(RunningMode.Demo, s.runningMode);
        Assert.Equal(("", ""), (s.serverEnvironment, s.apiCoreTarget));
        Assert.Equal(88, s.authToken.Length);
        // The decoded token must begin with the client id and a colon, so changing oauthClientId
        // in the shipped file means changing authToken too.
        Assert.StartsWith(s.oauthClientId + ":", System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(s.authToken)));
        Assert.Equal(3, s.workspaceDomainSuffixes.Count);
        Assert.All(s.workspaceDomainSuffixes, x => Assert.Matches(@"^\.[a-z.]*localhost:5999$", x));
        Assert.All(s.cookieOrigins, x => Assert.EndsWith(":5999/", x));
        Assert.All(s.allowedDomainSuffixes, x => Assert.EndsWith(":5999", x));
        Assert.DoesNotContain("{port}", s.creditsPageUrl);
        Assert.EndsWith("/documentation/zindle-credits", s.creditsPageUrl);
        Assert.True(s.embeddedWorkspaceEnabled);
        Assert.Equal(5999, s.embeddedWorkspacePort);
        Assert.NotEqual("", s.testUsername);
        Assert.NotEqual("", s.testPassword);
    }

    /// <summary>
    /// Values are JSON source, so a text needs its own quotes inside the C# string. The text "4"
    /// must be refused although 4 is the number of RunningMode.Demo: only names are accepted.
    /// </summary>
    public static TheoryData<string, string?, string> Broken => new()
    {
        // field to change, new JSON value (null removes it), what the message must name
        { "runningMode", null, "\"runningMode\" is missing" },
        { "runningMode", "\"Production\"", "\"runningMode\" must be one of" },
        { "runningMode", "\"4\"", "\"runningMode\"" },
        { "oauthClientId", "\"\"", "\"oauthClientId\" must not be empty" },
        { "authToken", "\"not base64!\"", "\"authToken\" must be Base64" },
        { "authToken", "42", "\"authToken\" must be a text" },
        { "workspaceDomainSuffixes", "[\".a\",\".b\"]", "\"workspaceDomainSuffixes\" must hold 3 entries" },
        { "allowedDomainSuffixes", "[\"a.com\",\".b\"]", "\"allowedDomainSuffixes\" entries must begin with \".\"" },
        { "cookieOrigins", "[\"http://a/\",\"https://b/\",\"https://c/\",\"https://d/\",\"https://e/\",\"https://f/\"]", "\"cookieOrigins\" entries must begin with \"https://\"" },
        { "loginAllowedURLs", "\"demo\"", "\"loginAllowedURLs\" must be a list of texts" },
        { "creditsPageUrl", "\"ftp://x\"", "\"creditsPageUrl\" must be an https address" },
        { "embeddedWorkspace", "{\"enabled\":true}", "\"embeddedWorkspace.port\" is missing" },
        { "embeddedWorkspace", "{\"enabled\":1,\"port\":1}", "\"embeddedWorkspace.enabled\" must be true or false" },
        { "embeddedWorkspace", "{\"enabled\":true,\"port\":70000}", "\"embeddedWorkspace.port\" must be a port" },
        { "pinnedCertificateSha256", "[\"abc\"]", "\"pinnedCertificateSha256\" entries must be SHA-256" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void BrokenFieldStopsWithFileAndFieldNamed(string field, string? value, string expected)
    {
        // The shipped file may hold comments, which JsonNode.Parse rejects by default. It is read
        // again for each case, so one change never reaches the next.
        var root = JsonNode.Parse(File.ReadAllText(Shipped), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
        // A C# null removes the key altogether, which differs from setting it to a JSON null.
        if (value is null) root.Remove(field); else root[field] = JsonNode.Parse(value);
        // The path is only a label for the message here; Parse works on the text it is given.
        var e = Assert.Throws<SettingsException>(() => ZindleSettings.Parse(root.ToJsonString(), "/opt/zindle/zindle.settings.json"));
        Assert.Contains("/opt/zindle/zindle.settings.json", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Theory]
    [InlineData("{ \"runningMode\": ", "is not valid JSON")]
    [InlineData("[]", "must be a JSON object")]
    public void UnreadableTextNamesTheFile(string text, string expected)
    {
        var e = Assert.Throws<SettingsException>(() => ZindleSettings.Parse(text, "my.json"));
        Assert.Contains("my.json", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void MissingFileNamesThePath()
    {
        // The new Guid ensures the folder doesn't exist. Load must turn that into a
        // SettingsException instead of letting a file error through.
        string path = Path.Combine(Path.GetTempPath(), "no-such-dir-" + Guid.NewGuid(), "zindle.settings.json");
        var e = Assert.Throws<SettingsException>(() => ZindleSettings.Load(path));
        Assert.Contains(path, e.Message);
    }

    [Fact]
    public void FingerprintsAreKeptInOneComparableForm()
    {
        var root = JsonNode.Parse(File.ReadAllText(Shipped), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
        string hex = string.Concat(Enumerable.Repeat("ab", 32));
        // Thirty-two "ab" pairs joined by colons make 95 characters; they must be stored as 64
        // upper-case hex digits without colons, so that comparing fingerprints needs no further
        // clean-up.
        root["pinnedCertificateSha256"] = new JsonArray(string.Join(":", Enumerable.Repeat("ab", 32)));
        var s = ZindleSettings.Parse(root.ToJsonString(), "x");
        Assert.Equal([hex.ToUpperInvariant()], s.pinnedCertificateSha256);
    }
}

[Collection(Support.ServerCollection.Name)]
public sealed class SettingsStartupTests
{
    [Fact]
    public void ABrokenSettingsFileStopsStartUpNamingFileAndField()
    {
        string path = Path.Combine(Path.GetTempPath(), "zindle-broken-" + Guid.NewGuid().ToString("N") + ".json");
        // Valid JSON with a single field, so start-up fails on missing fields and not on syntax.
        File.WriteAllText(path, "{ \"runningMode\": \"Demo\" }");
        var before = Console.Error;
        var captured = new StringWriter();
        Console.SetError(captured);
        // Console.Error is shared by the whole process, so it is put back, and the temporary file
        // deleted, even when the assertion fails.
        try
        {
            Assert.Equal(1, Zindle.Program.Main(["--settings", path, "--headless"]));
        }
        finally
        {
            Console.SetError(before);
            File.Delete(path);
        }
        Assert.Contains(path, captured.ToString());
        Assert.Contains("\"embeddedWorkspace\" is missing", captured.ToString());
    }
}

[Collection(Support.ServerCollection.Name)]
public sealed class ServerAccessSetupTests : IDisposable
{
    private readonly ZindleSettings before = ZindleSettings.Current;

    public void Dispose() => ZindleSettings.Current = before;

    [Fact]
    public void ThePortIsTheConfiguredOneUntilTheEmbeddedWorkspaceGivesItsOwn()
    {
        // With no path given, the default settings are loaded and also become Current, as the same
        // instance.
        var s = Zindle.Server.ServerAccess.LoadSettings(null);
        Assert.Equal(".localhost:5443", s.workspaceDomainSuffixes[0]);
        Assert.Same(s, ZindleSettings.Current);
        string fingerprint = string.Concat(Enumerable.Repeat("0F", 32));
        Zindle.Server.ServerAccess.UseEmbeddedWorkspace(6100, fingerprint);
        // Read through Current again, because the embedded workspace's port must replace 5443 in
        // the settings now in force, in suffixes and cookie origins alike.
        Assert.Equal(".localhost:6100", ZindleSettings.Current.workspaceDomainSuffixes[0]);
        Assert.Equal("https://demo.localhost:6100/", ZindleSettings.Current.cookieOrigins[4]);
        // The workspace's fingerprint must also be pinned, in the same 64-digit upper-case form
        // that parsing produces.
        Assert.True(Zindle.Server.ZindleHttp.Pins.Contains(fingerprint));
    }
}
