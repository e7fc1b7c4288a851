using System.Security.Cryptography;
using Zindle.Workspace.Auth;
using Zindle.Workspace.Data;
using Zindle.Workspace.Hosting;
using Zindle.Workspace.Seed;
using Zindle.Workspace.Testing;

namespace Zindle.Workspace;

/// <summary>Everything the endpoints share: the database, the settings, the clock and the test-mode recorders.</summary>
internal sealed class WorkspaceState : IDisposable
{
    private readonly object drawLock = new();
    private Random draw;

    public const string DatabaseFile = "workspace.db";

    public WorkspaceState(WorkspaceOptions options)
    {
        Options = options;
        Settings = options.Settings ?? WorkspaceSettings.Default;
        Database = new Database(Path.Combine(options.DataDirectory, DatabaseFile));
        draw = new Random(options.RandomSeed);
    }

    public WorkspaceOptions Options { get; }
    public WorkspaceSettings Settings { get; }
    public Database Database { get; }
    public TimeProvider Clock => Options.Clock;
    public RequestLog Requests { get; } = new();

    /// <summary>This run's secret for the <c>/_test/</c> endpoints; empty outside test mode.</summary>
    public string TestSecret { get; private set; } = "";
    public FaultQueue Faults { get; } = new();
    public int Port { get; set; }

    /// <summary>Key that signs the media cookies; kept across resets and restarts.</summary>
    public byte[] MediaKey { get; private set; } = [];

    public RefreshGrace RefreshGrace { get; } = new();
    public TokenCache Tokens { get; } = new();
    public SignInThrottle SignIns { get; } = new();

    public long NowSeconds => Clock.GetUtcNow().ToUnixTimeSeconds();
    /// <summary>Now on the demo's calendar (<see cref="WorkspaceOptions.Calendar"/>, else the clock).</summary>
    public DateTimeOffset LocalNow => (Options.Calendar ?? Clock).GetLocalNow();

    /// <summary>The local date by the server's clock: the day the demo organisation is seeded for.</summary>
    public DateOnly Today => DateOnly.FromDateTime(LocalNow.DateTime);

    public void Initialise()
    {
        var secretPath = Path.Combine(Options.DataDirectory, WorkspaceServer.TestSecretFile);
        if (Options.TestMode)
        {
            TestSecret = Secrets.NewToken();
            PrivateFiles.Write(secretPath, TestSecret);
        }
        else
        {
            // A secret left by an earlier test-mode run opens nothing, but says nothing true either.
            File.Delete(secretPath);
        }
        using var c = Database.Open();
        Schema.Ensure(c);
        var key = Sql.Scalar(c, null, "SELECT value FROM settings WHERE key = 'media_key'") as string;
        if (key == null)
        {
            key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
            Sql.Run(c, null, "INSERT INTO settings(key, value) VALUES ('media_key', $v)", ("$v", key));
        }
        MediaKey = Convert.FromBase64String(key);
        var seeded = Sql.Scalar(c, null, "SELECT value FROM settings WHERE key = 'seeded'") as string;
        if (seeded == null) ResetAsync().GetAwaiter().GetResult();
        // The demo's rounds end on the day they were seeded for: on another day (or another --date
        // of the game) they start again from that day, and signed-in members stay signed in.
        else if (SeededFor(seeded) != Today) ResetAsync(keepSessions: true).GetAwaiter().GetResult();
    }

    private static DateOnly? SeededFor(string stamp) =>
        DateTimeOffset.TryParse(stamp, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.RoundtripKind, out var at)
            ? DateOnly.FromDateTime(at.DateTime) : null;

    /// <summary>
    /// The freshly seeded demo organisation, for today by the server's clock. With
    /// <paramref name="keepSessions"/> the issued tokens and web sessions survive (the seed keeps
    /// its member and client ids).
    /// </summary>
    public async Task ResetAsync(bool keepSessions = false)
    {
        await Database.WriteAsync((c, tx) =>
        {
            foreach (var table in Schema.SeededTables)
                if (!keepSessions || !Schema.SessionTables.Contains(table)) Sql.Run(c, tx, $"DELETE FROM {table}");
            new DemoSeed(this).Write(c, tx);
            Sql.Run(c, tx, "INSERT OR REPLACE INTO settings(key, value) VALUES ('seeded', $v)", ("$v", LocalNow.ToString("O")));
        });
        lock (drawLock) draw = new Random(Options.RandomSeed);
        if (!keepSessions) Tokens.Invalidate();
        Faults.Clear();
        Requests.Clear();
        RefreshGrace.Clear();
        SignIns.Clear();
    }

    /// <summary>A uniform draw in [0, 1) from the seeded generator.</summary>
    public double Draw()
    {
        lock (drawLock) return draw.NextDouble();
    }

    public void Dispose() => Database.Dispose();
}
