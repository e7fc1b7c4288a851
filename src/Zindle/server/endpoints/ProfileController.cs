/*
 * Reads three records by GET with the member's authorization and hands each to its caller parsed.
 * Control passes from the method to ServiceCaller, then on the main thread to
 * EndpointAnswer.Parse, which calls either success or failure. Nothing is cached, so every call is
 * a new request.
 */
using Zindle.Core;
using Zindle.Records;

namespace Zindle.Server;

/// <summary>The member's statistics, the remaining instant prizes and the workspace's sponsor.</summary>
public sealed class ProfileController
{
    private static ProfileController? instance;

    public static ProfileController Instance => instance ??= new ProfileController();

    public static class ProfileConfig
    {
        public static string getUserStats => ServerConfiguration.serverPath + APIEndPoints.getUserStats;
        public static string getInstantPrizePot => ServerConfiguration.serverPath + APIEndPoints.getInstantPrizePot;
        public static string getSponsor => ServerConfiguration.serverPath + APIEndPoints.getSponsor;
    }

    public void GetUserStatistics(string auth, SuccessBlock<UserStatistics> success, ErrorBlock failure) =>
        ServiceCaller.MakeCall(WebRequest.GET, ProfileConfig.getUserStats,
            body => EndpointAnswer.Parse(body, JsonRecords.FromJson<UserStatistics>, s => success(s), failure),
            failure, EndpointAnswer.Authorized(auth));

    /// <summary>
    /// The one-parameter lambda selects the MakeCall overload that captures cookies; they are saved
    /// after the callback, even when a 2xx body fails to parse.
    /// </summary>
    public void GetInstantPrizePot(string auth, SuccessBlock<InstantPrizePot> success, ErrorBlock failure) =>
        ServiceCaller.MakeCall(WebRequest.GET, ProfileConfig.getInstantPrizePot,
            body => EndpointAnswer.Parse(body, JsonRecords.FromJson<InstantPrizePot>, p => success(p), failure),
            failure, EndpointAnswer.Authorized(auth));

    /// <summary>
    /// The two-parameter lambda selects the overload that passes the status, so success can tell
    /// 200 from another 2xx code; this overload captures no cookies.
    /// </summary>
    public void GetSponsor(string auth, SuccessBlockWithStatusCode<Sponsor> success, ErrorBlock failure) =>
        ServiceCaller.MakeCall(WebRequest.GET, ProfileConfig.getSponsor,
            (string body, int code) => EndpointAnswer.Parse(body, JsonRecords.FromJson<Sponsor>, s => success(s, code), failure),
            failure, EndpointAnswer.Authorized(auth));
}
