namespace Zindle.Workspace.Testing;

/// <summary>An answer forced on the next matching requests.</summary>
/// <param name="Method">Null: any method.</param>
/// <param name="Status">0: answer normally (after the delay).</param>
/// <param name="Times">How many requests it takes; 0 means until the faults are cleared.</param>
internal sealed record FaultRule(string? Method, string Path, int Status, string? Body, int DelayMs, bool Drop, int Times);
