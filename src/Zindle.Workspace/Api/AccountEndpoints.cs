/*
 * Serves the account side of the workspace's web API: configuration, the signed-in member, stores
 * and regions, sign-up, passwords and the avatar picture. Map ties the routes to handlers, which
 * first identify the caller through Access, then check the input, use the database and answer with
 * JSON; a refusal is thrown as an ApiError. Sign-up takes two calls in order: validation stores a
 * digest of a fresh key and hands out the key itself, and activation accepts that key once to set
 * the password and e-mail address. Handlers keep nothing between requests except through the
 * shared WorkspaceState, which holds the database, the clock, the sign-in throttle and the tokens.
 */
using System.Globalization;
using System.Net.Mail;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Zindle.Workspace.Auth;
using Zindle.Workspace.Data;
using Zindle.Workspace.Hosting;
using Zindle.Workspace.Json;
using Zindle.Workspace.Media;
using Zindle.Workspace.Seed;
using Zindle.Workspace.Web;

namespace Zindle.Workspace.Api;

/// <summary>Configuration, the member, locations and regions, sign-up and passwords, the avatar upload.</summary>
internal static class AccountEndpoints
{
    public static void Map(WebApplication app, WorkspaceState state)
    {
        app.MapGet("/api/corvane/configv2", ctx => Config(ctx, state));
        app.MapGet("/api/user", ctx => User(ctx, state));
        app.MapGet("/api/location", ctx => Location(ctx, state));
        app.MapGet("/api/location/region", ctx => Regions(ctx, state));
        app.MapPost("/api/corvane/signup/validate", ctx => ValidateSignUp(ctx, state));
        app.MapPost("/api/corvane/signup/activate", ctx => ActivateSignUp(ctx, state));
        // The policy is a stored content page, so this route goes to the page handler of
        // ProfileEndpoints with the policy's key.
        app.MapGet("/api/corvane/privacy-policy", ctx => ProfileEndpoints.Page(ctx, state, ContentSeed.PrivacyPolicyKey));
        app.MapPut("/api/corvane/user/password", ctx => ChangePassword(ctx, state));
        app.MapPost("/api/corvane/user/reset-password", ctx => ResetPassword(ctx, state));
        app.MapPut("/api/corvane/user/avatar", ctx => UploadAvatar(ctx, state));
    }

    /// <summary>
    /// Lifetime of a sign-up key. A key issued at second 1000 gets expires_at 4600; activation asks
    /// for expires_at &gt; now, so it works through second 4599 and is refused at 4600.
    /// </summary>
    private const int SignUpKeySeconds = 3600;

    private static Task Config(HttpContext ctx, WorkspaceState state)
    {
        // The result is not used: the answer is built from the workspace's settings and does not
        // differ by member.
        Access.Authenticate(ctx, state);
        var ws = WorkspaceContext.Of(ctx);
        return JsonAnswer.Ok(ctx, w =>
        {
            w.WriteStartObject();
            w.WriteBoolean("signup", ws.SignUp);
            // Without a prefix the field is left out rather than sent as null; the "zindle" object
            // below is left out in the same way.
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

    private static Task Location(HttpContext ctx, WorkspaceState state)
    {
        var member = Access.RequireMember(ctx, state);
        // NumberStyles.None admits digits only: "12" passes, while "+12", "-1", " 12", a missing
        // id and a number too large for a long all end in the 400 answer.
        if (!long.TryParse(ctx.Request.Query["id"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var id))
            throw ApiError.BadRequest("id must be a location number.");
        using var c = state.Database.Open();
        // The name lookup doubles as the existence check, and it runs before the roaming rule, so
        // an unknown number gives 404 to roaming and other members alike.
        var name = Sql.Scalar(c, null, "SELECT name FROM locations WHERE id = $id", ("$id", id)) as string
            ?? throw ApiError.NotFound("No such location.");
        // The leaderboard's rule: another store's staff only for members who may roam.
        if (id != member.LocationId && !member.CanRoam) throw ApiError.Forbidden("Only roaming members may see other stores.");
        // Members who have not finished sign-up are left out. Ordering by id keeps the list the
        // same from call to call.
        var staff = Sql.Rows(c, null,
            "SELECT id, first_name, last_name, nick_name, avatar_version FROM users WHERE location_id = $id AND activated = 1 ORDER BY id",
            r => (Id: r.GetInt64(0), Name: Standings.DisplayName(r.GetString(1), r.GetString(2), r.GetString(3)), Version: r.GetInt32(4)), ("$id", id));
        var origin = WorkspaceContext.Origin(ctx);
        return JsonAnswer.Ok(ctx, w =>
        {
            w.WriteStartObject();
            w.WriteStartObject("result");
            w.WriteString("location", name);
            w.WriteStartArray("loc_employees");
            foreach (var e in staff)
            {
                w.WriteStartObject();
                w.WriteNumber("user_id", e.Id);
                w.WriteString("display_name", e.Name);
                w.WriteString("avatar", MemberJson.AvatarUrl(origin, e.Id, e.Version));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteEndObject();
        });
    }

    private static Task Regions(HttpContext ctx, WorkspaceState state)
    {
        Access.RequireMember(ctx, state);
        using var c = state.Database.Open();
        var regions = Standings.Regions(c);
        // Turns the flat region table into a map from parent id to child ids, sorted by Order. Top
        // regions share one non-null key, since a dictionary takes no null key, and writing starts
        // from it below. With A at the top, B (order 2) and C (order 1) under A, the entry for A
        // is C, B.
        var children = regions.GroupBy(r => r.Value.Parent ?? "").ToDictionary(g => g.Key, g => g.OrderBy(r => r.Value.Order).Select(r => r.Key).ToList());
        // Writes one region and then its children, depth first. A region without children has no
        // entry in the map and gets an empty array. The lookup by id cannot miss, because the ids
        // in the map come from the keys of regions.
        void Write(Utf8JsonWriter w, string id)
        {
            w.WriteStartObject();
            w.WriteString("id", id);
            w.WriteString("name", regions[id].Name);
            w.WriteStartArray("children");
            foreach (var child in children.GetValueOrDefault(id) ?? []) Write(w, child);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return JsonAnswer.Ok(ctx, w =>
        {
            w.WriteStartArray();
            foreach (var top in children.GetValueOrDefault("") ?? []) Write(w, top);
            w.WriteEndArray();
        });
    }

    /// <summary>
    /// Both sign-up steps call this before reading the body, so a workspace without self sign-up
    /// answers 404 whatever was posted.
    /// </summary>
    private static void RequireSignUp(HttpContext ctx)
    {
        if (!WorkspaceContext.Of(ctx).SignUp) throw new ApiError(404, "signup_unavailable", "This workspace has no self sign-up.");
    }

    /// <summary>
    /// First step of sign-up. It does not ask for a member, because the person signing up has no
    /// activated account yet.
    /// </summary>
    private static async Task ValidateSignUp(HttpContext ctx, WorkspaceState state)
    {
        Access.Authenticate(ctx, state);
        RequireSignUp(ctx);
        var body = await JsonBody.ReadAsync(ctx, JsonValueKind.Object);
        var user = body.RequiredObject("user");
        var username = user.RequiredText("username").Trim();
        var lastName = user.RequiredText("lastName").Trim();
        var store = body.RequiredObject("location").RequiredText("externalId").Trim();
        // The plain key lives only in this request and its answer; the table gets the digest,
        // which activation computes again from the posted key.
        var key = Secrets.NewToken();
        await state.Database.WriteAsync((c, tx) =>
        {
            // User name, last name and store must all fit one member who is not yet activated.
            // NOCASE makes "SMITH" match "Smith", but folds ASCII letters only. The refusal does
            // not say which detail failed, and throwing here means no key is stored.
            var id = Sql.Scalar(c, tx,
                """
                SELECT u.id FROM users u JOIN locations l ON l.id = u.location_id
                WHERE u.username = $u AND u.activated = 0 AND u.last_name = $l COLLATE NOCASE AND l.external_id = $e
                """,
                ("$u", username), ("$l", lastName), ("$e", store))
                ?? throw new ApiError(400, "invalid_user", "No member waiting for sign-up matches these details.");
            // Asking again adds another key and leaves earlier ones valid, so a member can hold
            // several at once.
            Sql.Run(c, tx, "INSERT INTO signup_keys(hash, user_id, expires_at, used) VALUES ($h, $u, $e, 0)",
                ("$h", Secrets.Digest(key)), ("$u", id), ("$e", state.NowSeconds + SignUpKeySeconds));
        });
        await JsonAnswer.Ok(ctx, w =>
        {
            w.WriteStartObject();
            w.WriteString("resetKey", key);
            w.WriteEndObject();
        });
    }

    private static async Task ActivateSignUp(HttpContext ctx, WorkspaceState state)
    {
        Access.Authenticate(ctx, state);
        RequireSignUp(ctx);
        var body = await JsonBody.ReadAsync(ctx, JsonValueKind.Object);
        var username = body.RequiredText("username").Trim();
        var email = body.RequiredText("email").Trim();
        // Not trimmed, unlike the user name and e-mail: spaces belong to the password.
        var password = body.RequiredText("password");
        var resetKey = body.RequiredText("resetKey");
        var agreed = body.OptionalBool("privacyPolicyAgreed");
        // Hashing happens before the write starts, so the slow work does not hold up other
        // writers. A rule problem is only remembered here and reported after the key has been
        // checked; the hash is null just in that case, and the throw then comes before the UPDATE.
        var problem = PasswordRules.Problem(password);
        var hash = problem == null ? PasswordHasher.Hash(password) : null;
        await state.Database.WriteAsync((c, tx) =>
        {
            // The join ties the key to the posted user name, so a key issued for one member cannot
            // activate another. Checking and spending the key in the same write keeps two requests
            // from both using it.
            var rows = Sql.Rows(c, tx,
                """
                SELECT k.user_id FROM signup_keys k JOIN users u ON u.id = k.user_id
                WHERE k.hash = $h AND k.used = 0 AND k.expires_at > $now AND u.username = $u AND u.activated = 0
                """,
                r => r.GetInt64(0), ("$h", Secrets.Digest(resetKey)), ("$now", state.NowSeconds), ("$u", username));
            // The key is checked first, so a caller without a valid one learns nothing about
            // e-mail addresses in use. The refusals after it come before any update, so the key
            // stays unused and the member can correct the input and try again until it expires.
            if (rows.Count != 1) throw new ApiError(400, "activation_refused", "The sign-up key is not valid for this member.");
            if (!agreed) throw new ApiError(451, "privacy_policy_not_agreed", "The privacy policy must be agreed to.");
            if (!IsEmail(email)) throw new ApiError(400, "invalid_email", "The e-mail address is not valid.");
            // The member's own row is excluded, so an address already stored for this member is
            // not reported as taken.
            if (Sql.Long(c, tx, "SELECT COUNT(*) FROM users WHERE email = $e AND id <> $id", ("$e", email), ("$id", rows[0])) > 0)
                throw new ApiError(409, "email_taken", "This e-mail address already has an account.");
            if (problem != null) throw new ApiError(400, "password_rules", problem);
            Sql.Run(c, tx, "UPDATE users SET password_hash = $p, email = $e, activated = 1 WHERE id = $id",
                ("$p", hash), ("$e", email), ("$id", rows[0]));
            // Marks by member rather than by digest, which also closes the other keys left from
            // repeated validations.
            Sql.Run(c, tx, "UPDATE signup_keys SET used = 1 WHERE user_id = $id", ("$id", rows[0]));
        });
        await JsonAnswer.Message(ctx, 200, "The account is activated.");
    }

    private static bool IsEmail(string text) =>
        text.Length <= 254 && MailAddress.TryCreate(text, out var address) && address.Address == text && text.Contains('.');

    private static async Task ChangePassword(HttpContext ctx, WorkspaceState state)
    {
        var member = Access.RequireMember(ctx, state, out var caller);
        var body = await JsonBody.ReadAsync(ctx, JsonValueKind.Object);
        var old = body.RequiredText("oldPassword");
        var password = body.RequiredText("password");
        // A stolen token must not make guessing the password cheap.
        await state.SignIns.WaitTurnAsync(ctx, member.Username, ctx.RequestAborted);
        using (var c = state.Database.Open())
        {
            var stored = Sql.Scalar(c, null, "SELECT password_hash FROM users WHERE id = $id", ("$id", member.Id)) as string;
            if (!PasswordHasher.Verify(old, stored)) throw new ApiError(403, "wrong_password", "The old password is not right.");
        }
        // Reported once the old password has proved right, even if the new one is refused next. A
        // wrong old password throws before reaching this call.
        state.SignIns.Succeeded(ctx, member.Username);
        // Rule problems are told only to a caller who knew the old password.
        if (PasswordRules.Problem(password) is { } problem) throw new ApiError(400, "password_rules", problem);
        var hash = PasswordHasher.Hash(password);
        // The new hash and the ending of other sessions go into one write, so the password cannot
        // change while old sessions stay open.
        await state.Database.WriteAsync((c, tx) =>
        {
            Sql.Run(c, tx, "UPDATE users SET password_hash = $p WHERE id = $id", ("$p", hash), ("$id", member.Id));
            // The member's other sessions end with the old password; the one that changed it goes on.
            Sql.Run(c, tx, "UPDATE tokens SET revoked = 1 WHERE user_id = $id AND family <> $f AND revoked = 0", ("$id", member.Id), ("$f", caller.Family));
            // Web sessions have no family to spare, so all of the member's go. Unused sign-in
            // codes are then marked used, so that none issued under the old password stays open.
            Sql.Run(c, tx, "DELETE FROM web_sessions WHERE user_id = $id", ("$id", member.Id));
            Sql.Run(c, tx, "UPDATE auth_codes SET used = 1 WHERE user_id = $id AND used = 0", ("$id", member.Id));
        });
        // Must follow the write: done earlier, token state could be loaded again from rows not yet
        // revoked.
        state.Tokens.Invalidate();
        await JsonAnswer.Message(ctx, 200, "The password is changed.");
    }

    private static async Task ResetPassword(HttpContext ctx, WorkspaceState state)
    {
        Access.Authenticate(ctx, state);
        var body = await JsonBody.ReadAsync(ctx, JsonValueKind.Object);
        body.RequiredText("identifier");
        // The same answer whether or not the member exists, so that nobody can probe for user names.
        await JsonAnswer.Message(ctx, 200, "If the account exists, a reset link is on its way.");
    }

    private static async Task UploadAvatar(HttpContext ctx, WorkspaceState state)
    {
        var member = Access.RequireMember(ctx, state);
        // Comparing with true also catches a missing content type, where the expression is null.
        if (ctx.Request.ContentType?.StartsWith("multipart/", StringComparison.OrdinalIgnoreCase) != true)
            throw ApiError.BadRequest("The avatar must be sent as multipart/form-data.");
        var parts = await FormBody.ReadAsync(ctx);
        var png = parts.FirstOrDefault(p => p.Name == "image")?.Data ?? throw ApiError.BadRequest("The part \"image\" is missing.");
        // The leading bytes decide, not the type the sender declares. The length test comes first,
        // so taking the 8-byte span cannot run past a short upload.
        if (png.Length < 33 || !png.AsSpan(0, 8).SequenceEqual(PngWriter.Signature))
            throw new ApiError(415, "unsupported_media_type", "The avatar must be a PNG picture.");
        var version = await state.Database.WriteAsync((c, tx) =>
        {
            // The key depends only on the member id, so a new picture replaces the previous one.
            Sql.Run(c, tx, "INSERT OR REPLACE INTO media(key, content_type, data) VALUES ($k, 'image/png', $d)",
                ("$k", "avatar/" + member.Id), ("$d", png));
            // A negative version means no picture, so MAX lifts it to 0 before counting: -1
            // becomes 1, and 3 becomes 4. Reading it back in the same write returns this upload's
            // number, and the changed number gives the picture a new URL, so a cached copy of the
            // old one is not shown.
            Sql.Run(c, tx, "UPDATE users SET avatar_version = MAX(avatar_version, 0) + 1 WHERE id = $id", ("$id", member.Id));
            return (int)Sql.Long(c, tx, "SELECT avatar_version FROM users WHERE id = $id", ("$id", member.Id));
        });
        var url = MemberJson.AvatarUrl(WorkspaceContext.Origin(ctx), member.Id, version);
        await JsonAnswer.Ok(ctx, w =>
        {
            w.WriteStartObject();
            w.WriteString("avatar", url);
            w.WriteEndObject();
        });
    }
}
