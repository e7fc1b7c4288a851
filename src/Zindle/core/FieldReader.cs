/*
 * Turns the fields of a JSON settings object into checked values. The typed readers go through
 * Get, directly or by way of Text or Texts, which requires the field to exist, and then apply
 * their own rule. Failures are thrown as SettingsException, so no default is ever filled in for a
 * missing field.
 */
using System.Text.Json;

namespace Zindle.Core;

/// <summary>Reads the fields of one settings object, failing with the file and the field named.</summary>
internal sealed class FieldReader(JsonElement obj, string source, string prefix = "")
{
    public FieldReader Object(string name)
    {
        var e = Get(name, JsonValueKind.Object, "an object");
        // The prefix grows with each level, so a bad field "b" inside "a" is reported as "a.b".
        return new FieldReader(e, source, prefix + name + ".");
    }

    public string Text(string name, bool required = false)
    {
        string v = Get(name, JsonValueKind.String, "a text").GetString()!;
        if (required && v.Length == 0) throw Fail(name, "must not be empty");
        return v;
    }

    public bool Bool(string name)
    {
        // JSON has separate kinds for true and false, so Get is given no kind and the switch
        // checks it.
        var e = Get(name, null, "true or false");
        return e.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail(name, "must be true or false"),
        };
    }

    public int Port(string name)
    {
        var e = Get(name, JsonValueKind.Number, "a number");
        // TryGetInt32 also refuses fractions and numbers too large for an int; 0 is accepted.
        if (!e.TryGetInt32(out int port) || port < 0 || port > 65535) throw Fail(name, "must be a port from 0 to 65535");
        return port;
    }

    public RunningMode Mode(string name)
    {
        string v = Text(name, required: true);
        // TryParse also accepts numeric text such as "1", hence the digit check, and IsDefined
        // refuses values without a named member. Reading v[0] relies on Text having refused an
        // empty string.
        if (!Enum.TryParse<RunningMode>(v, ignoreCase: false, out var mode) || !Enum.IsDefined(mode) || char.IsDigit(v[0]))
            throw Fail(name, $"must be one of {string.Join(", ", Enum.GetNames<RunningMode>())}");
        return mode;
    }

    public string Base64(string name)
    {
        string v = Text(name, required: true);
        // Base64 decodes to fewer bytes than it has characters, so this buffer is large enough.
        // The bytes only serve the check; the caller gets the text.
        var buffer = new byte[v.Length];
        if (!Convert.TryFromBase64String(v, buffer, out _)) throw Fail(name, "must be Base64");
        return v;
    }

    public string HttpsUrl(string name)
    {
        string v = Text(name, required: true);
        // The port placeholder would not parse as a port, so a 1 stands in during the check; the
        // returned address still holds the placeholder.
        if (!Uri.TryCreate(v.Replace(ZindleSettings.PortPlaceholder, "1", StringComparison.Ordinal), UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
            throw Fail(name, "must be an https address");
        return v;
    }

    public IReadOnlyList<string> Texts(string name, int? count = null)
    {
        var e = Get(name, JsonValueKind.Array, "a list of texts");
        var list = new List<string>();
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String) throw Fail(name, "must hold only texts");
            list.Add(item.GetString()!);
        }
        if (count is int n && list.Count != n) throw Fail(name, $"must hold {n} entries, not {list.Count}");
        return list;
    }

    public IReadOnlyList<string> Suffixes(string name, int count)
    {
        var list = Texts(name, count);
        // The length test refuses an empty entry, before s[0] is read, and a lone ".".
        if (list.Any(s => s.Length < 2 || s[0] != '.')) throw Fail(name, "entries must begin with \".\"");
        return list;
    }

    public IReadOnlyList<string> Origins(string name, int count)
    {
        var list = Texts(name, count);
        if (list.Any(s => !s.StartsWith("https://", StringComparison.Ordinal) || !s.EndsWith('/')))
            throw Fail(name, "entries must begin with \"https://\" and end with \"/\"");
        return list;
    }

    public IReadOnlyList<string> Fingerprints(string name)
    {
        var list = Texts(name);
        var result = new List<string>();
        foreach (var f in list)
        {
            string n = NormaliseFingerprint(f);
            // Checked after normalising, so colons, spaces and lower case are allowed in the file,
            // and the returned list holds the normalised form.
            if (n.Length != 64 || !n.All(Uri.IsHexDigit)) throw Fail(name, "entries must be SHA-256 fingerprints (64 hex digits)");
            result.Add(n);
        }
        return result;
    }

    /// <summary>Upper-case hex without separators, the form fingerprints are compared in.</summary>
    public static string NormaliseFingerprint(string f) => f.Replace(":", "").Replace(" ", "").ToUpperInvariant();

    private JsonElement Get(string name, JsonValueKind? kind, string what)
    {
        // TryGetProperty throws its own exception on anything but an object, so a wrong root is
        // reported here, at the first read.
        if (obj.ValueKind != JsonValueKind.Object) throw new SettingsException($"Settings file {source}: the settings must be a JSON object.");
        if (!obj.TryGetProperty(name, out var e)) throw Fail(name, "is missing");
        if (kind is JsonValueKind k && e.ValueKind != k) throw Fail(name, $"must be {what}");
        return e;
    }

    private SettingsException Fail(string name, string problem) =>
        new($"Settings file {source}: field \"{prefix}{name}\" {problem}.");
}
