using System.Net;
using System.Security.Cryptography;
using Zindle.Platform.Diagnostics;

namespace Zindle.Screens.Account;

/// <summary>
/// Hands the authorization address to the browser without putting it on any command line, where
/// every local user could read its state and challenge: the address goes into an owner-only page
/// in a private folder, the page sends the browser on, and only the page's own name is launched.
/// </summary>
public static class SignInHandOff
{
    public const string FolderName = "signin";
    private const string Prefix = "signin-";
    private const string Extension = ".html";

    /// <summary>Pages older than this are left over from a run that ended without tidying up.</summary>
    private static readonly TimeSpan StaleAfter = TimeSpan.FromSeconds(LoopbackAuthenticationSession.Constants.waitForBrowserSeconds * 2);

    /// <summary>Writes the page for <paramref name="address"/> under <paramref name="storageRoot"/>; its full path.</summary>
    public static string Write(string storageRoot, Uri address)
    {
        string folder = Path.Combine(storageRoot, FolderName);
        PrepareFolder(folder);
        SweepStale(folder);
        string path = Path.Combine(folder, Prefix + Convert.ToHexString(RandomNumberGenerator.GetBytes(12)).ToLowerInvariant() + Extension);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var file = new FileStream(path, options))
        using (var writer = new StreamWriter(file))
            writer.Write(Page(address));
        return path;
    }

    /// <summary>Removes a page once its sign-in has ended; a page already gone is fine.</summary>
    public static void Delete(string? path)
    {
        if (path == null) return;
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"A sign-in page could not be removed ({e.GetType().Name}).");
        }
    }

    private static string Page(Uri address)
    {
        string target = WebUtility.HtmlEncode(address.AbsoluteUri);
        return $"""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8">
            <meta name="referrer" content="no-referrer">
            <meta http-equiv="refresh" content="0;url={target}">
            <title>Zindle: signing in</title>
            <style>body{"{"}font-family:sans-serif;background:#3b1f6e;color:#fff;text-align:center;padding-top:30vh{"}"}a{"{"}color:#fff{"}"}</style>
            </head><body><p>Opening your workspace's sign-in page&hellip;</p><p><a href="{target}">Continue</a></p></body></html>
            """;
    }

    private static void PrepareFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        Directory.CreateDirectory(folder, ownerOnly);
        if (new DirectoryInfo(folder).LinkTarget != null) throw new IOException("The sign-in folder is a link.");
        File.SetUnixFileMode(folder, ownerOnly);
    }

    private static void SweepStale(string folder)
    {
        foreach (var page in Directory.EnumerateFiles(folder, Prefix + "*" + Extension))
        {
            try
            {
                if (DateTime.UtcNow - File.GetLastWriteTimeUtc(page) > StaleAfter) File.Delete(page);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Another run may be using it; it is tried again next time.
            }
        }
    }
}
