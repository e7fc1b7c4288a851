using System.Net;
using Zindle.Screens.Account;

namespace Zindle.Tests.Screens.Account;

/// <summary>
/// A browser that records the addresses it is asked to open (what a launcher's command line would
/// show) and, for the sign-in's local hand-off page, the address the page sends the browser on to.
/// It can refuse, as a machine without one does.
/// </summary>
internal sealed class RecordingBrowser : IBrowserOpener
{
    public List<Uri> Opened { get; } = [];
    public List<Uri> HandedOn { get; } = [];
    public bool Available { get; set; } = true;

    public bool Open(Uri address)
    {
        if (!Available) return false;
        lock (Opened)
        {
            Opened.Add(address);
            if (address.IsFile) HandedOn.Add(AddressIn(address.LocalPath));
        }
        return true;
    }

    /// <summary>The address of the page's refresh, as the browser reads it.</summary>
    public static Uri AddressIn(string page)
    {
        string html = File.ReadAllText(page);
        const string marker = "content=\"0;url=";
        int start = html.IndexOf(marker, StringComparison.Ordinal) + marker.Length;
        Assert.True(start >= marker.Length, "The hand-off page has no refresh.");
        return new Uri(WebUtility.HtmlDecode(html[start..html.IndexOf('"', start)]));
    }
}
