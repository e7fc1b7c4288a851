using System.Text.Json;
using Zindle.Workspace.Json;

namespace Zindle.Workspace.Api;

/// <summary>One response of an attempt post, as far as the server uses it.</summary>
internal sealed record PostedResponse(string RoundId, string QuestionId, int Achieved, IReadOnlyList<string> Answers, int TimeSpent, string Date)
{
    /// <summary>
    /// Most responses in one post. The app posts one response a played question, and its pending
    /// store re-posts everything it kept in one array, so the bound is generous; it stops one member
    /// from holding the single writer for seconds.
    /// </summary>
    public const int MaxPerPost = 1000;

    /// <summary>Most entries in any list of a response (answers, tags): far more than a question's answers.</summary>
    public const int MaxListLength = 32;

    /// <summary>Longest text anywhere in a response (question texts included).</summary>
    public const int MaxTextLength = 2000;

    /// <summary>Parses the responses of an attempt post, refusing a post that passes the bounds.</summary>
    public static List<PostedResponse> ParseAll(JsonElement body)
    {
        if (body.GetArrayLength() > MaxPerPost)
            throw ApiError.BadRequest($"An attempt post carries at most {MaxPerPost} responses.");
        var responses = new List<PostedResponse>(body.GetArrayLength());
        foreach (var e in body.EnumerateArray())
        {
            CheckBounds(e);
            responses.Add(Parse(e));
        }
        return responses;
    }

    private static void CheckBounds(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String when e.GetString()!.Length > MaxTextLength:
                throw ApiError.BadRequest($"A text of a response is longer than {MaxTextLength} characters.");
            case JsonValueKind.Array when e.GetArrayLength() > MaxListLength:
                throw ApiError.BadRequest($"A list of a response has more than {MaxListLength} entries.");
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) CheckBounds(item);
                break;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject()) CheckBounds(p.Value);
                break;
        }
    }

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
