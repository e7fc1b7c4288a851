/*
 * Checks the device services: the viewport chosen for an orientation, screen density, which
 * addresses and pages may be opened, and the busy spinner. Each test builds its own service, on a
 * TestHost where it needs frames or a window. The browser tests pass a list's Add method as the
 * launcher, so an address is recorded and nothing is started.
 */
using Zindle.Platform.Device;
using Zindle.Platform.Hosting;

namespace Zindle.Platform.Tests.Device;

public class DeviceTests
{
    /// <summary>
    /// The limit is a 4:3 shape. A 720 by 1280 window in landscape gets a height of 720 * 3 / 4 =
    /// 540 and a top of (1280 - 540) / 2 = 370; portrait in a wide window does the same sideways. A
    /// window already as wide or as tall as the shape asks keeps its full area.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, "Landscape", 0, 0, 1280, 720)]
    [InlineData(1024, 768, "Landscape", 0, 0, 1024, 768)]
    [InlineData(720, 1280, "Landscape", 0, 370, 720, 540)] // fits the width, centred
    [InlineData(800, 700, "Landscape", 0, 50, 800, 600)]
    [InlineData(1280, 720, "Portrait", 370, 0, 540, 720)] // a centred column
    [InlineData(720, 1280, "Portrait", 0, 0, 720, 1280)]
    public void Orientation_is_the_scenes_shape_and_never_resizes_the_window(int w, int h, string orientation, float x, float y, float vw, float vh)
    {
        var t = new TestHost(_ => { }, w, h);
        var device = new DeviceInfo(t.Host, new AppInfo("app.zindle", "Zindle", "1.2.3"));
        // Landscape is the starting value whatever the window's shape, even when it is taller than
        // wide.
        Assert.Equal(ScreenOrientation.Landscape, device.Orientation);
        device.Orientation = Enum.Parse<ScreenOrientation>(orientation);
        // The viewport is read after a frame has run with the new orientation.
        t.Host.RunFrame();
        Assert.Equal((w, h), (device.ScreenWidth, device.ScreenHeight));
        Assert.Equal(new Zindle.Platform.Graphics.RectF(x, y, vw, vh), t.Host.Viewport);
        Assert.Equal(("app.zindle", "1.2.3"), (device.ApplicationIdentifier, device.Version));
    }

    [Theory]
    [InlineData(null, null, 96f)]
    [InlineData(null, 120f, 120f)]
    [InlineData(420f, 120f, 420f)]
    public void Density_comes_from_the_option_then_the_monitor_then_96(float? option, float? monitor, float expected)
    {
        var t = new TestHost(_ => { });
        var device = new DeviceInfo(t.Host, new AppInfo("a", "A", "1"), option, () => monitor);
        Assert.Equal(expected, device.Dpi);
        // The default window is 1280 by 720, a diagonal of about 1468.6 pixels, so 96 dots per
        // inch give about 15.3 inches.
        Assert.Equal(MathF.Sqrt(1280 * 1280 + 720 * 720) / expected, device.DiagonalInches, 3);
    }

    [Theory]
    [InlineData("https://help.example.com/credits", true)]
    [InlineData("http://demo.localhost:5443/log-out", true)]
    [InlineData("mailto:support@example.com", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("zindle://callback", false)]
    [InlineData("/relative/path", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    [InlineData("https://", false)]
    public void Only_web_and_mail_addresses_reach_the_system_browser(string address, bool opened)
    {
        var launched = new List<string>();
        var browser = new SystemBrowser(launched.Add);
        Assert.Equal(opened, browser.Open(address));
        Assert.Equal(opened ? 1 : 0, launched.Count);
    }

    [Fact]
    public void Only_an_existing_local_html_page_opens_as_a_file_address()
    {
        string dir = Directory.CreateTempSubdirectory("zindle-page-").FullName;
        try
        {
            // The space in the name shows that the address is escaped. The text file does exist,
            // so it is refused for its kind and not for being missing.
            string page = Path.Combine(dir, "hand off.html"), text = Path.Combine(dir, "notes.txt");
            File.WriteAllText(page, "<p>x</p>");
            File.WriteAllText(text, "x");
            var launched = new List<string>();
            var browser = new SystemBrowser(launched.Add);
            Assert.True(browser.OpenLocalPage(page));
            Assert.Equal([new Uri(page).AbsoluteUri], launched);
            Assert.StartsWith("file:///", launched[0]);
            Assert.False(browser.OpenLocalPage(text));
            Assert.False(browser.OpenLocalPage(Path.Combine(dir, "missing.html")));
            Assert.False(browser.OpenLocalPage("relative.html"));
            // Still the one launch from the HTML page: a refused path must return false and also
            // start nothing.
            Assert.Single(launched);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_busy_indicator_draws_a_spinner_over_everything_while_shown()
    {
        var t = new TestHost(_ => { });
        var busy = new BusyIndicator(t.Host);
        t.Host.RunFrame();
        // The scene is empty and draws no lines, so lines in later frames can only be the
        // spinner's spokes.
        Assert.DoesNotContain(t.Backend.Recorder.LastFrame, c => c.Kind == DrawKind.Line);
        busy.Show();
        t.Host.RunFrame();
        var spokes = t.Backend.Recorder.LastFrame.Where(c => c.Kind == DrawKind.Line).ToList();
        Assert.Equal(12, spokes.Count);
        // The window is 1280 wide, so this range is 80 pixels to either side of its centre.
        Assert.All(spokes, s => Assert.True(s.Bounds.Center.X is > 560 and < 720));
        // The bright spoke moves on as real time passes.
        var brightest = spokes.FindIndex(s => s.Color.A == 255);
        // The brightest spoke is the first one with full alpha. Its index in the draw order must
        // differ after a quarter of a second.
        t.Clock.PassRealTime(0.25);
        t.Host.RunFrame();
        var next = t.Backend.Recorder.LastFrame.Where(c => c.Kind == DrawKind.Line).ToList().FindIndex(s => s.Color.A == 255);
        Assert.NotEqual(brightest, next);
        busy.Hide();
        t.Host.RunFrame();
        Assert.DoesNotContain(t.Backend.Recorder.LastFrame, c => c.Kind == DrawKind.Line);
    }
}
