/*
 * Serves PNG pictures from three routes that all end in Serve. Each route passes Serve a delegate,
 * which runs only after MediaCookies.Admit has accepted the request, so no database or picture
 * work is done for a caller without cookies. An unknown picture is reported by throwing an
 * ApiError before the response is touched.
 */
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Zindle.Workspace.Data;
using Zindle.Workspace.Json;
using Zindle.Workspace.Media;

namespace Zindle.Workspace.Web;

/// <summary>Avatars and the sponsor image, only for holders of the workspace's media cookies.</summary>
internal static class MediaEndpoints
{
    public const string SponsorPath = "/media/sponsor.png";
    public const string PrizePath = "/media/prizes/";

    public static void Map(WebApplication app, WorkspaceState state)
    {
        app.MapGet("/media/avatars/{file}", (HttpContext ctx, string file) => Avatar(ctx, state, file));
        app.MapGet(SponsorPath, ctx => Serve(ctx, state, () => Pictures.Sponsor()));
        // Strips ".png" and asks for the rest by name, so "gold.png" looks up "gold"; an unknown
        // name gives null and then the 404.
        app.MapGet(PrizePath + "{file}", (HttpContext ctx, string file) => Serve(ctx, state, () =>
            file.EndsWith(".png", StringComparison.Ordinal) && Pictures.Prize(file[..^4]) is { } png ? png : throw ApiError.NotFound("No such picture.")));
    }

    private static Task Avatar(HttpContext ctx, WorkspaceState state, string file)
    {
        // NumberStyles.None takes digits only: "42.png" gives 42, while "-1.png" and " 42.png" are
        // refused. This check runs before the cookies are examined.
        if (!file.EndsWith(".png", StringComparison.Ordinal)
            || !long.TryParse(file.AsSpan(0, file.Length - 4), NumberStyles.None, CultureInfo.InvariantCulture, out var userId))
            throw ApiError.NotFound("No such picture.");
        return Serve(ctx, state, () =>
        {
            using var c = state.Database.Open();
            var version = Sql.Scalar(c, null, "SELECT avatar_version FROM users WHERE id = $id", ("$id", userId));
            // A missing or negative version means there is no picture to show. Zero goes straight
            // to the generated avatar; a positive one tries the uploaded data and falls back to
            // the generated avatar if none is stored.
            if (version == null || Convert.ToInt64(version) < 0) throw ApiError.NotFound("No such picture.");
            if (Convert.ToInt64(version) > 0
                && Sql.Scalar(c, null, "SELECT data FROM media WHERE key = $k", ("$k", "avatar/" + userId)) is byte[] uploaded)
                return uploaded;
            return Pictures.Avatar(userId);
        });
    }

    private static async Task Serve(HttpContext ctx, WorkspaceState state, Func<byte[]> picture)
    {
        if (!MediaCookies.Admit(ctx, state))
            throw new ApiError(403, "access_denied", "Media need the workspace cookies.");
        // Must run before the status and headers are set, because it may throw the 404.
        var png = picture();
        ctx.Response.StatusCode = 200;
        ctx.Response.ContentType = "image/png";
        ctx.Response.ContentLength = png.Length;
        // Browsers may reuse the picture for five minutes, so a replaced avatar can show late
        // under the same address.
        ctx.Response.Headers.CacheControl = "private, max-age=300";
        await ctx.Response.Body.WriteAsync(png);
    }
}
