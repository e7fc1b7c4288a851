using Raylib_cs;
using Zindle.Platform.Hosting;

namespace Zindle.Platform.Window;

/// <summary>The system clipboard through the window.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string GetText()
    {
        try { return Raylib.GetClipboardText_() ?? ""; }
        catch (ArgumentNullException) { return ""; } // nothing on the clipboard
    }

    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
