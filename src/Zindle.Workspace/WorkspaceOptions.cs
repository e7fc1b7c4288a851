namespace Zindle.Workspace;

/// <summary>How a <see cref="WorkspaceServer"/> is started.</summary>
public sealed class WorkspaceOptions
{
    /// <summary>TCP port on 127.0.0.1; 0 picks a free one.</summary>
    public int Port { get; set; } = 5443;

    /// <summary>
    /// Folder for the database, the certificate authority and its key; the user's own (0700). By
    /// default a folder under the user's data folder ($XDG_DATA_HOME, else ~/.local/share).
    /// </summary>
    public string DataDirectory { get; set; } = DefaultDataDirectory;

    /// <summary>The per-user default data folder.</summary>
    public static string DefaultDataDirectory =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify),
            "zindle-workspace");

    /// <summary>Serves the <c>/_test/</c> endpoints (faults, request log, reset).</summary>
    public bool TestMode { get; set; }

    /// <summary>The demo organisation's settings (OAuth clients, sign-in users). Null: the built-in defaults.</summary>
    public WorkspaceSettings? Settings { get; set; }

    /// <summary>Overrides the access-token lifetime of every client (seconds); null keeps the seeded lifetimes.</summary>
    public int? AccessTokenLifetimeSeconds { get; set; }

    /// <summary>
    /// For how long a just-rotated refresh token still answers with the same successor, so that two
    /// refreshes started together by one app both succeed (seconds).
    /// </summary>
    public int RefreshReuseGraceSeconds { get; set; } = 10;

    /// <summary>Chance that an attempt-only post wins an instant prize while prizes remain.</summary>
    public double InstantPrizeChance { get; set; } = 0.15;

    /// <summary>Seed of the demo organisation's generator and of the instant-prize draw.</summary>
    public int RandomSeed { get; set; } = 20240305;

    /// <summary>How the sponsor is shown: "banner", "background" or anything else for none.</summary>
    public string SponsorDisplayType { get; set; } = "banner";

    /// <summary>
    /// Most connections open at once; further ones are closed as they arrive. Null: half the
    /// process's file limit, at most 1,000, so that a flood never exhausts the descriptors.
    /// </summary>
    public int? MaxConnections { get; set; }

    /// <summary>
    /// Most connections still in their TLS handshake; a new one beyond it closes the oldest, so
    /// that idle connections cannot crowd out a member whose handshake takes milliseconds.
    /// </summary>
    public int MaxPendingHandshakes { get; set; } = 256;

    /// <summary>The server's clock: token, session and key lifetimes, and the demo's dates unless <see cref="Calendar"/> is set.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>
    /// The demo's calendar, when it is not <see cref="Clock"/>: the day rounds are seeded up to and
    /// answers, statistics and buzz rounds belong to. Embedded, the game gives its own date here,
    /// so that its date moves the demo while sign-ins keep to the real time they were issued in.
    /// </summary>
    public TimeProvider? Calendar { get; set; }
}
