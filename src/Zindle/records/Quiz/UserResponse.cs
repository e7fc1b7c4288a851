/*
 * Flattens a question and its round into one record, copying their values at construction so that
 * later changes to either do not reach it.
 */
namespace Zindle.Records;

/// <summary>One played question; the base of the posted responses.</summary>
public class UserResponse
{
    public string? roundId;
    public string? roundPublishedDate;
    public string? questionId;
    public string? questionText;
    public string? questionType;
    public string? categoryId;
    public string? categoryName;
    public string? subcategoryId;
    public string? subcategoryName;
    public List<string>? tagIds;

    public UserResponse() { }

    public UserResponse(Question question, Round round)
    {
        roundId = round.id;
        roundPublishedDate = round.publishedDate;
        questionId = question.id;
        questionText = question.body;
        // Takes the display type, which picks the game, and not question.type.
        questionType = question.zindleDisplayType;
        categoryId = round.categoryId;
        // Round has only a category id, so these three are empty strings, not null.
        categoryName = "";
        subcategoryId = "";
        subcategoryName = "";
        // A separate list, so editing the round's tags leaves this response alone; null stays
        // null.
        tagIds = round.tagIDs == null ? null : new List<string>(round.tagIDs);
    }
}
