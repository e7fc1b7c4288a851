namespace Zindle.Records;

/// <summary>Which game presents a question.</summary>
public enum ZindleQuestionType
{
    Catapult = 0,
    PennyPusher = 1,
    Shootout = 2,
    Standard = 3,
    TheClaw = 4,
    WhackAMole = 5,
}
