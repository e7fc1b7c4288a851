using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Zindle.Workspace.Api;
using Zindle.Workspace.Auth;
using Zindle.Workspace.Hosting;
using Zindle.Workspace.Json;
using Zindle.Workspace.Testing;
using Zindle.Workspace.Web;

namespace Zindle.Workspace;

/// <summary>Middleware order and the endpoint table.</summary>
internal static class Pipeline
{
    public static void Configure(WebApplication app, WorkspaceState state)
    {
        app.Use(ErrorBarrier);
        if (state.Options.TestMode) app.Use((ctx, next) => TestMode.Handle(ctx, state, next));
        app.Use(ResolveWorkspace);
        app.Use((ctx, next) => MediaCookies.OnSuccessfulApiAnswer(ctx, state, next));
        // Routing after the barrier, so that even a matching failure answers in JSON.
        app.UseRouting();

        OAuthEndpoints.Map(app, state);
        SignInPage.Map(app, state);
        AccountEndpoints.Map(app, state);
        QuizEndpoints.Map(app, state);
        ProfileEndpoints.Map(app, state);
        MediaEndpoints.Map(app, state);

    }

    private static async Task ErrorBarrier(HttpContext ctx, RequestDelegate next)
    {
        var body = ctx.Request.Body;
        try
        {
            if (ctx.Request.ContentLength > WorkspaceServer.MaxBodyBytes) throw CappedBodyStream.TooLarge();
            ctx.Request.Body = new CappedBodyStream(body, WorkspaceServer.MaxBodyBytes);
            await next(ctx);
            // Routing answers an unknown path by a bare 404 and a known one with the wrong method by a bare 405.
            if (!ctx.Response.HasStarted && ctx.Response.StatusCode == 404)
                await JsonAnswer.Error(ctx, 404, "not_found", "No such endpoint.");
            else if (!ctx.Response.HasStarted && ctx.Response.StatusCode == 405)
                await JsonAnswer.Error(ctx, 405, "method_not_allowed", "This method is not served here.");
        }
        catch (ApiError e) when (!ctx.Response.HasStarted)
        {
            // A client still sending its body would not see an answer given before the body ends.
            if (e.Status == 413) await Drain(body, ctx.RequestAborted);
            // Headers set before the refusal (WWW-Authenticate) belong to it.
            await JsonAnswer.Error(ctx, e.Status, e.Error, e.Message);
        }
        catch (BadHttpRequestException e) when (!ctx.Response.HasStarted)
        {
            ctx.Response.Clear();
            var status = e.StatusCode == 413 ? 413 : 400;
            await JsonAnswer.Error(ctx, status, status == 413 ? "payload_too_large" : "invalid_request",
                status == 413 ? "The body is larger than 5 MB." : "The request could not be read.");
        }
        catch (InvalidDataException) when (!ctx.Response.HasStarted)
        {
            // Malformed form and multipart bodies.
            ctx.Response.Clear();
            await JsonAnswer.Error(ctx, 400, "invalid_request", "The form body could not be read.");
        }
        catch (Exception e) when (!ctx.Response.HasStarted && e is not OperationCanceledException)
        {
            Console.Error.WriteLine($"workspace: {ctx.Request.Method} {ctx.Request.Path} failed: {e.GetType().Name}: {e.Message}");
            ctx.Response.Clear();
            await JsonAnswer.Error(ctx, 500, "server_error", "The server could not answer.");
        }
    }

    private static async Task Drain(Stream body, CancellationToken cancellation)
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (await body.ReadAsync(buffer, cancellation) > 0) { }
        }
        catch (BadHttpRequestException)
        {
            // Past the hard ceiling the connection is closed instead.
        }
        catch (IOException)
        {
        }
    }

    private static Task ResolveWorkspace(HttpContext ctx, RequestDelegate next)
    {
        var profile = WorkspaceDirectory.Find(ctx.Request.Host.Host);
        // As a workspace platform answers a name it does not host: 503, which the app reads as "not a valid workspace".
        if (profile == null)
            return JsonAnswer.Error(ctx, 503, "unknown_workspace", "No workspace answers at this host name.");
        WorkspaceContext.Set(ctx, profile);
        return next(ctx);
    }
}
