/*
 * Writes the demo organisation's fixed content into the database: one sponsor row, the pot of
 * instant prizes and two HTML pages stored under their keys. DemoSeed.Write calls Write as its
 * last step, inside the transaction that covers the whole seed. The texts are constants of this
 * class; only the sponsor's display type comes from the options. Image addresses in the prize page
 * carry a mark in place of the server's address, because that is not part of the stored text.
 */
using Microsoft.Data.Sqlite;
using Zindle.Workspace.Data;

namespace Zindle.Workspace.Seed;

/// <summary>The sponsor, the instant-prize pot and the two HTML pages of the demo organisation.</summary>
internal static class ContentSeed
{
    public const string PrivacyPolicyKey = "privacy-policy";
    public const string PrizeVaultKey = "prize-vault";
    public const string SponsorLink = "https://sponsor.demo-retail.example/winter-offers";

    /// <summary>Written in a page where the workspace's own address goes when the page is served.</summary>
    public const string OriginMark = "{workspace}";

    /// <summary>(description, available, reward value).</summary>
    public static readonly (string Description, int Available, int Reward)[] InstantPrizes =
    [
        ("£5 coffee voucher", 6, 5),
        ("Cinema tickets for two", 3, 20),
        ("£50 gift card", 1, 50),
    ];

    /// <summary>
    /// The rows have fixed ids and keys, so a second run on the same tables would write the same
    /// ones again. Committing is left to the caller.
    /// </summary>
    public static void Write(SqliteConnection c, SqliteTransaction tx, WorkspaceState state)
    {
        // The display type is the text given after --sponsor, which the command line parser stores
        // unchanged, or else the default of the options.
        Sql.Run(c, tx, "INSERT INTO sponsor(id, link, display_type) VALUES (1, $l, $d)",
            ("$l", SponsorLink), ("$d", state.Options.SponsorDisplayType));
        // Ids follow the array from 1: the coffee voucher is 1, the cinema tickets 2, the gift
        // card 3. Reordering the array renumbers the prizes.
        for (var i = 0; i < InstantPrizes.Length; i++)
            Sql.Run(c, tx, "INSERT INTO instant_prizes(id, description, available, reward_value) VALUES ($id, $d, $a, $r)",
                ("$id", i + 1), ("$d", InstantPrizes[i].Description), ("$a", InstantPrizes[i].Available), ("$r", InstantPrizes[i].Reward));
        Sql.Run(c, tx, "INSERT INTO pages(key, content) VALUES ($k, $c)", ("$k", PrivacyPolicyKey), ("$c", PrivacyPolicy));
        Sql.Run(c, tx, "INSERT INTO pages(key, content) VALUES ($k, $c)", ("$k", PrizeVaultKey), ("$c", PrizeVault));
    }

    /// <summary>
    /// The raw literal drops the indentation of its closing quotes from each line, and needs no
    /// escapes for the quotes around attributes.
    /// </summary>
    public const string PrivacyPolicy = """
        <h1>Privacy policy</h1>
        <p>Demo Retail Ltd ("we") runs the staff quiz for its colleagues. This notice explains what we keep about you and why.</p>
        <h2>What we keep</h2>
        <ul>
        <li>Your name, employee number, store and work e-mail address.</li>
        <li>Your answers, scores and the time you took for each question.</li>
        <li>The profile photo you choose to upload, if any.</li>
        </ul>
        <h2>Why we keep it</h2>
        <p>To run the quiz, to show the leaderboards and to hand out prizes. Over 90% of the data is never seen outside your own region.</p>
        <h2>How long we keep it</h2>
        <p>Scores are kept for two years; your account is removed within 30 days of your last working day.</p>
        <h2>Your rights</h2>
        <ol>
        <li>You can ask for a copy of your data.</li>
        <li>You can ask us to correct or delete it.</li>
        </ol>
        <p>Questions? Write to <a href="mailto:privacy@demo-retail.example">privacy@demo-retail.example</a> or read the
        <a href="https://handbook.demo-retail.example/privacy">full policy in the staff handbook</a>.</p>
        """;

    /// <summary>
    /// This literal is not interpolated, so the braces around the workspace mark are stored as they
    /// stand. The mark is typed out in three image addresses and must stay equal to OriginMark. The
    /// instant prizes named in the text repeat InstantPrizes, so a change to the pot belongs in
    /// both.
    /// </summary>
    public const string PrizeVault = """
        <h1>The prize vault</h1>
        <p>Every month the top colleagues of each leaderboard win something special. Play every day to climb the table!</p>
        <h2>This month's prizes</h2>
        <h3>Top of the estate: a weekend away for two</h3>
        <p><img src="{workspace}/media/prizes/weekend.png" alt="A suitcase packed for a weekend away" width="240" height="150"></p>
        <p>Two nights in a city of your choice, worth £400, with breakfast and dinner on the first evening.</p>
        <h3>Top of each region: a £100 gift card</h3>
        <p><img src="{workspace}/media/prizes/gift-card.png" alt="A gift card" width="240" height="150"></p>
        <p>Spend it in any of our stores or online.</p>
        <h3>Best store: a team breakfast</h3>
        <p><img src="{workspace}/media/prizes/breakfast.png" alt="A cup of coffee for the team breakfast" width="240" height="150"></p>
        <p>Pastries and coffee for the whole team, with 100% attendance guaranteed.</p>
        <h2>Instant prizes</h2>
        <p>Every question you start can win an instant prize while the pot lasts: coffee vouchers, cinema tickets and a £50 gift card.</p>
        <h2>Rules</h2>
        <ol>
        <li>Prizes are awarded on the first working day of the next month.</li>
        <li>Ties are decided by the number of questions answered.</li>
        </ol>
        <p>See the <a href="https://handbook.demo-retail.example/quiz-prizes">full terms and conditions</a>.</p>
        """;
}
