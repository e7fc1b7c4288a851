namespace Zindle.Platform.Automation;

/// <summary>
/// A component that shows text on screen (labels, inputs, buttons). Scripts' <c>wait-text</c>,
/// <c>expect-text</c> and <c>dump</c> read it. Only components that are active and enabled are asked.
/// </summary>
public interface ITextSource
{
    /// <summary>The text as the user sees it now (a password shown masked), or null when nothing is visible.</summary>
    string? VisibleText { get; }
}
