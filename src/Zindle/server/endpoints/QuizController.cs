using Zindle.Core;
using Zindle.Platform.Diagnostics;
using Zindle.Records;

namespace Zindle.Server;

/// <summary>Rounds of a period or one round, and the member's responses.</summary>
public sealed class QuizController
{
    private static QuizController? instance;

    public static QuizController Instance => instance ??= new QuizController();

    /// <summary>Keeps responses whose final post failed, to be sent again later (the pending-responses store).</summary>
    public static Action<UserResponse[]>? PendingStore { get; set; } = responses =>
    {
        if (GameManager.Instance?.questionManager is { } store) store.AddToPendingUserResponses(responses);
        else Log.Error("No pending-responses store: " + responses.Length + " responses are not kept.");
    };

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

    /// <summary>Posts responses; when a final post fails they go to the pending store before the failure is reported.</summary>
    public void PostAttempt(string auth, UserResponse[] responses, bool finalAttempt, VoidBlock success, ErrorBlock failure) =>
        ServiceCaller.MakeCall(WebRequest.POST, QuizConfig.postAttempt, _ => success(), (error, code) =>
        {
            if (finalAttempt) KeepPending(responses);
            failure(error, code);
        }, EndpointAnswer.Authorized(auth), null, JsonHelper.toJsonData(responses));

    internal static void KeepPending(UserResponse[] responses)
    {
        if (PendingStore is { } store) store(responses);
    }

    public void PostAttemptWithInstantPrize(string auth, UserResponse[] responses, SuccessBlock<InstantPrizeWin> success, ErrorBlock failure) =>
        ServiceCaller.MakeCall(WebRequest.POST, QuizConfig.postAttempt,
            body => EndpointAnswer.Parse(body, JsonRecords.FromJson<InstantPrizeWin>, w => success(w), failure),
            failure, EndpointAnswer.Authorized(auth), null, JsonHelper.toJsonData(responses));
}
