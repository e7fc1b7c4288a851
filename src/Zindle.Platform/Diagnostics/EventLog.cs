using System.Text;
using System.Text.Json;

namespace Zindle.Platform.Diagnostics;

/// <summary>
/// What happened, as JSON lines (<c>--events</c>): scene loads, alerts, log lines, script steps,
/// requests. Always present as a service; without a file it writes nothing. Safe from any thread.
/// </summary>
public sealed class EventLog : IDisposable
{
    private readonly Lock gate = new();
    private readonly StreamWriter? writer;
    private readonly Func<double> time;

    /// <param name="path">The file to write, or null for none.</param>
    /// <param name="time">Seconds since start, written as "t".</param>
    public EventLog(string? path, Func<double> time)
    {
        this.time = time;
        if (path == null) return;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        writer = new StreamWriter(path, append: false, new UTF8Encoding(false)) { AutoFlush = true };
    }

    public bool IsWriting => writer != null;

    /// <summary>Raised for every event, with its JSON line (also without a file).</summary>
    public event Action<string>? Written;

    /// <summary>Writes one event: <c>{"t":..,"kind":kind, ...fields}</c>. Values are texts, numbers, booleans or null.</summary>
    public void Write(string kind, params (string Key, object? Value)[] fields)
    {
        if (writer == null && Written == null) return;
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("t", Math.Round(time(), 3));
            json.WriteString("kind", kind);
            foreach (var (key, value) in fields)
            {
                switch (value)
                {
                    case null: json.WriteNull(key); break;
                    case bool b: json.WriteBoolean(key, b); break;
                    case int n: json.WriteNumber(key, n); break;
                    case long n: json.WriteNumber(key, n); break;
                    case float f: json.WriteNumber(key, Math.Round(f, 3)); break;
                    case double d: json.WriteNumber(key, Math.Round(d, 3)); break;
                    default: json.WriteString(key, value.ToString()); break;
                }
            }
            json.WriteEndObject();
        }
        string line = Encoding.UTF8.GetString(buffer.ToArray());
        lock (gate) writer?.WriteLine(line);
        Written?.Invoke(line);
    }

    public void Dispose()
    {
        lock (gate) writer?.Dispose();
    }
}
