using Zindle.Screens.Account;

namespace Zindle.Tests.Screens.Account;

/// <summary>A browser that records the addresses it is asked to open; it can refuse, as a machine without one does.</summary>
internal sealed class RecordingBrowser : IBrowserOpener
{
    public List<Uri> Opened { get; } = [];
    public bool Available { get; set; } = true;

    public bool Open(Uri address)
    {
        if (!Available) return false;
        lock (Opened) Opened.Add(address);
        return true;
    }
}
