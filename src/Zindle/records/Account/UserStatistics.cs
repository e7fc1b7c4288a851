/*
 * Plain integer counters, each zero until something assigns it.
 */
namespace Zindle.Records;

public class UserStatistics
{
    public int score;
    public int questionsAnswered;
    public int totalQuestions;
    public int position;
    public int instantPrizesWon;
}
