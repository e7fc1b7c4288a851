using Microsoft.Playwright;

namespace Zindle.Tests.Support;

/// <summary>The system Chromium through Playwright (which never downloads a browser here).</summary>
internal static class Chromium
{
    /// <summary>The browser's path; skips the test without one, and fails it on CI where one must be.</summary>
    public static string Require()
    {
        string? path = Find();
        if (path == null && Environment.GetEnvironmentVariable("CI") == "true")
            Assert.Fail("Chromium is required on CI but was not found on PATH.");
        Skip.If(path == null, "Chromium is not installed: this is not checked in a real browser.");
        return path!;
    }

    public static string? Find()
    {
        foreach (var name in new[] { "chromium", "chromium-browser" })
            foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            {
                var path = Path.Combine(dir, name);
                if (File.Exists(path)) return path;
            }
        return null;
    }

    public static Task<IBrowser> LaunchAsync(IPlaywright playwright, string executable) =>
        playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = executable,
            Headless = true,
            Args = ["--headless", "--disable-gpu", "--no-first-run", "--disable-background-networking", "--disable-component-update", "--disable-sync"],
        });
}
