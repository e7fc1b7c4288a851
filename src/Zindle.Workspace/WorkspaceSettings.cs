using System.Reflection;
using System.Text.Json;

namespace Zindle.Workspace;

/// <summary>
/// Credentials of the demo organisation: its OAuth clients and its sign-in users. The defaults live
/// in workspace.settings.json (embedded), so that no credential is written in code.
/// </summary>
public sealed class WorkspaceSettings
{
    public required ClientSetting AppClient { get; init; }
    public required ClientSetting ShortLivedClient { get; init; }
    public required IReadOnlyDictionary<string, string> UserPasswords { get; init; }

    /// <summary>The embedded defaults.</summary>
    public static WorkspaceSettings Default { get; } = LoadEmbedded();

    /// <summary>"Basic " credential value the app sends for this client: Base64 of id:secret.</summary>
    public static string BasicCredential(ClientSetting client) =>
        Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(client.Id + ":" + client.Secret));

    public static WorkspaceSettings Load(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        var users = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var p in root.GetProperty("users").EnumerateObject())
            users[p.Name] = p.Value.GetString() ?? "";
        return new WorkspaceSettings
        {
            AppClient = ClientSetting.From(root.GetProperty("appClient")),
            ShortLivedClient = ClientSetting.From(root.GetProperty("shortLivedClient")),
            UserPasswords = users,
        };
    }

    private static WorkspaceSettings LoadEmbedded()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Zindle.Workspace.workspace.settings.json")
            ?? throw new InvalidOperationException("workspace.settings.json is missing from the assembly");
        using var reader = new StreamReader(stream);
        return Load(reader.ReadToEnd());
    }
}
