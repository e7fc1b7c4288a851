/*
 * Defines the SQLite tables and brings a database up to the layout the code expects. Ensure runs
 * the Create script and then adds a column that CREATE TABLE IF NOT EXISTS cannot add to a table
 * already there. The two name lists sort the same tables by what a reset does with them, and
 * SessionTables is a subset of SeededTables. A new table therefore belongs in Create and, if a
 * reset should empty it, in SeededTables too.
 */
using Microsoft.Data.Sqlite;

namespace Zindle.Workspace.Data;

/// <summary>
/// Columns such as region_id or user_id carry no REFERENCES clause, so SQLite accepts a row that
/// points at nothing, and code that deletes or inserts must keep the links itself. Some rules do
/// sit in the keys: usernames are unique without regard to ASCII case, so "Ann" and "ann" collide;
/// scores holds one row per user and question, so a repeated attempt has to update that row; and
/// the CHECK on sponsor limits it to a single row with id 1. The tokens_family index serves
/// revocation by family.
/// </summary>
internal static class Schema
{
    /// <summary>Tables that a reset empties and the seed refills; <c>settings</c> survives.</summary>
    public static readonly string[] SeededTables =
    [
        "prize_wins", "buzz_attempts", "buzz_round_locations", "scores", "answers", "questions", "rounds", "instant_prizes",
        "signup_keys", "web_sessions", "auth_codes", "tokens", "clients", "media", "pages", "sponsor",
        "users", "locations", "regions",
    ];

    /// <summary>Seeded tables that hold who is signed in rather than the demo's content.</summary>
    public static readonly string[] SessionTables = ["tokens", "web_sessions"];

    // users.avatar_version: 0 for the generated picture, above 0 for an uploaded one, -1 for none.
    public const string Create = """
        CREATE TABLE IF NOT EXISTS settings (key TEXT PRIMARY KEY, value TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS regions (id TEXT PRIMARY KEY, name TEXT NOT NULL, parent_id TEXT, ord INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS locations (id INTEGER PRIMARY KEY, name TEXT NOT NULL, slug TEXT NOT NULL,
            external_id TEXT NOT NULL, region_id TEXT NOT NULL, solo_buzz INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS users (id INTEGER PRIMARY KEY, username TEXT NOT NULL UNIQUE COLLATE NOCASE,
            password_hash TEXT, first_name TEXT NOT NULL, last_name TEXT NOT NULL, nick_name TEXT NOT NULL,
            email TEXT COLLATE NOCASE, location_id INTEGER NOT NULL, activated INTEGER NOT NULL, can_observe INTEGER NOT NULL,
            powers TEXT NOT NULL, avatar_version INTEGER NOT NULL, message TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS users_location ON users(location_id);
        CREATE TABLE IF NOT EXISTS clients (id TEXT PRIMARY KEY, secret_hash TEXT NOT NULL, access_lifetime INTEGER NOT NULL,
            refresh_lifetime INTEGER NOT NULL, loopback_redirects INTEGER NOT NULL, redirect_uris TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS tokens (hash TEXT PRIMARY KEY, kind TEXT NOT NULL, family TEXT NOT NULL, client_id TEXT NOT NULL,
            user_id INTEGER, scope TEXT NOT NULL, host TEXT NOT NULL, expires_at INTEGER NOT NULL, revoked INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS tokens_family ON tokens(family);
        CREATE TABLE IF NOT EXISTS auth_codes (hash TEXT PRIMARY KEY, client_id TEXT NOT NULL, user_id INTEGER NOT NULL,
            redirect_uri TEXT NOT NULL, challenge TEXT NOT NULL, scope TEXT NOT NULL, host TEXT NOT NULL,
            expires_at INTEGER NOT NULL, used INTEGER NOT NULL, family TEXT);
        CREATE TABLE IF NOT EXISTS web_sessions (hash TEXT PRIMARY KEY, user_id INTEGER NOT NULL, host TEXT NOT NULL, expires_at INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS signup_keys (hash TEXT PRIMARY KEY, user_id INTEGER NOT NULL, expires_at INTEGER NOT NULL, used INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS rounds (id TEXT PRIMARY KEY, kind TEXT NOT NULL, published TEXT NOT NULL, published_day TEXT NOT NULL,
            name TEXT NOT NULL, description TEXT NOT NULL, category_id TEXT NOT NULL, tag_ids TEXT NOT NULL, solo INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS rounds_day ON rounds(kind, published_day);
        CREATE TABLE IF NOT EXISTS questions (id TEXT PRIMARY KEY, round_id TEXT NOT NULL, ord INTEGER NOT NULL, body TEXT NOT NULL,
            type TEXT NOT NULL, display_type TEXT NOT NULL, feedback TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS questions_round ON questions(round_id, ord);
        CREATE TABLE IF NOT EXISTS answers (question_id TEXT NOT NULL, ord INTEGER NOT NULL, body TEXT NOT NULL, correct INTEGER NOT NULL,
            PRIMARY KEY (question_id, ord));
        CREATE TABLE IF NOT EXISTS scores (user_id INTEGER NOT NULL, question_id TEXT NOT NULL, round_id TEXT NOT NULL, period TEXT NOT NULL,
            achieved INTEGER NOT NULL, maximum INTEGER NOT NULL, date TEXT NOT NULL, time_spent INTEGER NOT NULL, answers TEXT NOT NULL,
            attempts INTEGER NOT NULL, PRIMARY KEY (user_id, question_id));
        CREATE INDEX IF NOT EXISTS scores_period ON scores(period, user_id);
        CREATE TABLE IF NOT EXISTS instant_prizes (id INTEGER PRIMARY KEY, description TEXT NOT NULL, available INTEGER NOT NULL, reward_value INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS prize_wins (id INTEGER PRIMARY KEY AUTOINCREMENT, user_id INTEGER NOT NULL, prize_id INTEGER NOT NULL,
            question_id TEXT NOT NULL, date TEXT NOT NULL, period TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS buzz_attempts (id INTEGER PRIMARY KEY AUTOINCREMENT, user_id INTEGER NOT NULL, location_id INTEGER NOT NULL,
            round_id TEXT, solo INTEGER NOT NULL, date TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS buzz_round_locations (round_id TEXT NOT NULL, location_id INTEGER NOT NULL, PRIMARY KEY (round_id, location_id));
        CREATE TABLE IF NOT EXISTS sponsor (id INTEGER PRIMARY KEY CHECK (id = 1), link TEXT NOT NULL, display_type TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS pages (key TEXT PRIMARY KEY, content TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS media (key TEXT PRIMARY KEY, content_type TEXT NOT NULL, data BLOB NOT NULL);
        """;

    /// <summary>
    /// Can be run again on a database that is already up to date: existing tables are skipped and
    /// the column is added only when absent. The commands are given no transaction, so the
    /// connection must not have one open, because Microsoft.Data.Sqlite rejects a command that does
    /// not name the pending transaction. A later column needs its own check here as well as its
    /// place in Create.
    /// </summary>
    public static void Ensure(SqliteConnection c)
    {
        Database.Execute(c, Create);
        // Databases made before codes remembered the tokens issued from them.
        if (Sql.Long(c, null, "SELECT COUNT(*) FROM pragma_table_info('auth_codes') WHERE name = 'family'") == 0)
            Database.Execute(c, "ALTER TABLE auth_codes ADD COLUMN family TEXT");
    }
}
