namespace Zindle.Records;

/// <summary>The three answer positions of the three-answer games.</summary>
public enum MultipleChoiceAnswer
{
    A = 0,
    B = 1,
    C = 2,
}
