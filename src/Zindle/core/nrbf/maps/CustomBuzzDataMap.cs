using Zindle.Screens.Buzz;

namespace Zindle.Core.Nrbf;

/// <summary>The custom buzz file: a <c>CustomBuzzData</c> whose <c>questions</c> is a generic list of questions or a null reference.</summary>
public static class CustomBuzzDataMap
{
    public const string ClassName = "CustomBuzzData";

    public static NrbfObject ToNrbf(CustomBuzzData data) =>
        new NrbfObject(ClassName)
            .AddList("questions", QuizRecordMap.QuestionClass, data.questions?.Select(q => q is null ? null : QuizRecordMap.ToNrbf(q)));

    public static CustomBuzzData FromNrbf(NrbfObject o)
    {
        QuizRecordMap.Expect(o, ClassName);
        return new CustomBuzzData { questions = QuizRecordMap.ListOf(o.GetObjects("questions"), QuizRecordMap.ToQuestion) };
    }
}
