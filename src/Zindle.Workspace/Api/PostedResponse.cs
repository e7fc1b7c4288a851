using System.Text.Json;
using Zindle.Workspace.Json;

namespace Zindle.Workspace.Api;

/// <summary>One response of an attempt post, as far as the server uses it.</summary>
internal sealed record PostedResponse(string RoundId, string QuestionId, int Achieved, IReadOnlyList<string> Answers, int TimeSpent, string Date)
{
    /// <summary>The attempt-only post: no answer given and no more than the attempt's points claimed.</summary>
    public bool IsAttemptOnly => Achieved <= ScoreRules.Attempted && Answers.All(string.IsNullOrEmpty);

    public static PostedResponse Parse(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw ApiError.BadRequest("Each response must be a JSON object.");
        var questionId = e.RequiredText("questionId");
        if (questionId.Length == 0) throw ApiError.BadRequest("The field \"questionId\" must not be empty.");
        var achieved = ScoreRules.Attempted;
        var date = "";
        if (e.TryGetProperty("score", out var score) && score.ValueKind == JsonValueKind.Object)
        {
            achieved = score.OptionalInt("achieved", ScoreRules.Attempted);
            date = score.OptionalText("date");
        }
        else if (e.TryGetProperty("score", out var bad) && bad.ValueKind is not JsonValueKind.Null)
        {
            throw ApiError.BadRequest("The field \"score\" must be an object.");
        }
        var answers = new List<string>();
        if (e.TryGetProperty("answers", out var list) && list.ValueKind != JsonValueKind.Null)
        {
            if (list.ValueKind != JsonValueKind.Array) throw ApiError.BadRequest("The field \"answers\" must be an array.");
            foreach (var a in list.EnumerateArray())
                answers.Add(a.ValueKind switch
                {
                    JsonValueKind.String => a.GetString()!,
                    JsonValueKind.Null => "",
                    _ => throw ApiError.BadRequest("Answers must be texts."),
                });
        }
        return new PostedResponse(e.OptionalText("roundId"), questionId, achieved, answers, e.OptionalInt("timeSpent"), date);
    }
}
