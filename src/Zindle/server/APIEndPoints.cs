/*
 * Holds the path half of the request addresses, which callers join to a base address as plain
 * text. BuzzController, for example, puts serverPath directly before getBuzz, so the slash between
 * them has to come from the base and the paths start without one. Query strings are not kept here;
 * the caller adds them after the path.
 */
namespace Zindle.Server;

/// <summary>Relative paths of the workspace endpoints, appended to <c>serverPath</c> or <c>oauthPath</c>.</summary>
public static class APIEndPoints
{
    public static readonly string oauthToken = "token";
    /// <summary>
    /// The closing slash belongs to the value, since plain joining neither adds nor removes one.
    /// </summary>
    public static readonly string oauthAuthorize = "authorize/";
    public static readonly string categories = "corvane/quiz/category";
    public static readonly string test = "corvane/quiz/quiz";
    public static readonly string user = "user";
    public static readonly string changePassword = "corvane/user/password";
    public static readonly string config = "corvane/configv2";
    public static readonly string forgotPassword = "corvane/user/reset-password";
    public static readonly string destroyUserToken = "destroy/";
    public static readonly string validateUser = "corvane/signup/validate";
    public static readonly string activateUser = "corvane/signup/activate";
    public static readonly string privacyPolicy = "corvane/privacy-policy";
    public static readonly string putUserAvatar = "corvane/user/avatar";
    public static readonly string getQuiz = "corvane/quiz/round";
    public static readonly string postAttempt = "corvane/quiz/attempt";
    public static readonly string getBuzz = "zindle/quiz/buzz";
    /// <summary>
    /// Written out in full rather than built from getBuzz, so a change to the shared beginning has
    /// to be made in both.
    /// </summary>
    public static readonly string postStoreBuzzAttempt = "zindle/quiz/buzz/attempt";
    public static readonly string postFreeBuzzAttempt = "zindle/freebuzz";
    public static readonly string getUserStats = "zindle/quiz/stats/user";
    public static readonly string getLeaderboard = "zindle/quiz/stats/leaderboardv2";
    public static readonly string getPrizeVault = "zindle/quiz/prize";
    public static readonly string getInstantPrizePot = "zindle/quiz/instant/remaining";
    public static readonly string getSponsor = "zindle/quiz/sponsor";
    public static readonly string getLocation = "location";
    public static readonly string getRegions = "location/region";
}
