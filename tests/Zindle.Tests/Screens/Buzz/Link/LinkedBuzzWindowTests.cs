/*
 * Plays a linked buzz from end to end by starting two game processes, each steered by a script
 * file. The host starts first and dumps its screen to room.json; the test reads the code and
 * address from that dump, writes them into the player's script and runs the player to its end. The
 * host's script waits for the player's name and then quits. Afterwards the test checks the
 * screenshots and both event logs. The two processes share only the screenshot folder, and the
 * temporary folder is removed at the end.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Zindle.Tests.Window;

namespace Zindle.Tests.Screens.Buzz.Link;

/// <summary>
/// Two copies of the real game in two windows on one display, each with its own data folder and
/// embedded workspace: `demo` hosts a freestyle buzz, `player` joins the room with the code read
/// off the host's screen and buzzes, and the host's panel names Pat Lee first.
/// </summary>
public sealed class LinkedBuzzWindowTests
{
    /// <summary>
    /// These names must match the screenshot commands in the scripts below; the numbers follow the
    /// order of play across both windows.
    /// </summary>
    private static readonly string[] HostShots = ["linked-01-host-room", "linked-05-host-buzzed"];
    private static readonly string[] PlayerShots = ["linked-02-buzzer-join", "linked-03-buzzer-linked", "linked-04-buzzer-turn"];

    /// <summary>
    /// A raw string has no line break after its last line, so each script that follows starts with
    /// an empty line to keep its first command separate.
    /// </summary>
    private const string SignIn = """
        wait-scene Login 30
        wait 1
        type #accountURLInput demo
        key Enter
        wait-text "demo.localhost" 20
        """;

    /// <summary>
    /// The dump comes after the room text has appeared and freestyle has started, because the test
    /// takes the file as its signal to go on. The wait of 120 seconds for the name has to cover the
    /// player's whole start, sign-in and join.
    /// </summary>
    private const string HostScript = SignIn + """

        type #password DemoPlay1
        key Enter
        wait-scene Profile 30
        wait 1.5
        tap #buzzButton
        wait-scene BuzzHost 10
        wait-text "ROOM " 15
        tap #freeStyleBuzzButton
        wait 0.8
        tap #startBuzzButton
        wait 0.8
        dump room.json
        screenshot linked-01-host-room.png
        wait-text "Pat Lee — first" 120
        wait 0.6
        screenshot linked-05-host-buzzed.png
        quit
        """;

    /// <summary>
    /// Passed through string.Format, where {0} becomes the room code and {1} the address, so any
    /// other brace in this text would have to be doubled.
    /// </summary>
    private const string PlayerScript = SignIn + """

        type #username player
        type #password Player123
        key Enter
        wait-scene Profile 30
        wait 1.5
        tap #buzzButton
        wait-scene BuzzPlayer 10
        wait 0.5
        tap #linkButton
        wait 0.4
        type #roomCodeInput {0}
        type #hostAddressInput {1}
        screenshot linked-02-buzzer-join.png
        key Enter
        wait-text "Buzz when you know it!" 20
        wait 0.5
        screenshot linked-03-buzzer-linked.png
        key Space
        wait-text "Your turn!" 15
        wait 0.6
        screenshot linked-04-buzzer-turn.png
        quit
        """;

    [SkippableFact]
    public void Demo_hosts_player_buzzes_from_a_second_window_and_the_host_names_Pat_Lee_first()
    {
        bool xvfb = GameProcess.RequireDisplay();
        string? solution = GameProcess.SolutionDir();
        GameProcess.SkipOrFail(solution == null, "the solution folder was not found");

        var dir = Directory.CreateTempSubdirectory("zindle-linked-window-");
        string shots = GameProcess.ShotsDir(dir.FullName);
        try
        {
            string Run(string who) => Path.Combine(dir.FullName, who);
            foreach (var who in new[] { "host", "player" })
            {
                Directory.CreateDirectory(Run(who));
                // Each copy gets its own settings file and port, so both can run their embedded
                // workspaces at the same time.
                GameProcess.WriteSettings(solution!, Path.Combine(Run(who), "zindle.settings.json"), GameProcess.FreePort());
            }
            File.WriteAllText(Path.Combine(Run("host"), "script.txt"), HostScript);
            string[] Args(string who, string script) =>
                GameProcess.ScriptedRun(Path.Combine(Run(who), "zindle.settings.json"), Path.Combine(Run(who), "data"), script, shots, Path.Combine(Run(who), "events.jsonl"));

            using var host = GameProcess.Start(Args("host", Path.Combine(Run("host"), "script.txt")), xvfb);
            string dump = Path.Combine(shots, "room.json");
            // Polls for up to 90 seconds but stops early if the host has exited, so that its
            // output can go into the failure message.
            var deadline = DateTime.UtcNow.AddSeconds(90);
            while (!File.Exists(dump) && !host.HasExited && DateTime.UtcNow < deadline) Thread.Sleep(200);
            // The file can exist before it is completely written; the short pause lets the dump
            // finish before it is parsed.
            Thread.Sleep(300);
            Assert.True(File.Exists(dump), "the host never showed its room: " + (host.HasExited ? host.Wait(TimeSpan.Zero).Output : "still running"));
            var (code, address) = RoomOnScreen(dump);

            File.WriteAllText(Path.Combine(Run("player"), "script.txt"), string.Format(PlayerScript, code, address));
            // Blocks until the player has quit. By then the host has the buzz or is about to show
            // it, so a shorter limit is enough for the host below.
            GameProcess.RunOk(Args("player", Path.Combine(Run("player"), "script.txt")), xvfb, TimeSpan.FromSeconds(150));
            var (exit, output) = host.Wait(TimeSpan.FromSeconds(60));
            Assert.True(exit == 0, $"host exit {exit}: {output}");

            foreach (var name in HostShots.Concat(PlayerShots))
            {
                var img = GameProcess.LoadPng(Path.Combine(shots, name + ".png"));
                Assert.Equal(1280, img.Width);
                Assert.True(GameProcess.DistinctColours(img, step: 4) > 500, $"{name}: a drawn screen, not a blank window");
            }

            // The code is on the screen and nowhere in either copy's log.
            foreach (var who in new[] { "host", "player" })
            {
                var logs = GameProcess.ReadEvents(Path.Combine(Run(who), "events.jsonl"))
                    .Where(e => e.GetProperty("kind").GetString() == "log").Select(e => e.GetProperty("text").GetString() ?? "").ToList();
                // The lookarounds keep the code from matching inside a longer number: 4821 is not
                // found in 14821. Only lines that mention a room or a buzz count, since four
                // digits may turn up elsewhere by chance.
                Assert.DoesNotContain(logs, l => Regex.IsMatch(l, $@"(?<!\d){code}(?!\d)") && (l.Contains("room", StringComparison.OrdinalIgnoreCase) || l.Contains("buzz", StringComparison.OrdinalIgnoreCase)));
                if (who == "host") Assert.Contains(logs, l => l.StartsWith("Buzz room: listening", StringComparison.Ordinal));
            }
        }
        finally
        {
            // A file still held open must not turn a finished test into a failure or hide the real
            // one, so the folder is then left behind.
            try { dir.Delete(recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The room code and the address to type, as the host's room chip shows them.</summary>
    private static (string Code, string Address) RoomOnScreen(string dumpPath)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(dumpPath));
        // Finds a node by the last part of its path and takes the first match. A missing node
        // gives null, which becomes empty text below and fails with a readable message.
        string? Text(string node) => doc.RootElement.GetProperty("nodes").EnumerateArray()
            .Where(n => n.GetProperty("path").GetString()!.EndsWith("/" + node, StringComparison.Ordinal))
            .Select(n => n.GetProperty("text").GetString()).FirstOrDefault();
        // The code stays text so that leading zeros survive: "ROOM 0042" gives "0042".
        var code = Regex.Match(Text("roomCodeText") ?? "", @"^ROOM (\d{4})$");
        Assert.True(code.Success, "the room chip shows no code");
        // The address is everything up to the first white space, which must be followed by the dot
        // that separates it from the rest of the chip.
        var address = Regex.Match(Text("roomInfoText") ?? "", @"^(\S+)  ·  ");
        Assert.True(address.Success, "the room chip shows no address");
        return (code.Groups[1].Value, address.Groups[1].Value);
    }
}
