namespace Zindle.Platform.Diagnostics;

/// <summary>
/// The app's debug log: plain lines, ordinary or error. Safe from any thread. Lines also go to
/// every listener (the events file, tests).
/// </summary>
public static class Log
{
    private static readonly Lock Gate = new();

    /// <summary>Every line written, with true for error lines. Called on the writing thread.</summary>
    public static event Action<string, bool>? LineWritten;

    /// <summary>When false, lines go only to listeners (tests keep their output quiet).</summary>
    public static bool WriteToConsole { get; set; } = true;

    public static void Info(string line) => Write(line, false);

    public static void Error(string line) => Write(line, true);

    private static void Write(string line, bool error)
    {
        lock (Gate)
        {
            if (WriteToConsole)
            {
                if (error) Console.Error.WriteLine(line);
                else Console.WriteLine(line);
            }
        }
        LineWritten?.Invoke(line, error);
    }
}
