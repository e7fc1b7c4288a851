/*
 * Tabulates API calls so that a caller can run them through one shape and compare the request that
 * goes out with the expected method and path. All holds the rows, each wrapping a call in a lambda
 * with fixed sample arguments, and Named picks a row's lambda by name. ClientTokenOperations
 * repeats some of those names, so the two arrays have to be kept in step.
 */
using Zindle.Records;
using Zindle.Server;

namespace Zindle.Tests.Server.Support;

/// <summary>Every facade operation with sample arguments, by name, and the request path it reaches.</summary>
internal static class FacadeOperations
{
    /// <summary>
    /// Brings calls with different callback types under one signature: a typed result reaches
    /// success as an object, a callback without a result becomes success(null), and a second
    /// callback argument, as in GetSponsor, is dropped.
    /// </summary>
    public delegate void Operation(APIManager api, Action<object?> success, ErrorBlock failure);

    /// <summary>
    /// Name must be unique, because method and path are not: GetMonthlyRounds and GetSingleRound
    /// both list GET /api/corvane/quiz/round. Path leaves out sample values; GetLocation passes 42
    /// but lists plain /api/location. Nothing is sent until Run is invoked.
    /// </summary>
    public static readonly (string Name, string Method, string Path, Operation Run)[] All =
    [
        ("GetConfig", "GET", "/api/corvane/configv2", (a, s, f) => a.GetConfig(c => s(c), f)),
        ("GetUser", "GET", "/api/user", (a, s, f) => a.GetUser(u => s(u), f)),
        ("GetLocation", "GET", "/api/location", (a, s, f) => a.GetLocation(42, l => s(l), f)),
        ("GetRegions", "GET", "/api/location/region", (a, s, f) => a.GetRegions(r => s(r), f)),
        ("ChangePassword", "PUT", "/api/corvane/user/password", (a, s, f) => a.ChangePassword(new PasswordChangeRequest("old", "new"), () => s(null), f)),
        ("ValidateUser", "POST", "/api/corvane/signup/validate", (a, s, f) => a.ValidateUser(new UserValidation("ann", "Lee", "0042"), k => s(k), f)),
        ("ActivateUser", "POST", "/api/corvane/signup/activate", (a, s, f) => a.ActivateUser(new UserActivation("ann", "a@b.c", "pw", "K", true), () => s(null), f)),
        ("GetPrivacyPolicy", "GET", "/api/corvane/privacy-policy", (a, s, f) => a.GetPrivacyPolicy(p => s(p), f)),
        ("ResetPassword", "POST", "/api/corvane/user/reset-password", (a, s, f) => a.ResetPassword("demo", () => s(null), f)),
        ("DestroyUserToken", "POST", "/oauth/destroy/", (a, s, f) => a.DestroyUserToken(t => s(t), f)),
        ("GetMonthlyRounds", "GET", "/api/corvane/quiz/round", (a, s, f) => a.GetMonthlyRounds(new DateTime(2024, 3, 1, 23, 59, 0), new DateTime(2024, 3, 31), r => s(r), f)),
        ("GetSingleRound", "GET", "/api/corvane/quiz/round", (a, s, f) => a.GetSingleRound("r-17", r => s(r), f)),
        ("PostAttempt", "POST", "/api/corvane/quiz/attempt", (a, s, f) => a.PostAttempt([new UserResponse { roundId = "r1", questionId = "q1" }, new UserResponse { roundId = "r1", questionId = "q2" }], true, () => s(null), f)),
        ("PostAttemptWithInstantPrize", "POST", "/api/corvane/quiz/attempt", (a, s, f) => a.PostAttemptWithInstantPrize([new UserResponse()], w => s(w), f)),
        ("GetBuzzRound", "GET", "/api/zindle/quiz/buzz", (a, s, f) => a.GetBuzzRound(12, r => s(r), f)),
        ("PostStoreBuzzAttempt", "POST", "/api/zindle/quiz/buzz/attempt", (a, s, f) => a.PostStoreBuzzAttempt(new StoreBuzzAttempt { locationId = 12, date = "2024-03-05T14:07:09+00:00", roundId = "b1", solo = true }, () => s(null), f)),
        ("PostFreeBuzzAttempt", "POST", "/api/zindle/freebuzz", (a, s, f) => a.PostFreeBuzzAttempt(new BuzzAttempt { locationId = 12, date = "2024-03-05T14:07:09+00:00" }, () => s(null), f)),
        ("GetUserStatistics", "GET", "/api/zindle/quiz/stats/user", (a, s, f) => a.GetUserStatistics(r => s(r), f)),
        ("GetInstantPrizePot", "GET", "/api/zindle/quiz/instant/remaining", (a, s, f) => a.GetInstantPrizePot(r => s(r), f)),
        ("GetSponsor", "GET", "/api/zindle/quiz/sponsor", (a, s, f) => a.GetSponsor((r, c) => s(r), f)),
        ("PutUserAvatar", "PUT", "/api/corvane/user/avatar", (a, s, f) => a.PutUserAvatar([1], "p", (b, c) => s(b), f)),
        ("GetLeaderboard", "GET", "/api/zindle/quiz/stats/leaderboardv2", (a, s, f) => a.GetLeaderboard("2024", "3", AreaFilter.MyStore, d => s(d), f)),
        ("GetPrizeVault", "GET", "/api/zindle/quiz/prize", (a, s, f) => a.GetPrizeVault(r => s(r), f)),
    ];

    /// <summary>
    /// Entries must match a Name in All letter for letter, since Named compares with ==.
    /// </summary>
    public static readonly string[] ClientTokenOperations = ["ResetPassword", "ValidateUser", "ActivateUser", "GetPrivacyPolicy"];

    /// <summary>
    /// Single throws both for an unknown name and for a duplicated one, so a misspelt name fails at
    /// once instead of running nothing.
    /// </summary>
    public static Operation Named(string name) => All.Single(o => o.Name == name).Run;
}
