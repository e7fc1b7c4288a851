namespace Zindle.Platform.Hosting;

/// <summary>A clipboard of the process's own, for the headless host.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string text = "";
    public string GetText() => text;
    public void SetText(string value) => text = value ?? "";
}
