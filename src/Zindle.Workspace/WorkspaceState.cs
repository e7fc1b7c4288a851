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
    public DateTimeOffset LocalNow => Clock.GetLocalNow();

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
    }

    public async Task ResetAsync()
    {
        await Database.WriteAsync((c, tx) =>
        {
            foreach (var table in Schema.SeededTables) Sql.Run(c, tx, $"DELETE FROM {table}");
            new DemoSeed(this).Write(c, tx);
            Sql.Run(c, tx, "INSERT OR REPLACE INTO settings(key, value) VALUES ('seeded', $v)", ("$v", LocalNow.ToString("O")));
        });
        lock (drawLock) draw = new Random(Options.RandomSeed);
        Tokens.Invalidate();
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
