using Zindle.Platform.Scenes;

namespace Zindle.Platform.UI;

/// <summary>An Esc handler pushed by a panel; it acts only while its owner is active.</summary>
internal sealed record EscapeEntry(Component Owner, Action Handler);
