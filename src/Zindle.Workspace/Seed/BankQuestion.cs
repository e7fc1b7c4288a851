namespace Zindle.Workspace.Seed;

/// <summary>A question of the demo bank: its answers (correct ones marked) and the reason given in its feedback.</summary>
internal sealed record BankQuestion(string Body, (string Text, bool Correct)[] Answers, string Why, string Topic);
