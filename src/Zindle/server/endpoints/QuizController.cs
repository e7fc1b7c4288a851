using Zindle.Core;
using Zindle.Records;

namespace Zindle.Server;

/// <summary>Rounds of a period or one round, and the member's responses.</summary>
public sealed class QuizController
{
    private static QuizController? instance;

    public static QuizController Instance => instance ??= new QuizController();

    /// <summary>Where final posts keep their responses until the workspace has them; null: the app's pending-responses store.</summary>
    public static IPendingResponseStore? PendingStore { get; set; }

    public static class QuizConfig
    {
        public static string getQuiz => ServerConfiguration.serverPath + APIEndPoints.getQuiz;
        public static string postAttempt => ServerConfiguration.serverPath + APIEndPoints.postAttempt;
    }

    /// <summary>The published rounds between two dates, given by day.</summary>
    public void GetMonthlyRounds(string auth, DateTime from, DateTime to, SuccessBlock<Round[]> success, ErrorBlock failure) =>
        ServiceCaller.MakeCall(WebRequest.GET,
            QuizConfig.getQuiz + "?startDate=" + JsonHelper.dateToApiParameterFormat(from) + "&endDate=" + JsonHelper.dateToApiParameterFormat(to),
            body => EndpointAnswer.Parse(body, b => JsonHelper.getJsonArray<Round>(b).ToArray(), r => success(r), failure),
            failure, EndpointAnswer.Authorized(auth));

    public void GetSingleRound(string auth, string roundID, SuccessBlock<Round> success, ErrorBlock failure) =>
        ServiceCaller.MakeCall(WebRequest.GET, QuizConfig.getQuiz + "?id=" + EndpointAnswer.QueryValue(roundID ?? ""),
            body => EndpointAnswer.Parse(body, JsonRecords.FromJson<Round>, r => success(r), failure),
            failure, EndpointAnswer.Authorized(auth));

    /// <summary>
    /// Posts responses. A final post's responses are in the pending store before the request goes
    /// out and leave it once the workspace has accepted them; a failed one stays there.
    /// </summary>
    public void PostAttempt(string auth, UserResponse[] responses, bool finalAttempt, VoidBlock success, ErrorBlock failure)
    {
        if (finalAttempt) PostKept(auth, responses, PendingPost.Begin(responses), success, failure);
        else Send(auth, responses, success, failure);
    }

    /// <summary>A final post whose responses the facade has already kept.</summary>
    internal void PostKept(string auth, UserResponse[] responses, PendingPost kept, VoidBlock success, ErrorBlock failure) =>
        Send(auth, responses, () =>
        {
            kept.Accepted();
            success();
        }, (error, code) =>
        {
            kept.Failed();
            failure(error, code);
        });

    private static void Send(string auth, UserResponse[] responses, VoidBlock success, ErrorBlock failure) =>
        ServiceCaller.MakeCall(WebRequest.POST, QuizConfig.postAttempt, _ => success(), failure,
            EndpointAnswer.Authorized(auth), null, JsonHelper.toJsonData(responses));

    public void PostAttemptWithInstantPrize(string auth, UserResponse[] responses, SuccessBlock<InstantPrizeWin> success, ErrorBlock failure) =>
        ServiceCaller.MakeCall(WebRequest.POST, QuizConfig.postAttempt,
            body => EndpointAnswer.Parse(body, JsonRecords.FromJson<InstantPrizeWin>, w => success(w), failure),
            failure, EndpointAnswer.Authorized(auth), null, JsonHelper.toJsonData(responses));
}
