/*
 * Serves the JSON behind a member's quiz pages: their own statistics, the instant prizes left, the
 * sponsor, a leaderboard and stored page content. Map binds each route to a handler, which first
 * settles who is calling through Access, then opens its own database connection, reads through Sql
 * or Standings, and writes the answer through JsonAnswer. Everything is read into locals before
 * the answer is written, so the JSON callbacks run no queries. Bad or forbidden requests end in a
 * thrown ApiError, not in a returned value.
 */
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Zindle.Workspace.Auth;
using Zindle.Workspace.Data;
using Zindle.Workspace.Hosting;
using Zindle.Workspace.Json;
using Zindle.Workspace.Seed;
using Zindle.Workspace.Web;

namespace Zindle.Workspace.Api;

/// <summary>Statistics, the prize pot, the sponsor, leaderboards and the prize vault.</summary>
internal static class ProfileEndpoints
{
    public static void Map(WebApplication app, WorkspaceState state)
    {
        app.MapGet("/api/zindle/quiz/stats/user", ctx => Statistics(ctx, state));
        app.MapGet("/api/zindle/quiz/instant/remaining", ctx => Pot(ctx, state));
        app.MapGet("/api/zindle/quiz/sponsor", ctx => Sponsor(ctx, state));
        app.MapGet("/api/zindle/quiz/stats/leaderboardv2", ctx => Leaderboard(ctx, state));
        app.MapGet("/api/zindle/quiz/prize", ctx => Page(ctx, state, ContentSeed.PrizeVaultKey));
    }

    /// <summary>
    /// The day comes from the workspace's local clock, not from UTC, so the current month and the
    /// cut-off for published rounds change at local midnight.
    /// </summary>
    private static DateOnly Today(WorkspaceState state) => DateOnly.FromDateTime(state.LocalNow.DateTime);

    private static Task Statistics(HttpContext ctx, WorkspaceState state)
    {
        var member = Access.RequireMember(ctx, state);
        var today = Today(state);
        var period = WireDates.Period(today);
        using var c = state.Database.Open();
        // SUM over no rows is NULL in SQL, so COALESCE turns a month without plays into 0. There
        // is one row per member and question holding the best score: a right answer and an attempt
        // add up to 250 + 100 = 350.
        var score = Sql.Long(c, null, "SELECT COALESCE(SUM(achieved), 0) FROM scores WHERE user_id = $u AND period = $p", ("$u", member.Id), ("$p", period));
        // Counts questions, not plays: playing a question again updates its row in scores instead
        // of adding one.
        var answered = Sql.Long(c, null, "SELECT COUNT(*) FROM scores WHERE user_id = $u AND period = $p", ("$u", member.Id), ("$p", period));
        var total = Standings.TotalQuestions(c, new Standings.Period(today.Year, today.Month), today);
        var position = Standings.EstatePosition(c, member, today);
        // The period of a win is the month it was won in, while that of a score is the month its
        // round was published. A March question first played in April therefore adds to March's
        // score but to April's prizes.
        var prizes = Sql.Long(c, null, "SELECT COUNT(*) FROM prize_wins WHERE user_id = $u AND period = $p", ("$u", member.Id), ("$p", period));
        return JsonAnswer.Ok(ctx, w =>
        {
            w.WriteStartObject();
            w.WriteNumber("score", score);
            w.WriteNumber("questionsAnswered", answered);
            w.WriteNumber("totalQuestions", total);
            w.WriteNumber("position", position);
            w.WriteNumber("instantPrizesWon", prizes);
            w.WriteEndObject();
        });
    }

    private static Task Pot(HttpContext ctx, WorkspaceState state)
    {
        Access.RequireMember(ctx, state);
        using var c = state.Database.Open();
        var prizes = Sql.Rows(c, null, "SELECT description, available FROM instant_prizes ORDER BY id", r => (r.GetString(0), r.GetInt32(1)));
        return JsonAnswer.Ok(ctx, w =>
        {
            w.WriteStartObject();
            w.WriteStartArray("instantPrizes");
            foreach (var (description, available) in prizes)
            {
                w.WriteStartObject();
                w.WriteString("description", description);
                w.WriteNumber("available", available);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        });
    }

    private static Task Sponsor(HttpContext ctx, WorkspaceState state)
    {
        Access.RequireMember(ctx, state);
        using var c = state.Database.Open();
        var row = Sql.Rows(c, null, "SELECT link, display_type FROM sponsor WHERE id = 1", r => (r.GetString(0), r.GetString(1)));
        // Without a sponsor row the answer keeps its shape, with an empty link and the display
        // type "none". The image address is written either way, so display_type is what tells the
        // two cases apart.
        var (link, display) = row.Count == 1 ? row[0] : ("", "none");
        var origin = WorkspaceContext.Origin(ctx);
        return JsonAnswer.Ok(ctx, w =>
        {
            w.WriteStartObject();
            w.WriteString("image", origin + MediaEndpoints.SponsorPath);
            w.WriteString("link", link);
            w.WriteString("display_type", display);
            w.WriteEndObject();
        });
    }

    public static Task Page(HttpContext ctx, WorkspaceState state, string key)
    {
        // Only the prize vault insists on a member. Other pages need just an authenticated caller,
        // which may be one that is not a user.
        if (key == ContentSeed.PrizeVaultKey) Access.RequireMember(ctx, state);
        else Access.Authenticate(ctx, state);
        using var c = state.Database.Open();
        // A key without a row gives an empty content string and a normal answer, not a 404.
        var content = Sql.Scalar(c, null, "SELECT content FROM pages WHERE key = $k", ("$k", key)) as string ?? "";
        // Pages name the workspace's own pictures by the address the member came in on.
        content = content.Replace(ContentSeed.OriginMark, WorkspaceContext.Origin(ctx), StringComparison.Ordinal);
        return JsonAnswer.Ok(ctx, w =>
        {
            w.WriteStartObject();
            w.WriteString("content", content);
            w.WriteEndObject();
        });
    }

    private static Task Leaderboard(HttpContext ctx, WorkspaceState state)
    {
        var member = Access.RequireMember(ctx, state);
        var query = ctx.Request.Query;
        var roams = member.CanRoam;
        var today = Today(state);
        var period = ParsePeriod(query, today);
        using var c = state.Database.Open();
        var regions = Standings.Regions(c);

        // Null means no filter, so the ranking covers all locations. When both parameters are
        // sent, locationId decides and regionId is not looked at.
        IReadOnlyCollection<long>? locations = null;
        if (query.ContainsKey("locationId"))
        {
            var text = query["locationId"].ToString();
            // NumberStyles.None accepts digits only, so "-5", "+5" and " 5" are all refused as bad
            // requests, as is an empty value.
            long id = text == "@me" ? member.LocationId
                : long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n
                : throw ApiError.BadRequest("locationId must be @me or a location number.");
            // Existence is checked before permission, so an unknown number answers 404 and 403 is
            // left for a store that exists but is not the member's own.
            if (Sql.Long(c, null, "SELECT COUNT(*) FROM locations WHERE id = $id", ("$id", id)) == 0) throw ApiError.NotFound("No such location.");
            if (id != member.LocationId && !roams) throw ApiError.Forbidden("Only roaming members may see other stores.");
            locations = [id];
        }
        else if (query.ContainsKey("regionId"))
        {
            var text = query["regionId"].ToString();
            var memberRegion = Standings.TopRegion(regions, member.RegionId);
            var id = text == "@me" ? memberRegion : text;
            if (!regions.ContainsKey(id)) throw ApiError.NotFound("No such region.");
            // The walk starts at the member's region and goes up, so a member who does not roam
            // may ask for that region or one above it, but not for a sibling or a region below.
            if (!roams && !Standings.IsWithin(regions, member.RegionId, id))
                throw ApiError.Forbidden("Only roaming members may see other regions.");
            locations = Standings.LocationsIn(c, regions, id);
        }

        var rows = Standings.Rank(c, locations, period);
        var total = Standings.TotalQuestions(c, period, today);
        var origin = WorkspaceContext.Origin(ctx);
        // The index is -1 for a member without points in the period or outside the chosen
        // locations. A row with zero points then stands in for them, and index + 1 gives position
        // 0; a member in third place has index 2 and position 3.
        var index = rows.FindIndex(r => r.UserId == member.Id);
        var own = index >= 0 ? rows[index]
            : new Standings.Row(member.Id, member.Username, Standings.DisplayName(member.FirstName, member.LastName, member.NickName),
                member.LocationName, member.AvatarVersion, 0, 0);

        return JsonAnswer.Ok(ctx, w =>
        {
            w.WriteStartObject();
            w.WriteNumber("totalQuestions", total);
            w.WriteStartArray("leaderboard");
            // List entries carry no position, since their order is the ranking; only currentUser
            // gets the number.
            foreach (var row in rows) WriteEntry(w, row, origin, null);
            w.WriteEndArray();
            w.WritePropertyName("currentUser");
            WriteEntry(w, own, origin, index + 1);
            w.WriteEndObject();
        });
    }

    private static void WriteEntry(System.Text.Json.Utf8JsonWriter w, Standings.Row row, string origin, int? position)
    {
        w.WriteStartObject();
        w.WriteString("avatar", MemberJson.AvatarUrl(origin, row.UserId, row.AvatarVersion));
        w.WriteString("username", row.Username);
        w.WriteString("displayName", row.DisplayName);
        w.WriteString("locationName", row.LocationName);
        w.WriteNumber("score", row.Score);
        w.WriteNumber("questionsCompleted", row.Completed);
        if (position != null) w.WriteNumber("position", position.Value);
        w.WriteEndObject();
    }

    /// <summary>
    /// A missing parameter reads as empty text and stays null. With today in 2024, month=5 alone
    /// means May 2024, year=2023 alone means that whole year, and neither means all time.
    /// </summary>
    private static Standings.Period ParsePeriod(IQueryCollection query, DateOnly today)
    {
        int? year = null, month = null;
        var y = query["year"].ToString();
        var m = query["month"].ToString();
        if (y.Length > 0)
            year = int.TryParse(y, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 2000 and <= 2100
                ? n : throw ApiError.BadRequest("year must be a four-digit year.");
        if (m.Length > 0)
            month = int.TryParse(m, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= 12
                ? n : throw ApiError.BadRequest("month must lie between 1 and 12.");
        // Standings.Period treats a month without a year as all time, so the year must be filled
        // in before the period is built.
        if (month != null && year == null) year = today.Year;
        return new Standings.Period(year, month);
    }
}
