/*
 * Checks which picture addresses in server HTML lead to a network connection. CountingPort opens
 * loopback listeners that count and drop connections; the test points the settings at one of them,
 * renders five pictures through WebContentBridge, and waits until the shared image store reports
 * them all as failed. Only then are the counts compared. The settings and the account source are
 * static, so Dispose puts them back.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Zindle.Core;
using Zindle.Platform.Hosting;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;
using Zindle.Platform.Timing;
using Zindle.Platform.Web;
using Zindle.Platform.Web.Layout;
using Zindle.Records;
using Zindle.Screens.Leaderboard;

namespace Zindle.Tests.Web;

/// <summary>Pictures named by server HTML are fetched from the workspace and the cookie origins over https, and from nowhere else.</summary>
public sealed class ServerHtmlPictureTests : IDisposable
{
    /// <summary>
    /// Read while the test object is being constructed, before the test body replaces the static
    /// values.
    /// </summary>
    private readonly ZindleSettings settingsBefore = ZindleSettings.Current;
    private readonly Func<string?> accountBefore = ServerConfiguration.AccountUrlSource;
    private readonly List<TcpListener> listeners = [];
    /// <summary>
    /// Connections by port. The accept loops run on pool threads, so reads and writes both hold the
    /// lock on this dictionary.
    /// </summary>
    private readonly Dictionary<int, int> accepted = [];

    public void Dispose()
    {
        // Stopping a listener makes its pending accept throw, which is how the accept loop ends.
        foreach (var l in listeners) l.Stop();
        ZindleSettings.Current = settingsBefore;
        ServerConfiguration.AccountUrlSource = accountBefore;
    }

    /// <summary>A local port that counts the connections made to it and closes each at once.</summary>
    private int CountingPort()
    {
        // Port 0 lets the system pick a free port, which can be read only after Start.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        listeners.Add(listener);
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // The entry must exist before the loop starts, because the increment reads it.
        lock (accepted) accepted[port] = 0;
        _ = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    // Disposed at the end of each pass, so no picture is ever delivered and the
                    // connection count is the evidence.
                    using var client = await listener.AcceptTcpClientAsync();
                    lock (accepted) accepted[port]++;
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException) { }
        });
        return port;
    }

    private int Accepted(int port)
    {
        lock (accepted) return accepted[port];
    }

    [Fact]
    public void Pictures_on_other_local_ports_are_not_fetched_while_the_cookie_origins_are()
    {
        int trusted = CountingPort(), other = CountingPort(), plain = CountingPort();
        // Only https on the first port is listed. The sources then vary the port, the scheme, or
        // both, and the last one also names the host differently.
        ZindleSettings.Current = settingsBefore with { cookieOrigins = [$"https://127.0.0.1:{trusted}/"] };
        ServerConfiguration.AccountUrlSource = () => $"demo.localhost:{trusted}";
        string[] sources =
        [
            $"https://127.0.0.1:{trusted}/prize.png",
            $"https://127.0.0.1:{other}/probe.png",
            $"http://127.0.0.1:{plain}/probe.png",
            $"http://127.0.0.1:{trusted}/plain.png",
            $"https://localhost:{other}/named.png",
        ];
        string html = "<p>" + string.Concat(sources.Select((s, i) => $"<img src=\"{s}\" alt=\"p{i}\">")) + "</p>";

        var host = new SceneHost(new ManualClock(), new HeadlessBackend(1280, 720));
        using var text = host.Services.Add(new TextEngine(host.Renderer));
        WebView view = null!;
        host.Register("Web", s => view = s.CreateNode("webView").AddComponent<WebView>());
        host.LoadSceneNow("Web");
        int status = 0;
        view.PageFinished += (_, code, _) => status = code;
        // The page has to finish loading first; the test then calls OnLoadComplete itself with the
        // status it received, to hand over the HTML.
        WebContentBridge.LoadWebView(view, null, [], []);
        Pump(host, () => status != 0);
        WebContentBridge.OnLoadComplete(view, status, WebContentBridge.Feedback, new FeedbackHTML(html), null, () => true);

        var images = WebEngine.Shared.Images;
        // Waits for all five to fail, since a count of zero means nothing while a request could
        // still be under way.
        Pump(host, () => sources.All(s => images.State(s, out _, out _) == ImageState.Failed));
        Assert.True(Accepted(trusted) >= 1, "The cookie origin's picture was not even tried.");
        Assert.Equal(0, Accepted(other));
        Assert.Equal(0, Accepted(plain));
        // A failed picture still leaves a placeholder in the page, so five sources must give five.
        Assert.Equal(sources.Length, view.Page!.Items.Count(i => i.Kind == PaintKind.ImagePlaceholder));
    }

    private static void Pump(SceneHost host, Func<bool> until)
    {
        var watch = Stopwatch.StartNew();
        while (!until())
        {
            if (watch.Elapsed.TotalSeconds > 30) throw new TimeoutException("The web view did not get there.");
            host.RunFrame();
            Thread.Sleep(2);
        }
        // One more frame after the condition holds, so the view can take in the new state before
        // the assertions read it.
        host.RunFrame();
    }
}
