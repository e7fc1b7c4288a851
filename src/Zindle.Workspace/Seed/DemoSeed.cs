/*
 * Fills an empty database with the demo organisation, in one pass under the caller's transaction.
 * Write goes from the independent rows to those that refer to them: clients, regions, stores,
 * users, then the rounds, leaderboard changes, buzz rounds and content that the other seed classes
 * add. One Random, started from the configured seed, is shared by WriteUsers and RoundSeed, so the
 * number and order of draws are part of the result. Passwords and client secrets come from the
 * settings and go through a hash or digest before they are stored.
 */
using Microsoft.Data.Sqlite;
using Zindle.Workspace.Auth;
using Zindle.Workspace.Data;

namespace Zindle.Workspace.Seed;

/// <summary>
/// The demo organisation: three regions of twelve stores, a few hundred members, the sign-in
/// users, the OAuth clients, and (through <see cref="RoundSeed"/>) two months of rounds.
/// Everything is drawn from one seeded generator, so a reset gives the same organisation.
/// </summary>
internal sealed class DemoSeed(WorkspaceState state)
{
    /// <summary>
    /// The named users keep ids below 100, where the generated colleagues begin; LeaderboardSeed
    /// relies on that gap when it picks colleagues by id.
    /// </summary>
    public const long DemoUserId = 1;
    public const long PlayerUserId = 2;
    public const long SoloUserId = 3;
    public const long FreshUserId = 4;
    public const int ColleagueCount = 300;
    /// <summary>
    /// The number of store 5, where WriteUsers puts the fresh user: stores are numbered 1000 plus
    /// their id, so 5 gives "1005". Moving that user means changing this too.
    /// </summary>
    public const string FreshStoreNumber = "1005";
    public const string FreshLastName = "Fresh";

    /// <summary>Region tree: (id, name, parent).</summary>
    public static readonly (string Id, string Name, string? Parent)[] Regions =
    [
        ("north", "North", null),
        ("north-west", "North West", "north"), ("manchester", "Greater Manchester", "north-west"), ("merseyside", "Merseyside", "north-west"),
        ("north-east", "North East", "north"), ("tyneside", "Tyneside", "north-east"),
        ("central", "Central", null),
        ("west-midlands", "West Midlands", "central"), ("birmingham", "Birmingham", "west-midlands"),
        ("east-midlands", "East Midlands", "central"), ("nottingham", "Nottingham", "east-midlands"),
        ("south", "South", null),
        ("london", "London", "south"), ("london-central", "Central London", "london"), ("london-east", "East London", "london"),
        ("south-west", "South West", "south"), ("bristol", "Bristol &amp; Bath", "south-west"),
    ];

    /// <summary>Stores: (id, name, slug, region leaf, solo buzz).</summary>
    public static readonly (int Id, string Name, string Slug, string Region, bool Solo)[] Stores =
    [
        (1, "Manchester Piccadilly", "manchester-piccadilly", "manchester", false),
        (2, "Manchester Arndale", "manchester-arndale", "manchester", false),
        (3, "Liverpool One", "liverpool-one", "merseyside", false),
        (4, "Newcastle Eldon Square", "newcastle-eldon", "tyneside", false),
        (5, "Birmingham Bullring", "birmingham-bullring", "birmingham", false),
        (6, "Birmingham New Street", "birmingham-new-street", "birmingham", false),
        (7, "Nottingham Victoria", "nottingham-victoria", "nottingham", false),
        (8, "London Oxford Street", "london-oxford-street", "london-central", false),
        (9, "London Covent Garden", "london-covent-garden", "london-central", false),
        (10, "London Stratford", "london-stratford", "london-east", false),
        (11, "Bristol Cabot Circus", "bristol-cabot", "bristol", false),
        (12, "Bristol Harbourside Kiosk", "bristol-kiosk", "bristol", true),
    ];

    /// <summary>
    /// Names are picked by a random index below the array's length, so adding, removing or moving
    /// one changes the generated colleagues even with the same seed.
    /// </summary>
    private static readonly string[] FirstNames =
    [
        "Amelia", "Oliver", "Isla", "George", "Ava", "Noah", "Mia", "Arthur", "Ivy", "Leo", "Freya", "Oscar", "Lily", "Harry",
        "Grace", "Jack", "Sophia", "Charlie", "Rosie", "Theo", "Ella", "Alfie", "Evie", "Jacob", "Poppy", "Henry", "Aisha",
        "Mohammed", "Zara", "Ravi", "Priya", "Tomasz", "Zofia", "Chloe", "Finley", "Maya", "Reuben", "Nia", "Ewan", "Siobhan",
        "Ciaran", "Amara", "Kofi", "Hana", "Yusuf", "Elif", "Mateo", "Lucia", "Bethan", "Rhys",
    ];

    private static readonly string[] LastNames =
    [
        "Smith", "Jones", "Taylor", "Brown", "Williams", "Wilson", "Johnson", "Davies", "Patel", "Robinson", "Wright", "Thompson",
        "Evans", "Walker", "White", "Roberts", "Green", "Hall", "Wood", "Jackson", "Clarke", "Khan", "Ahmed", "Singh", "Nowak",
        "Kowalski", "O'Brien", "Murphy", "Hughes", "Edwards", "Lewis", "Harris", "Martin", "Cooper", "King", "Lee", "Baker",
        "Mensah", "Okafor", "Yilmaz", "Garcia", "Rossi", "Byrne", "MacLeod", "Campbell",
    ];

    /// <summary>
    /// The order of the steps matters: LeaderboardSeed edits users and scores that must already
    /// exist, and BuzzSeed refers to the solo user and to store 12. Nothing in this method commits.
    /// </summary>
    public void Write(SqliteConnection c, SqliteTransaction tx)
    {
        // An extra draw anywhere shifts each later one, in the users and then in the rounds.
        var random = new Random(state.Options.RandomSeed);
        WriteClients(c, tx);
        // Parents stand before their children in the array, so a region's parent row is already
        // there when the child is inserted; a top region has a null parent. The index is kept as
        // the display order.
        for (var i = 0; i < Regions.Length; i++)
            Sql.Run(c, tx, "INSERT INTO regions(id, name, parent_id, ord) VALUES ($id, $n, $p, $o)",
                ("$id", Regions[i].Id), ("$n", Regions[i].Name), ("$p", Regions[i].Parent), ("$o", i));
        foreach (var s in Stores)
            Sql.Run(c, tx, "INSERT INTO locations(id, name, slug, external_id, region_id, solo_buzz) VALUES ($id, $n, $s, $e, $r, $solo)",
                ("$id", s.Id), ("$n", s.Name), ("$s", s.Slug), ("$e", (1000 + s.Id).ToString()), ("$r", s.Region), ("$solo", s.Solo ? 1 : 0));
        WriteUsers(c, tx, random);
        new RoundSeed(state, random).Write(c, tx);
        LeaderboardSeed.Write(c, tx, DateOnly.FromDateTime(state.LocalNow.DateTime));
        BuzzSeed.Write(c, tx, state);
        ContentSeed.Write(c, tx, state);
    }

    private void WriteClients(SqliteConnection c, SqliteTransaction tx)
    {
        // The two clients differ in id, secret and lifetimes, all taken from the settings; the
        // redirect settings are the same for both. The secret itself is not written, only its
        // digest.
        foreach (var client in new[] { state.Settings.AppClient, state.Settings.ShortLivedClient })
            Sql.Run(c, tx,
                "INSERT INTO clients(id, secret_hash, access_lifetime, refresh_lifetime, loopback_redirects, redirect_uris) VALUES ($id, $s, $a, $r, 1, $u)",
                ("$id", client.Id), ("$s", Secrets.Digest(client.Secret)), ("$a", client.AccessLifetimeSeconds),
                ("$r", client.RefreshLifetimeSeconds), ("$u", "com.corvane.zindle:/"));
    }

    private void WriteUsers(SqliteConnection c, SqliteTransaction tx, Random random)
    {
        var passwords = state.Settings.UserPasswords;
        // A user with no password in the settings gets a null hash instead of stopping the seed.
        string? Hash(string user) => passwords.TryGetValue(user, out var p) ? PasswordHasher.HashForSeed(p) : null;

        Insert(c, tx, DemoUserId, "demo", Hash("demo"), "Dana", "Morgan", "Dee", "dana.morgan@demo-retail.example", 8, true, true, "can_roam,can_host");
        Insert(c, tx, PlayerUserId, "player", Hash("player"), "Pat", "Lee", "", "pat.lee@demo-retail.example", 8, true, false, "");
        Insert(c, tx, SoloUserId, "solo", Hash("solo"), "Sam", "Ortiz", "Sammy", "sam.ortiz@demo-retail.example", 12, true, false, "");
        // The one user who is not yet activated: no password hash, no e-mail address, and a store
        // number and last name published as constants above.
        Insert(c, tx, FreshUserId, "fresh", null, "Frankie", FreshLastName, "", null, 5, false, false, "");

        // Seeded with the four fixed usernames, so that a generated name cannot repeat one of
        // them, whatever its case.
        var taken = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { "demo", "player", "solo", "fresh" };
        for (var i = 0; i < ColleagueCount; i++)
        {
            var first = FirstNames[random.Next(FirstNames.Length)];
            var last = LastNames[random.Next(LastNames.Length)];
            // The apostrophe is dropped, so Leo O'Brien becomes "leo.obrien".
            var baseName = (first + "." + last.Replace("'", "")).ToLowerInvariant();
            var username = baseName;
            // Add returns false for a name already taken, so the loop tries suffixes from 2 until
            // one is free: "leo.obrien", then "leo.obrien2", then "leo.obrien3". It draws nothing
            // from the generator.
            for (var n = 2; !taken.Add(username); n++) username = baseName + n;
            // Going round the twelve stores in turn gives each 25 of the 300 colleagues.
            var store = Stores[i % Stores.Length].Id;
            // About one in five gets a nickname, the first three letters: Amelia becomes "Ame".
            // Math.Min keeps the range valid for a name shorter than three letters.
            var nick = random.NextDouble() < 0.2 ? first[..Math.Min(3, first.Length)] : "";
            // Ids run from 100 to 399. The observer draw, true for about one in twenty, is the
            // fourth and last for this colleague, after first name, last name and nickname.
            Insert(c, tx, 100 + i, username, null, first, last, nick, username + "@demo-retail.example", store, true,
                random.NextDouble() < 0.05, "");
        }
    }

    /// <summary>
    /// Each user starts with avatar version 0 and an empty message; LeaderboardSeed later sets the
    /// version to -1 for some colleagues.
    /// </summary>
    private static void Insert(SqliteConnection c, SqliteTransaction tx, long id, string username, string? hash, string first,
        string last, string nick, string? email, int store, bool activated, bool observer, string powers) =>
        Sql.Run(c, tx,
            """
            INSERT INTO users(id, username, password_hash, first_name, last_name, nick_name, email, location_id, activated, can_observe, powers, avatar_version, message)
            VALUES ($id, $u, $h, $f, $l, $n, $e, $loc, $a, $o, $p, 0, '')
            """,
            ("$id", id), ("$u", username), ("$h", hash), ("$f", first), ("$l", last), ("$n", nick), ("$e", email),
            ("$loc", store), ("$a", activated ? 1 : 0), ("$o", observer ? 1 : 0), ("$p", powers));
}
