using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Zindle.Screens.Buzz.Link;

/// <summary>Where a linked room's round of buzzes stands, as its buzzers are told.</summary>
public enum BuzzPhase
{
    /// <summary>No question is being asked (the menu, the get-ready card, a result showing, the end).</summary>
    Waiting,
    /// <summary>A question is out and nobody has buzzed yet.</summary>
    Open,
    /// <summary>Somebody buzzed first and is answering.</summary>
    Answering,
}

/// <summary>What a buzzer says when it joins a room.</summary>
public sealed record BuzzJoin(string Name, string BuzzerId);

/// <summary>What the host tells one buzzer about the round: the phase, who is answering, and this buzzer's place (0: not buzzed).</summary>
public sealed record BuzzRoundState(BuzzPhase Phase, string First, int Place, double Delay, string Room);

/// <summary>
/// The small JSON messages of a linked room. Reading is strict: anything that is not exactly one of
/// them gives null, and the room closes a link that sends one.
/// </summary>
public static class BuzzLinkMessages
{
    public const int MaxNameLength = 40;
    public const int BuzzerIdLength = 32;

    private const string BuzzType = "buzz";
    private const string StateType = "state";

    public static byte[] Join(BuzzJoin join) => Write(w =>
    {
        w.WriteString("name", CleanName(join.Name));
        w.WriteString("buzzer", join.BuzzerId);
    });

    public static byte[] Buzz() => Write(w => w.WriteString("t", BuzzType));

    public static byte[] State(BuzzRoundState state) => Write(w =>
    {
        w.WriteString("t", StateType);
        w.WriteString("phase", state.Phase.ToString().ToLowerInvariant());
        w.WriteString("first", state.First);
        w.WriteNumber("place", state.Place);
        w.WriteNumber("delay", Math.Round(state.Delay, 3));
        w.WriteString("room", state.Room);
    });

    public static BuzzJoin? ReadJoin(ReadOnlyMemory<byte> body) => Read(body, root =>
    {
        if (!Only(root, "name", "buzzer")) return null;
        var name = CleanName(Text(root, "name") ?? "");
        var id = Text(root, "buzzer");
        if (name.Length == 0 || id is not { Length: BuzzerIdLength } || !id.All(char.IsAsciiHexDigitLower)) return null;
        return new BuzzJoin(name, id);
    });

    public static bool IsBuzz(ReadOnlyMemory<byte> body) =>
        Read(body, root => Only(root, "t") && Text(root, "t") == BuzzType ? "" : null) != null;

    public static BuzzRoundState? ReadState(ReadOnlyMemory<byte> body) => Read(body, root =>
    {
        if (!Only(root, "t", "phase", "first", "place", "delay", "room") || Text(root, "t") != StateType) return null;
        var phase = Text(root, "phase") switch
        {
            "waiting" => BuzzPhase.Waiting,
            "open" => BuzzPhase.Open,
            "answering" => (BuzzPhase?)BuzzPhase.Answering,
            _ => null,
        };
        if (phase == null || Text(root, "first") is not { } first || Text(root, "room") is not { } room) return null;
        if (!root.TryGetProperty("place", out var p) || p.ValueKind != JsonValueKind.Number || !p.TryGetInt32(out int place) || place < 0) return null;
        if (!root.TryGetProperty("delay", out var d) || d.ValueKind != JsonValueKind.Number || !d.TryGetDouble(out double delay) || delay < 0 || !double.IsFinite(delay)) return null;
        return new BuzzRoundState(phase.Value, CleanName(first), place, delay, CleanName(room));
    });

    /// <summary>A display name as a room shows it: no control or invisible characters, single spaces, at most <see cref="MaxNameLength"/> characters.</summary>
    public static string CleanName(string name)
    {
        var sb = new StringBuilder(name.Length);
        bool space = false;
        foreach (var c in name)
        {
            // Direction overrides and other invisible marks could make one name look like another.
            if (char.GetUnicodeCategory(c) == UnicodeCategory.Format) continue;
            if (char.IsControl(c) || char.IsWhiteSpace(c))
            {
                space = sb.Length > 0;
                continue;
            }
            if (space) sb.Append(' ');
            space = false;
            sb.Append(c);
        }
        var s = sb.ToString();
        if (s.Length > MaxNameLength) s = s[..MaxNameLength].TrimEnd();
        if (s.Length > 0 && char.IsHighSurrogate(s[^1])) s = s[..^1];
        return s;
    }

    private static byte[] Write(Action<Utf8JsonWriter> fields)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            fields(w);
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    private static T? Read<T>(ReadOnlyMemory<byte> body, Func<JsonElement, T?> read) where T : class
    {
        try
        {
            using var doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 2 });
            return doc.RootElement.ValueKind == JsonValueKind.Object ? read(doc.RootElement) : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static bool Only(JsonElement root, params string[] names)
    {
        int count = 0;
        foreach (var p in root.EnumerateObject())
        {
            if (Array.IndexOf(names, p.Name) < 0) return false;
            count++;
        }
        return count == names.Length;
    }

    private static string? Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
