using Microsoft.AspNetCore.Http;
using Zindle.Workspace.Json;

namespace Zindle.Workspace.Hosting;

/// <summary>The workspace a request addresses, from its host name.</summary>
internal static class WorkspaceContext
{
    private const string Key = "zindle.workspace";

    public static void Set(HttpContext ctx, WorkspaceProfile profile) => ctx.Items[Key] = profile;

    public static WorkspaceProfile Of(HttpContext ctx) =>
        ctx.Items[Key] as WorkspaceProfile ?? throw ApiError.NotFound("Unknown workspace.");

    /// <summary>The origin members reach this workspace at, as the request named it (host and port).</summary>
    public static string Origin(HttpContext ctx) => "https://" + ctx.Request.Host.Value;
}
