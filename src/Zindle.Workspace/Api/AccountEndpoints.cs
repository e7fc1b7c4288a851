using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Zindle.Workspace.Auth;
using Zindle.Workspace.Hosting;
using Zindle.Workspace.Json;

namespace Zindle.Workspace.Api;

/// <summary>Configuration and the signed-in member.</summary>
internal static class AccountEndpoints
{
    public static void Map(WebApplication app, WorkspaceState state)
    {
        app.MapGet("/api/corvane/configv2", ctx => Config(ctx, state));
        app.MapGet("/api/user", ctx => User(ctx, state));
    }

    private static Task Config(HttpContext ctx, WorkspaceState state)
    {
        Access.Authenticate(ctx, state);
        var ws = WorkspaceContext.Of(ctx);
        return JsonAnswer.Ok(ctx, w =>
        {
            w.WriteStartObject();
            w.WriteBoolean("signup", ws.SignUp);
            if (ws.TopicPrefix != null) w.WriteString("fcmTopicPrefix", ws.TopicPrefix);
            w.WriteStartObject("learning");
            w.WriteBoolean("enabled", true);
            w.WriteString("catalogue", "staff-training");
            w.WriteEndObject();
            if (ws.HasZindle)
            {
                w.WriteStartObject("zindle");
                w.WriteBoolean("fullLeaderboard", ws.FullLeaderboard);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        });
    }

    private static Task User(HttpContext ctx, WorkspaceState state)
    {
        var member = Access.RequireMember(ctx, state);
        var origin = WorkspaceContext.Origin(ctx);
        return JsonAnswer.Ok(ctx, w =>
        {
            w.WriteStartObject();
            w.WritePropertyName("result");
            MemberJson.WriteUser(w, member, origin);
            w.WriteEndObject();
        });
    }
}
