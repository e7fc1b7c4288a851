/*
 * Holds the fixed table of workspace profiles and maps a host name to one of them. The pipeline's
 * ResolveWorkspace step calls Find, keeps the profile with the request and answers 503 on null.
 */
namespace Zindle.Workspace.Hosting;

/// <summary>The workspaces this server answers for. They share one organisation's data.</summary>
public static class WorkspaceDirectory
{
    /// <summary>
    /// The demo workspace must stay first, because Find returns index 0 for an alias. Static
    /// initialisers run in textual order, so this list and the aliases must stay above
    /// CertificateNames, which reads both.
    /// </summary>
    public static IReadOnlyList<WorkspaceProfile> Workspaces { get; } =
    [
        new("demo.localhost", HasZindle: true, TopicPrefix: "demo_", FullLeaderboard: true, SignUp: false),
        new("compact.localhost", HasZindle: true, TopicPrefix: "compact_", FullLeaderboard: false, SignUp: false),
        new("nozindle.localhost", HasZindle: false, TopicPrefix: "plain_", FullLeaderboard: true, SignUp: false),
        new("noprefix.localhost", HasZindle: true, TopicPrefix: null, FullLeaderboard: true, SignUp: false),
        new("signup.localhost", HasZindle: true, TopicPrefix: "signup_", FullLeaderboard: true, SignUp: true),
    ];

    /// <summary>Names that answer as the demo workspace.</summary>
    public static IReadOnlyList<string> DemoAliases { get; } = ["localhost", "127.0.0.1"];

    /// <summary>Every name the certificate must carry.</summary>
    public static IReadOnlyList<string> CertificateNames { get; } =
        Workspaces.Select(w => w.Host).Concat(DemoAliases).ToArray();

    /// <summary>
    /// Expects a host without its port. "LOCALHOST" matches no profile, then matches an alias and
    /// gives demo.localhost.
    /// </summary>
    public static WorkspaceProfile? Find(string host)
    {
        foreach (var w in Workspaces)
            if (string.Equals(w.Host, host, StringComparison.OrdinalIgnoreCase)) return w;
        foreach (var alias in DemoAliases)
            if (string.Equals(alias, host, StringComparison.OrdinalIgnoreCase)) return Workspaces[0];
        return null;
    }
}
