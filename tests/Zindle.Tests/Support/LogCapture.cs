using Zindle.Platform.Diagnostics;

namespace Zindle.Tests.Support;

/// <summary>Keeps every log line written while it lives; lines can come from the workspace's threads.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<string> lines = [];
    private readonly Action<string, bool> listener;

    public LogCapture()
    {
        listener = (line, _) =>
        {
            lock (lines) lines.Add(line);
        };
        Log.LineWritten += listener;
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (lines) return lines.ToList();
        }
    }

    public void Dispose() => Log.LineWritten -= listener;
}
