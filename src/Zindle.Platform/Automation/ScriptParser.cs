/*
 * Turns script text into a list of checked steps, so that mistakes in form show up before any step
 * runs. Parse splits the text into lines and hands each to ParseLine, which cuts it into tokens,
 * looks up the command, checks the number of arguments and then their format. The order matters,
 * because CheckArguments indexes required arguments without testing that they exist. The first
 * failure throws with its line number and ends the parse. Whether a named scene, node or text
 * exists is not checked here.
 */
using System.Globalization;
using System.Text;

namespace Zindle.Platform.Automation;

/// <summary>
/// Reads the step language: one step a line, <c>#</c> starts a comment (outside quotes; a
/// <c>#Name</c> argument is a node, not a comment), double quotes hold text with spaces.
/// </summary>
public static class ScriptParser
{
    /// <summary>
    /// Fewest and most arguments for each command, not counting the command itself. The keys must
    /// be lower case, since ParseLine lowers the typed command before this case-sensitive lookup.
    /// </summary>
    private static readonly Dictionary<string, (int Min, int Max)> Arity = new(StringComparer.Ordinal)
    {
        ["wait-scene"] = (1, 2),
        ["tap"] = (1, 1),
        ["tap-at"] = (2, 2),
        ["tap-text"] = (1, 8),
        ["drag"] = (3, 4),
        ["drag-to-text"] = (2, 3),
        ["type"] = (1, 2),
        ["key"] = (1, 1),
        ["key-until-text"] = (2, 3),
        ["key-while-text"] = (2, 3),
        ["key-until"] = (2, 9),
        ["wait"] = (1, 1),
        ["wait-text"] = (1, 2),
        ["expect-text"] = (1, 1),
        ["expect-no-text"] = (1, 1),
        ["expect-focus"] = (1, 1),
        ["screenshot"] = (1, 1),
        ["dump"] = (1, 1),
        ["drop"] = (1, 1),
        ["set-date"] = (1, 1),
        ["quit"] = (0, 0),
    };

    public static IReadOnlyCollection<string> Commands => Arity.Keys;

    /// <summary>Every step of the text; throws <see cref="ScriptFailedException"/> naming the first bad line.</summary>
    public static List<ScriptStep> Parse(string text)
    {
        var steps = new List<ScriptStep>();
        // Blank and comment lines yield no step but still count, so the numbers in messages match
        // the script as written.
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var step = ParseLine(lines[i], i + 1);
            if (step != null) steps.Add(step);
        }
        return steps;
    }

    /// <summary>One line, or null for a blank or comment line.</summary>
    public static ScriptStep? ParseLine(string line, int lineNumber = 1)
    {
        var tokens = Tokenize(line, lineNumber);
        if (tokens.Count == 0) return null;
        // Only the command ignores case; arguments keep theirs, as they may be names or visible
        // text.
        string command = tokens[0].ToLowerInvariant();
        var args = tokens.GetRange(1, tokens.Count - 1);
        if (!Arity.TryGetValue(command, out var arity))
            throw new ScriptFailedException($"line {lineNumber}: unknown step '{tokens[0]}'");
        // "drag" with two arguments fails with "'drag' takes 3 to 4 arguments, not 2".
        if (args.Count < arity.Min || args.Count > arity.Max)
            throw new ScriptFailedException($"line {lineNumber}: '{command}' takes {Describe(arity)}, not {args.Count}");
        CheckArguments(command, args, lineNumber);
        // The step also keeps its trimmed source line, with any comment at the end.
        return new ScriptStep(lineNumber, command, args, line.Trim());
    }

    private static void CheckArguments(string command, List<string> args, int line)
    {
        // Checks one numeric argument. An index past the end is an optional argument left out,
        // which is accepted; otherwise the value must be at least 0 and, for a fraction, at most
        // 1.
        void Number(int index, bool fraction = false)
        {
            if (index >= args.Count) return;
            if (!TryNumber(args[index], out var v) || v < 0 || (fraction && v > 1))
                throw new ScriptFailedException($"line {line}: '{command}' needs {(fraction ? "a fraction from 0 to 1" : "a number of seconds")}, not '{args[index]}'");
        }
        // Commands without a case here have free-form arguments, for which the count is the only
        // check.
        switch (command)
        {
            case "wait-scene": Number(1); break;
            case "tap-at": Number(0, true); Number(1, true); break;
            case "drag": Number(1, true); Number(2, true); Number(3); break;
            case "drag-to-text": Number(2); break;
            case "key-until-text":
            case "key-while-text":
                if (!KeyChord.TryParse(args[0], out _)) throw new ScriptFailedException($"line {line}: unknown key '{args[0]}'");
                // NumberStyles.None allows digits only, so "+3", "-1" and " 3" are refused, and 0
                // fails the test for at least one press.
                if (args.Count > 2 && (!int.TryParse(args[2], NumberStyles.None, CultureInfo.InvariantCulture, out int times) || times < 1))
                    throw new ScriptFailedException($"line {line}: {command} takes a number of presses, not '{args[2]}'");
                break;
            case "wait": Number(0); break;
            case "wait-text": Number(1); break;
            case "key":
                if (!KeyChord.TryParse(args[0], out _)) throw new ScriptFailedException($"line {line}: unknown key '{args[0]}'");
                break;
            case "key-until":
                // The first argument is skipped because it is not a key; the one to eight after it
                // are.
                foreach (var key in args.Skip(1))
                    if (!KeyChord.TryParse(key, out _)) throw new ScriptFailedException($"line {line}: unknown key '{key}'");
                break;
            case "set-date":
                // The exact format needs leading zeros and a day that exists in the calendar.
                if (!DateOnly.TryParseExact(args[0], "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
                    throw new ScriptFailedException($"line {line}: set-date takes YYYY-MM-DD, not '{args[0]}'");
                break;
        }
    }

    /// <summary>
    /// The invariant culture makes "0.5" read the same on every machine. The finite test matters
    /// because "NaN" parses as a float and would pass both range checks in Number.
    /// </summary>
    internal static bool TryNumber(string s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    private static string Describe((int Min, int Max) a) =>
        a.Min == a.Max ? $"{a.Min} argument{(a.Min == 1 ? "" : "s")}" : $"{a.Min} to {a.Max} arguments";

    /// <summary>
    /// Splits a line into words and quoted texts. Quotes count only at the start of a token; inside
    /// an unquoted word they are ordinary characters, and so is a "#".
    /// </summary>
    private static List<string> Tokenize(string line, int lineNumber)
    {
        var tokens = new List<string>();
        int i = 0;
        while (i < line.Length)
        {
            char c = line[i];
            if (char.IsWhiteSpace(c))
            {
                i++;
                continue;
            }
            // A '#' that starts a word is a comment unless it names a node (#Name) as an argument.
            if (c == '#' && (tokens.Count == 0 || i + 1 >= line.Length || char.IsWhiteSpace(line[i + 1]))) break;
            var sb = new StringBuilder();
            if (c == '"')
            {
                i++;
                bool closed = false;
                while (i < line.Length)
                {
                    // Only \" and \\ are escapes. A backslash before anything else is kept, so \n
                    // stays two characters.
                    if (line[i] == '\\' && i + 1 < line.Length && line[i + 1] is '"' or '\\')
                    {
                        sb.Append(line[i + 1]);
                        i += 2;
                        continue;
                    }
                    if (line[i] == '"')
                    {
                        // The closing quote ends the token even with no space after it, so "a"b
                        // gives two tokens.
                        closed = true;
                        i++;
                        break;
                    }
                    sb.Append(line[i++]);
                }
                if (!closed) throw new ScriptFailedException($"line {lineNumber}: a quote is not closed");
            }
            else
            {
                while (i < line.Length && !char.IsWhiteSpace(line[i])) sb.Append(line[i++]);
            }
            // An empty pair of quotes adds an empty token, which counts as an argument.
            tokens.Add(sb.ToString());
        }
        return tokens;
    }
}
