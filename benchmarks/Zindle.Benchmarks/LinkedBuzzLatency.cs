using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Numerics;
using Zindle.Platform.Hosting;
using Zindle.Platform.Network;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;
using Zindle.Platform.Threading;
using Zindle.Platform.Timing;
using Zindle.Platform.UI;
using Zindle.Screens.Buzz;
using Zindle.Screens.Buzz.Link;

namespace Zindle.Benchmarks;

/// <summary>
/// How long a linked buzz takes to reach the host's screen over loopback: from the buzzer sending
/// it to the end of the host's frame whose buzzed-in panel shows the buzzer's name. The host runs
/// the room and the sticker of the host screens on the headless host, on a thread of its own at 60
/// frames a second, so a buzz waits for the next frame as in the window. Each buzz is sent at a
/// random point of the host's frame, a tenth of a second apart at least (the room's own limit).
/// </summary>
/// <remarks>
/// Not a BenchmarkDotNet job: its harness wakes the measured thread in step with the host's frame
/// loop, which starts every buzz just after a frame and measures the worst case only.
/// </remarks>
public static class LinkedBuzzLatency
{
    public const string Command = "linked-buzz-latency";
    private const double AimMs = 50;
    private const int Warmup = 5;
    private const int Buzzes = 100;
    private const double FrameSeconds = 1.0 / 60;
    private const string Name = "Pat Lee";

    public static int Run()
    {
        var host = new SceneHost(new RealClock(), new HeadlessBackend());
        host.Services.Add(new TextEngine(host.Renderer));
        LinkedBuzzRoom? room = null;
        Label? order = null;
        host.Register("LinkedRoom", scene =>
        {
            var canvas = BuzzUi.Canvas(scene);
            var (panel, animator) = BuzzUi.BuzzedInSticker(canvas, new Vector2(0.5f, 0.5f), new Vector2(760, 560));
            room = BuzzLinkUi.AddRoom(canvas, panel, () => true, () => animator.SetBool(BuzzUi.BuzzedInBool, true));
            order = room.buzzOrderText;
        });
        host.Register("Empty", _ => { });
        host.LoadSceneNow("LinkedRoom");

        long shownAt = 0;
        using var onScreen = new ManualResetEventSlim();
        bool stopping = false, watching = false;
        var loop = new Thread(() =>
        {
            var clock = Stopwatch.StartNew();
            for (long frame = 1; !Volatile.Read(ref stopping); frame++)
            {
                host.RunFrame();
                if (Volatile.Read(ref watching) && order!.Text.StartsWith(Name, StringComparison.Ordinal))
                {
                    Volatile.Write(ref watching, false);
                    shownAt = Stopwatch.GetTimestamp();
                    onScreen.Set();
                }
                var next = TimeSpan.FromSeconds(frame * FrameSeconds) - clock.Elapsed;
                if (next > TimeSpan.Zero) Thread.Sleep(next);
            }
        }) { IsBackground = true, Name = "host frames" };
        loop.Start();
        Until(() => room!.IsOpen, "the room to open");

        var queue = new MainThreadQueue();
        using var open = new ManualResetEventSlim();
        var port = room!.Endpoints.First(e => e.Address.Equals(IPAddress.Loopback)).Port;
        using var buzzer = new LinkClient([new IPEndPoint(IPAddress.Loopback, port)], room.Identity!.Code,
            BuzzLinkMessages.Join(new BuzzJoin(Name, new string('a', BuzzLinkMessages.BuzzerIdLength))), queue.Post);
        buzzer.MessageReceived += body =>
        {
            if (BuzzLinkMessages.ReadState(body) is { Phase: BuzzPhase.Open }) open.Set();
        };
        buzzer.Start();
        Until(() =>
        {
            queue.Drain();
            return room.MemberCount == 1 && buzzer.State == LinkClientState.Linked;
        }, "the buzzer to join");

        var random = new Random(26);
        var times = new List<double>();
        for (int i = 0; i < Warmup + Buzzes; i++)
        {
            open.Reset();
            onScreen.Reset();
            host.MainThread.Post(() =>
            {
                room.CloseRound();
                room.NewRound();
            });
            Until(() =>
            {
                queue.Drain();
                return open.IsSet;
            }, "the round to open");
            Thread.Sleep(110);
            // A spin, not a sleep, for the last part: a sleep may wake on the same tick as the frame loop.
            long sendAt = Stopwatch.GetTimestamp() + (long)(random.NextDouble() * FrameSeconds * Stopwatch.Frequency);
            while (Stopwatch.GetTimestamp() < sendAt) Thread.SpinWait(20);
            Volatile.Write(ref watching, true);
            long sent = Stopwatch.GetTimestamp();
            if (!buzzer.Send(BuzzLinkMessages.Buzz())) throw new InvalidOperationException("The buzzer is not linked.");
            if (!onScreen.Wait(TimeSpan.FromSeconds(5))) throw new TimeoutException("The buzz never reached the screen.");
            if (i >= Warmup) times.Add((shownAt - sent) * 1000.0 / Stopwatch.Frequency);
        }

        Volatile.Write(ref stopping, true);
        loop.Join();
        host.LoadSceneNow("Empty");

        times.Sort();
        double median = (times[Buzzes / 2 - 1] + times[Buzzes / 2]) / 2;
        string Ms(double v) => v.ToString("0.00", CultureInfo.InvariantCulture) + " ms";
        Console.WriteLine($"Linked buzz to the host's screen over loopback, {Buzzes} buzzes at 60 frames a second:");
        Console.WriteLine($"  median {Ms(median)}, mean {Ms(times.Average())}, p95 {Ms(times[(int)(Buzzes * 0.95) - 1])}, min {Ms(times[0])}, max {Ms(times[^1])}");
        Console.WriteLine(median < AimMs ? $"  within the aim of {AimMs} ms" : $"  OVER the aim of {AimMs} ms");
        return median < AimMs ? 0 : 1;
    }

    private static void Until(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException(what + " took over 20 s.");
            Thread.Sleep(1);
        }
    }
}
