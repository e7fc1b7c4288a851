/*
 * Converts the pending responses to and from their NRBF object, leaving the mapping of each single
 * response to QuizRecordMap.
 */
using Zindle.Records;

namespace Zindle.Core.Nrbf;

/// <summary>The pending-responses file: a <c>UserResponsesData</c> whose <c>responses</c> is a generic list of responses.</summary>
public static class UserResponsesDataMap
{
    public const string ClassName = "UserResponsesData";

    /// <summary>
    /// A null list is passed on as null, not as an empty one, and a null entry keeps its place.
    /// </summary>
    public static NrbfObject ToNrbf(UserResponsesData data) =>
        new NrbfObject(ClassName)
            .AddList("responses", QuizRecordMap.UserResponseClass, data.responses?.Select(r => r is null ? null : QuizRecordMap.ToNrbf(r)));

    public static UserResponsesData FromNrbf(NrbfObject o)
    {
        QuizRecordMap.Expect(o, ClassName);
        return new UserResponsesData { responses = QuizRecordMap.ListOf(o.GetObjects("responses"), QuizRecordMap.ToUserResponse) };
    }
}
