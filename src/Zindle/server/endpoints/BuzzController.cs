/*
 * Fetches a buzz round and posts store and free attempts, each as one request through
 * ServiceCaller. The authorization value is passed in, as APIManager does once the member's token
 * is validated. Only the round's body is parsed; the posts ignore theirs and report bare success.
 */
using System.Globalization;
using Zindle.Core;
using Zindle.Records;

namespace Zindle.Server;

/// <summary>The buzz round of a location and the completion of store and free buzz sessions.</summary>
public sealed class BuzzController
{
    private static BuzzController? instance;

    public static BuzzController Instance => instance ??= new BuzzController();

    public static class BuzzConfig
    {
        /// <summary>
        /// Joined anew on each read, so a changed serverPath takes effect with the next request.
        /// </summary>
        public static string getBuzz => ServerConfiguration.serverPath + APIEndPoints.getBuzz;
        public static string postStoreBuzzAttempt => ServerConfiguration.serverPath + APIEndPoints.postStoreBuzzAttempt;
        public static string postFreeBuzzAttempt => ServerConfiguration.serverPath + APIEndPoints.postFreeBuzzAttempt;
    }

    /// <summary>
    /// Location 12 ends the address in "?locationId=12". Parse receives both callbacks because a
    /// body can still prove unreadable after the request itself has succeeded.
    /// </summary>
    public void GetBuzzRound(string auth, int locationId, SuccessBlock<Round> success, ErrorBlock failure) =>
        ServiceCaller.MakeCall(WebRequest.GET, BuzzConfig.getBuzz + "?locationId=" + locationId.ToString(CultureInfo.InvariantCulture),
            body => EndpointAnswer.Parse(body, JsonRecords.FromJson<Round>, r => success(r), failure),
            failure, EndpointAnswer.Authorized(auth));

    public void PostStoreBuzzAttempt(string auth, StoreBuzzAttempt attempt, VoidBlock success, ErrorBlock failure) =>
        ServiceCaller.MakeCall(WebRequest.POST, BuzzConfig.postStoreBuzzAttempt, _ => success(), failure,
            EndpointAnswer.Authorized(auth), null, JsonHelper.toJsonData(attempt));

    public void PostFreeBuzzAttempt(string auth, BuzzAttempt attempt, VoidBlock success, ErrorBlock failure) =>
        ServiceCaller.MakeCall(WebRequest.POST, BuzzConfig.postFreeBuzzAttempt, _ => success(), failure,
            EndpointAnswer.Authorized(auth), null, JsonHelper.toJsonData(attempt));
}
