/*
 * Checks the feedback page that getHtml builds from a round: one block per question in round
 * order, then a title with the score. No scene is run; Html sets the round on a bare controller,
 * and whole strings are compared, so any change of markup or wording fails a test.
 */
using Zindle.Records;
using Zindle.Screens.Questions;

namespace Zindle.Tests.Screens.Questions;

public sealed class FeedbackHtmlTests
{
    private static Question Q(string body, string feedback, params (string Body, bool Correct)[] answers) => new()
    {
        body = body,
        feedback = new Feedback { body = feedback },
        answers = answers.Select(a => new Answer { body = a.Body, correct = a.Correct }).ToList(),
    };

    private static string Html(Round round) => new QuestionsSceneController { round = round }.getHtml();

    /// <summary>
    /// The lead-in goes by maximum divided by achieved, and a ratio on a boundary takes the better
    /// wording: 12/9 = 1.33 and 3/2 = 1.5 share one text. 13 of 12 gives about 0.92 and reads as
    /// close, not as full marks. 1 of 10 gives 10, which has no lead-in. Zero achieved has its own
    /// text, even with a maximum of 0.
    /// </summary>
    [Theory]
    [InlineData(9, 12, "Not bad! Great score of ")]
    [InlineData(12, 12, "Great work! You smashed it with a score of ")]
    [InlineData(1, 10, "")]
    [InlineData(0, 12, "Make sure you answer the questions in the current month to get points! You got ")]
    [InlineData(0, 0, "Make sure you answer the questions in the current month to get points! You got ")]
    [InlineData(13, 12, "So close! Great score of ")]
    [InlineData(4, 5, "So close! Great score of ")]      // 1.25 exactly
    [InlineData(2, 3, "Not bad! Great score of ")]       // 1.5 exactly
    [InlineData(1, 2, "Getting there! You scored ")]      // 2 exactly
    [InlineData(2, 5, "Good effort but read the feedback! You scored ")]
    [InlineData(4, 15, "Good effort but be sure to answer all the questions that month for your points! You scored ")] // 3.75
    [InlineData(2, 15, "Make sure to answer all the questions in the current month! You scored ")]                   // 7.5
    public void Score_title_lead_in(int achieved, int maximum, string leadIn)
    {
        var html = Html(new Round { questions = [], score = new Score { achieved = achieved, maximum = maximum } });
        Assert.Equal($"<h1>{leadIn}{achieved} out of {maximum}.</h1>", html);
    }

    [Fact]
    public void Blocks_per_question_in_order_with_answer_lines()
    {
        // The three questions cover the forms of the answer line: two correct answers give a
        // plural heading and a comma-separated list, one gives the singular, and none drops the
        // line altogether. Feedback keeps its own tags. The score ratio is 750/500 = 1.5.
        var round = new Round
        {
            score = new Score { achieved = 500, maximum = 750 },
            questions =
            [
                Q("Which are fruit?", "<p>Both grow on trees.</p>", ("Apple", true), ("Brick", false), ("Pear", true)),
                Q("Pick one", "Fine.", ("Red", false), ("Blue", true), ("Green", false)),
                Q("Opinion", "Any answer.", ("Yes", false), ("No", false), ("Maybe", false)),
            ],
        };
        Assert.Equal(
            "<h2 class='question'>Question: Which are fruit?</h2><h3 class='correct'>Answers: <span>Apple, Pear</span></h3><div class='feedback'><p>Both grow on trees.</p></div>"
            + "<h2 class='question'>Question: Pick one</h2><h3 class='correct'>Answer: <span>Blue</span></h3><div class='feedback'>Fine.</div>"
            + "<h2 class='question'>Question: Opinion</h2><div class='feedback'>Any answer.</div>"
            + "<h1>Not bad! Great score of 500 out of 750.</h1>",
            Html(round));
    }

    [Fact]
    public void Empty_round_gives_only_the_title()
    {
        // No round is assigned here, so the controller must cope with its initial state and count
        // the score as 0 out of 0.
        Assert.Equal("<h1>Make sure you answer the questions in the current month to get points! You got 0 out of 0.</h1>",
            new QuestionsSceneController().getHtml());
    }
}
