using Zindle.Platform.Scenes;

namespace Zindle.Platform.UI;

/// <summary>
/// A row or a column of controls that the arrow keys move along: Left and Right (or Up and Down)
/// take the focus to the neighbouring Tab stop, in Tab order, and stop at the ends.
/// </summary>
public sealed class ArrowNavigation : Component
{
    /// <summary>Left and Right move (a row); otherwise Up and Down do (a column).</summary>
    public bool Horizontal { get; set; } = true;

    /// <summary>The controls of the row; null means every Tab stop below this node.</summary>
    public IReadOnlyList<Selectable>? Members { get; set; }

    internal bool Includes(Selectable s)
    {
        if (Members != null) return Members.Contains(s);
        for (var n = s.Node; n != null; n = n.Parent)
            if (n == Node) return true;
        return false;
    }
}
