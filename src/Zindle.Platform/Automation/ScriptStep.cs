namespace Zindle.Platform.Automation;

/// <summary>One line of a script: the command and its arguments (quotes removed).</summary>
public sealed record ScriptStep(int Line, string Command, IReadOnlyList<string> Args, string Source)
{
    public override string ToString() => Source;
}
