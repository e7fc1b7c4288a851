/*
 * Fetches the standings and the prize page by GET, each method wrapping its URL and header in a
 * ServiceCaller call that returns at once. The answer comes back later on the main thread, where
 * EndpointAnswer.Parse turns the body into a record for success. Non-2xx answers and lost
 * connections reach failure directly, while a 2xx body that does not parse reaches it with code
 * 539.
 */
using Zindle.Core;
using Zindle.Records;

namespace Zindle.Server;

/// <summary>The leaderboard of an area and a period, and the prize vault page.</summary>
public sealed class LeaderboardController
{
    private static LeaderboardController? instance;

    public static LeaderboardController Instance => instance ??= new LeaderboardController();

    public static class LeaderboardConfig
    {
        public static string getLeaderboard => ServerConfiguration.serverPath + APIEndPoints.getLeaderboard;
        public static string getPrizeVault => ServerConfiguration.serverPath + APIEndPoints.getPrizeVault;
    }

    /// <summary>
    /// The URL, query included, is put together before the call returns, so later changes to the
    /// filter values do not affect this request.
    /// </summary>
    public void GetLeaderboard(string auth, string? year, string? month, AreaFilter filterByArea,
        SuccessBlock<LeaderboardData> success, ErrorBlock failure, string? regionId = null) =>
        ServiceCaller.MakeCall(WebRequest.GET, LeaderboardConfig.getLeaderboard + Query(year, month, filterByArea, regionId),
            body => EndpointAnswer.Parse(body, JsonRecords.FromJson<LeaderboardData>, d => success(d), failure),
            failure, EndpointAnswer.Authorized(auth));

    public void GetPrizeVault(string auth, SuccessBlock<PrizeHTML> success, ErrorBlock failure) =>
        ServiceCaller.MakeCall(WebRequest.GET, LeaderboardConfig.getPrizeVault,
            body => EndpointAnswer.Parse(body, JsonRecords.FromJson<PrizeHTML>, p => success(p), failure),
            failure, EndpointAnswer.Authorized(auth));

    /// <summary>"?" and the area, year and month parts that are not empty, joined by "&amp;"; "" when all are empty.</summary>
    public static string Query(string? year, string? month, AreaFilter filterByArea, string? regionId)
    {
        // SelectedRegion with a null or empty regionId falls to the last arm, so the request goes
        // out with no area filter at all.
        string area = filterByArea switch
        {
            AreaFilter.MyStore => "locationId=@me",
            AreaFilter.MyRegion => "regionId=@me",
            AreaFilter.SelectedRegion when !string.IsNullOrEmpty(regionId) => "regionId=" + EndpointAnswer.QueryValue(regionId),
            _ => "",
        };
        var parts = new[]
        {
            area,
            string.IsNullOrEmpty(year) ? "" : "year=" + EndpointAnswer.QueryValue(year),
            string.IsNullOrEmpty(month) ? "" : "month=" + EndpointAnswer.QueryValue(month),
        }.Where(p => p.Length > 0);
        string query = string.Join("&", parts);
        return query.Length == 0 ? "" : "?" + query;
    }
}
