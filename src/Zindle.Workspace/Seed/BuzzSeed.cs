using Microsoft.Data.Sqlite;
using Zindle.Workspace.Data;

namespace Zindle.Workspace.Seed;

/// <summary>
/// This month's buzz rounds: a team round for every store and a round of its own for the solo
/// kiosk, which its member has already played this month, so the demo shows both a fresh round and
/// a completed one.
/// </summary>
internal static class BuzzSeed
{
    public const string TeamRoundPrefix = "buzz-";
    public const string KioskRoundPrefix = "buzz-kiosk-";
    public const int KioskLocationId = 12;

    /// <summary>Short questions read aloud to a room: (question, right answer, two wrong ones).</summary>
    public static readonly (string Body, string Right, string Wrong1, string Wrong2)[] TeamQuestions =
    [
        ("What does FIFO stand for?", "First in, first out", "Fast in, fast out", "Full items front only"),
        ("Which extinguisher is safe on electrical fires?", "CO2", "Water", "Foam"),
        ("Who must show ID for age-restricted goods?", "Anyone who looks under 25", "Only under-18s", "Nobody with an adult"),
        ("What is the top temperature for a chilled cabinet?", "5 °C", "8 °C", "12 °C"),
        ("Where do older products go on the shelf?", "At the front", "At the back", "On the top shelf"),
    ];

    public static readonly (string Body, string Right, string Wrong1, string Wrong2)[] KioskQuestions =
    [
        ("How many major allergens must be labelled?", "14", "8", "20"),
        ("What comes first when you find a spill?", "Guard it and warn people", "Fetch a mop", "Finish your task"),
        ("What should you do with a suspect bank note?", "Politely refuse it", "Accept and mark it", "Tear it up"),
        ("How often are fridge temperatures recorded?", "At least twice a day", "Once a week", "Only when one breaks"),
    ];

    public static void Write(SqliteConnection c, SqliteTransaction tx, WorkspaceState state)
    {
        var now = state.LocalNow;
        var today = DateOnly.FromDateTime(now.DateTime);
        var first = new DateOnly(today.Year, today.Month, 1);
        var zone = state.Clock.LocalTimeZone;
        string team = TeamRoundPrefix + WireDates.Period(today), kiosk = KioskRoundPrefix + WireDates.Period(today);

        Round(c, tx, team, first, zone, "Team buzz", "Five quick-fire questions for the whole team.", TeamQuestions, solo: false);
        Round(c, tx, kiosk, first, zone, "Kiosk buzz", "Four quick questions to play on your own.", KioskQuestions, solo: true);
        Sql.Run(c, tx, "INSERT INTO buzz_round_locations(round_id, location_id) VALUES ($r, $l)", ("$r", kiosk), ("$l", KioskLocationId));

        // The kiosk's member played their round an hour ago (or at the start of the month, if that is later).
        var played = now.AddHours(-1);
        var opened = WireDates.At(zone, first, 6);
        if (played < opened) played = opened;
        Sql.Run(c, tx, "INSERT INTO buzz_attempts(user_id, location_id, round_id, solo, date) VALUES ($u, $l, $r, 1, $d)",
            ("$u", DemoSeed.SoloUserId), ("$l", KioskLocationId), ("$r", kiosk), ("$d", WireDates.Json(played)));
    }

    private static void Round(SqliteConnection c, SqliteTransaction tx, string id, DateOnly day, TimeZoneInfo zone, string name,
        string description, (string Body, string Right, string Wrong1, string Wrong2)[] questions, bool solo)
    {
        Sql.Run(c, tx,
            """
            INSERT INTO rounds(id, kind, published, published_day, name, description, category_id, tag_ids, solo)
            VALUES ($id, 'buzz', $p, $d, $n, $desc, 'cat-buzz', 'tag-buzz', $solo)
            """,
            ("$id", id), ("$p", WireDates.Json(WireDates.At(zone, day, 6))), ("$d", WireDates.Day(day)), ("$n", name),
            ("$desc", description), ("$solo", solo ? 1 : 0));
        for (var q = 0; q < questions.Length; q++)
        {
            var (body, right, wrong1, wrong2) = questions[q];
            var questionId = $"{id}-{q + 1}";
            Sql.Run(c, tx,
                "INSERT INTO questions(id, round_id, ord, body, type, display_type, feedback) VALUES ($id, $r, $o, $b, 'multiple_choice', 'standard', '')",
                ("$id", questionId), ("$r", id), ("$o", q), ("$b", body));
            // The right answer's place moves round, so the host's screen does not always show it first.
            var answers = new List<(string, bool)> { (wrong1, false), (wrong2, false) };
            answers.Insert(q % 3, (right, true));
            for (var a = 0; a < answers.Count; a++)
                Sql.Run(c, tx, "INSERT INTO answers(question_id, ord, body, correct) VALUES ($q, $o, $b, $c)",
                    ("$q", questionId), ("$o", a), ("$b", answers[a].Item1), ("$c", answers[a].Item2 ? 1 : 0));
        }
    }
}
