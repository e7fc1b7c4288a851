using System.Globalization;
using System.Numerics;
using System.Text;
using Zindle.Core;
using Zindle.Platform.Input;
using Zindle.Platform.Scenes;
using Zindle.Platform.UI;
using Zindle.Screens.Leaderboard;
using Zindle.Screens.Shell;
using Zindle.Tests.Screens.Profile;
using Zindle.Tests.Server.Support;

namespace Zindle.Tests.Screens.Leaderboard;

/// <summary>
/// The real "Leaderboard" scene on the headless host against the test workspace, with the demo
/// member signed in (a roamer), on the profile harness's manual clock (15 June 2026 unless told).
/// </summary>
internal sealed class LeaderboardHarness : IDisposable
{
    public const string BoardPath = "/api/zindle/quiz/stats/leaderboardv2";
    public const string RegionsPath = "/api/location/region";
    public const string PrizePath = "/api/zindle/quiz/prize";

    private readonly WorkspaceFixture workspace;

    public LeaderboardHarness(WorkspaceFixture workspace, RunningMode mode = RunningMode.Demo, DateTime? now = null)
    {
        this.workspace = workspace;
        Inner = new ProfileHarness(workspace, mode, now);
        Inner.Host.Register(SceneNames.Leaderboard, LeaderboardScene.Build);
        Inner.SignIn();
        // As the login screen leaves it for the demo workspace, whose configuration shows the estate.
        Game.currentFullLeaderboardDisplay = true;
    }

    public ProfileHarness Inner { get; }
    public SceneHost Host => Inner.Host;
    public GameManager Game => Inner.Game;

    public LeaderboardSceneController Controller => Host.Active.FindComponent<LeaderboardSceneController>()
        ?? throw new InvalidOperationException("Not on the leaderboard.");

    public LeaderboardTableHandler Table => Controller.tableHandler!;
    public LeaderboardRegionPickerHandler Picker => Controller.regionPickerHandler!;
    public PrizeVaultViewHandler Vault => Controller.prizeVault!;
    public IReadOnlyList<LeaderboardRowHandler> Rows => Table.Rows;

    /// <summary>Opens the screen and runs until its first ranking (and, for a roamer, the regions) are in.</summary>
    public void Open()
    {
        Inner.Loader.LoadScene(SceneNames.Leaderboard);
        Host.RunFrame();
        Assert.Equal(SceneNames.Leaderboard, Host.Active.Name);
        Host.RunFrame();
        Inner.Settle();
    }

    /// <summary>Frames until the next ranking has been shown.</summary>
    public void AwaitRanking(Action act)
    {
        int shown = 0;
        void Count() => shown++;
        Controller.RankingShown += Count;
        try
        {
            act();
            Inner.RunUntil(() => shown > 0);
        }
        finally
        {
            Controller.RankingShown -= Count;
        }
        Pass(0.8f);
    }

    public void Pass(float seconds) => Inner.Pass(seconds);

    public Node Find(string name) => Inner.Find(name);

    public void Tap(string name) => Tap(Find(name).GetComponent<RectTransform>()!.ScreenRect.Center);

    public void Tap(Vector2 at)
    {
        Canvas.ForceUpdateCanvases(Host.Active);
        Inner.Backend.ScriptedInput.Tap(at);
        Play();
    }

    public void Key(Key key)
    {
        Inner.Backend.ScriptedInput.Key(key);
        Play();
    }

    private void Play()
    {
        while (!Inner.Backend.ScriptedInput.IsIdle) Host.RunFrame();
        Host.RunFrame();
    }

    /// <summary>The leaderboard queries the workspace received, oldest first, with "@" back in place.</summary>
    public List<string> Queries() =>
        workspace.Requests().Where(r => r.path == BoardPath).Select(r => Uri.UnescapeDataString(r.query)).ToList();

    public int Count(string path) => workspace.Requests().Count(r => r.path == path);

    public void Answer(string path, string body, int times = 1) => workspace.Fault("GET", path, 200, body, times: times);

    public void Fail(string path, int status, bool drop = false, int delayMs = 0) =>
        workspace.Fault("GET", path, status, drop: drop, delayMs: delayMs);

    public void Dispose() => Inner.Dispose();

    /// <summary>
    /// A ranking of <paramref name="count"/> colleagues, best first. <paramref name="own"/> puts the demo
    /// member at that place (0: nowhere); <paramref name="byDisplayName"/> leaves its user name out.
    /// </summary>
    public static string Ranking(int count, int own = 0, int position = -1, int totalQuestions = 30, bool byDisplayName = false,
        Func<int, string>? avatar = null)
    {
        var json = new StringBuilder("{\"totalQuestions\":").Append(totalQuestions).Append(",\"leaderboard\":[");
        for (int i = 1; i <= count; i++)
        {
            if (i > 1) json.Append(',');
            bool me = i == own;
            string user = me ? (byDisplayName ? "" : "demo") : "colleague" + i;
            string name = me ? "Dee M." : "Colleague " + i;
            Entry(json, avatar?.Invoke(i) ?? "", user, name, "Store " + (i % 7), 100_000 - i * 50, i % 30);
            json.Append('}');
        }
        json.Append("],\"currentUser\":");
        Entry(json, "", "demo", "Dee M.", "London Oxford Street", 12_345, 20);
        json.Append(",\"position\":").Append(position >= 0 ? position : own).Append("}}");
        return json.ToString();
    }

    private static void Entry(StringBuilder json, string avatar, string user, string name, string store, int score, int completed) =>
        json.Append(CultureInfo.InvariantCulture, $"{{\"avatar\":\"{avatar}\",\"username\":\"{user}\",\"displayName\":\"{name}\",\"locationName\":\"{store}\",\"score\":{score},\"questionsCompleted\":{completed}");

    /// <summary>A region tree of <paramref name="topLevel"/> regions with <paramref name="children"/> each.</summary>
    public static string Regions(int topLevel, int children)
    {
        var parts = Enumerable.Range(1, topLevel).Select(t =>
            $"{{\"id\":\"r{t}\",\"name\":\"Region {t}\",\"children\":[" +
            string.Join(",", Enumerable.Range(1, children).Select(c => $"{{\"id\":\"r{t}-{c}\",\"name\":\"Area {t}.{c}\",\"children\":[]}}")) + "]}");
        return "[" + string.Join(",", parts) + "]";
    }
}
