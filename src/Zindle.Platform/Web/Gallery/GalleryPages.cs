/*
 * Builds three HTML fragments as strings, without html or body tags, for WebGalleryController to
 * hand to its local page. PrivacyPolicy repeats a set of topics until the text is long enough,
 * Feedback formats a short list of questions, and Prizes returns a fixed text. The methods take no
 * input and change no shared state, so each gives the same text on every call.
 */
using System.Text;

namespace Zindle.Platform.Web.Gallery;

/// <summary>Sample server HTML for the gallery and the performance checks: a long policy, a day's feedback, a prize page.</summary>
public static class GalleryPages
{
    /// <summary>
    /// PrivacyPolicy cycles through these by remainder, so with eleven topics section 12 carries
    /// the first title again.
    /// </summary>
    private static readonly string[] Topics =
    [
        "Information we collect", "How we use your information", "Cookies and similar technologies",
        "Sharing with your organisation", "How long we keep data", "Your rights", "Security", "Children",
        "International transfers", "Changes to this policy", "Contact us",
    ];

    /// <summary>About 30 KB of policy text with headings, lists, a quote, a table and links.</summary>
    public static string PrivacyPolicy()
    {
        var b = new StringBuilder();
        b.Append("<h1>Privacy Policy</h1><p><em>Last updated 1 December 2026.</em> This policy explains how the quiz service ")
         .Append("handles the personal information of the members of each organisation. <strong>Please read it carefully.</strong></p>");
        int n = 0;
        // The length is checked only between sections, so the last one is completed and the result
        // ends somewhat above 30,000 characters with its tags closed.
        while (b.Length < 30_000)
        {
            string topic = Topics[n % Topics.Length];
            // The counter starts at 0 while the headings start at 1.
            b.Append($"<h2>{n + 1}. {topic}</h2>");
            b.Append("<p>We process the details your organisation gives us (your name, work location and region) and what you ")
             .Append("create while playing: answers, scores, times and the avatar photo you choose to take. About 100&#37; of this ")
             .Append("is needed to run the leaderboards, and none of it is sold. See <a href=\"https://corvane.example/privacy\">the full notice</a> ")
             .Append("or write to <a href=\"mailto:privacy@corvane.example\">privacy@corvane.example</a>.</p>");
            // The different divisors spread the extra blocks unevenly: the first section gets a
            // bullet list, the second a numbered list, the third a quote, the fourth a bullet list
            // and a table, and the sixth a rule. Changing one divisor changes the mix in the whole
            // text.
            if (n % 3 == 0)
                b.Append("<ul><li>Account details: user name, first and last name.</li><li>Game data: <b>answers</b>, scores and ")
                 .Append("stars per day.</li><li>Device data: app version and the push topics you follow.</li></ul>");
            if (n % 3 == 1)
                b.Append("<ol><li>We collect only what the game needs.</li><li>We keep it while your account is active.</li>")
                 .Append("<li>We delete it on request, within 30 days.</li></ol>");
            if (n % 4 == 2)
                b.Append("<blockquote>Your organisation is the controller of your data; we process it on its behalf.</blockquote>");
            if (n % 5 == 3)
                b.Append("<table><tr><th>Data</th><th>Kept for</th><th>Why</th></tr><tr><td>Scores</td><td>24 months</td><td>Leaderboards</td></tr>")
                 .Append("<tr><td>Avatar photo</td><td>Until replaced</td><td>Shown to colleagues</td></tr></table>");
            if (n % 6 == 5) b.Append("<hr>");
            n++;
        }
        return b.ToString();
    }

    /// <summary>A finished day's feedback, built the way the questions screen builds it.</summary>
    public static string Feedback()
    {
        (string q, string[] correct, string feedback)[] questions =
        [
            ("Which of these is our newest store format?", ["Express"], "Express stores opened in <b>March</b>: smaller, open late, and stocked for the evening."),
            ("What are the two greetings in our service promise?", ["Hello", "Welcome back"], "Both count! Greeting every customer lifts satisfaction by 12&#37; in our survey."),
            ("How many days do customers have to return an item?", [], "Returns are accepted for <em>30 days</em> with a receipt."),
        ];
        var b = new StringBuilder();
        foreach (var (q, correct, feedback) in questions)
        {
            // The texts go in as raw HTML, since the feedback carries its own tags; a literal
            // angle bracket or ampersand in a question would have to be written as an entity.
            b.Append($"<h2 class='question'>Question: {q}</h2>");
            // The third question has no correct answers and so gets no heading here, only its
            // feedback. The second has two and reads "Answers: Hello, Welcome back", while the
            // first uses the singular.
            if (correct.Length > 0)
                b.Append($"<h3 class='correct'>{(correct.Length > 1 ? "Answers" : "Answer")}: <span>{string.Join(", ", correct)}</span></h3>");
            b.Append($"<div class='feedback'>{feedback}</div>");
        }
        // The score is fixed text, not worked out from the questions.
        b.Append("<h1>Not bad! Great score of 600 out of 750.</h1>");
        return b.ToString();
    }

    /// <summary>
    /// Contains double quotes and a currency sign outside ASCII, so it has to be escaped before it
    /// can stand inside a script string.
    /// </summary>
    public static string Prizes()
    {
        return "<h1>Prize Vault</h1><p>This month's prizes for the top players of every region.</p>" +
               "<h2>1st place: Weekend away</h2><p>Two nights for two at a hotel of your choice, <strong>worth £400</strong>.</p>" +
               "<h2>2nd place: Tablet</h2><p>A 10-inch tablet with a case.</p>" +
               "<h2>Instant prizes</h2><ul><li>£10 gift cards (<em>25 left</em>)</li><li>Cinema tickets</li><li>Extra day of holiday</li></ul>" +
               "<table><tr><th>Prize</th><th>Chance</th></tr><tr><td>Gift card</td><td>5&#37;</td></tr><tr><td>Cinema</td><td>2&#37;</td></tr></table>" +
               "<p><a href=\"https://prizes.corvane.example/terms\">Terms and conditions</a></p>";
    }
}
