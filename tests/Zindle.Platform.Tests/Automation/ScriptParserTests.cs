/*
 * Pins how script text turns into steps: commands, quoted arguments, comments, line numbers, and
 * the messages for bad lines, along with the parsing of key chords. No step is run; the tests pass
 * literal text to ScriptParser and KeyChord and compare what comes back.
 */
using Zindle.Platform.Automation;
using Zindle.Platform.Input;

namespace Zindle.Platform.Tests.Automation;

public class ScriptParserTests
{
    [Fact]
    public void Reads_steps_with_quotes_node_names_and_comments()
    {
        // A # followed by a space starts a comment here, while one joined to a word, as in
        // #enterButton, stays part of the argument.
        var steps = ScriptParser.Parse("""
            # a tour
            wait-scene Login 20

            tap #enterButton   # then sign in
            type #username "demo \"user\""
            wait-text "CORRECT!" 15
            """);
        Assert.Equal(["wait-scene", "tap", "type", "wait-text"], steps.Select(s => s.Command));
        Assert.Equal(["#enterButton"], steps[1].Args);
        Assert.Equal(["#username", "demo \"user\""], steps[2].Args);
        Assert.Equal(["CORRECT!", "15"], steps[3].Args);
        Assert.Equal([2, 4, 5, 6], steps.Select(s => s.Line));
    }

    /// <summary>
    /// "key 12" earns its row because Enum.TryParse accepts integer text, so a parser resting on
    /// that alone would let it through.
    /// </summary>
    [Theory]
    [InlineData("jump 3", "line 1: unknown step 'jump'")]
    [InlineData("tap", "'tap' takes 1 argument, not 0")]
    [InlineData("drag #a 0.5", "'drag' takes 3 to 4 arguments, not 2")]
    [InlineData("wait soon", "needs a number of seconds, not 'soon'")]
    [InlineData("wait -1", "needs a number of seconds")]
    [InlineData("tap-at 0.5 1.5", "needs a fraction from 0 to 1, not '1.5'")]
    [InlineData("key Hyper+Q", "unknown key 'Hyper+Q'")]
    [InlineData("key 12", "unknown key '12'")]
    [InlineData("set-date 2026-13-01", "set-date takes YYYY-MM-DD")]
    [InlineData("wait-text \"open", "a quote is not closed")]
    public void Bad_lines_are_refused_with_their_line_number(string line, string message)
    {
        var e = Assert.Throws<ScriptFailedException>(() => ScriptParser.Parse("quit\n" + line));
        Assert.Contains(message.Replace("line 1", "line 2"), e.Message);
        Assert.StartsWith("line 2:", e.Message);
    }

    [Theory]
    [InlineData("Enter", Key.Enter, KeyModifiers.None)]
    [InlineData("esc", Key.Escape, KeyModifiers.None)]
    [InlineData("Shift+Tab", Key.Tab, KeyModifiers.Shift)]
    [InlineData("Ctrl+Shift+z", Key.Z, KeyModifiers.Control | KeyModifiers.Shift)]
    [InlineData("7", Key.Digit7, KeyModifiers.None)]
    public void Key_chords(string text, Key key, KeyModifiers mods)
    {
        Assert.True(KeyChord.TryParse(text, out var chord));
        Assert.Equal(new KeyChord(key, mods), chord);
    }
}
