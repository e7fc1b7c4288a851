namespace Zindle.Core;

/// <summary>
/// The app's debug log: plain lines, ordinary or error. Lines go to standard error and to
/// <see cref="LineWritten"/>, which the event recorder and tests listen to. Never pass a secret here.
/// </summary>
public static class DebugLog
{
    /// <summary>Every line as it is written, with true for error lines. Raised on the writing thread.</summary>
    public static event Action<string, bool>? LineWritten;

    /// <summary>When false nothing is printed; listeners still get the lines.</summary>
    public static bool WriteToConsole { get; set; } = true;

    public static void Log(string line) => Write(line, false);

    public static void LogError(string line) => Write(line, true);

    private static void Write(string line, bool isError)
    {
        if (WriteToConsole) Console.Error.WriteLine(line);
        LineWritten?.Invoke(line, isError);
    }
}
