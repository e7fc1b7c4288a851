using Zindle.Platform.Scenes;

namespace Zindle.Platform.UI;

/// <summary>Fades a subtree and decides whether its controls react and whether it catches the pointer.</summary>
public sealed class CanvasGroup : Component
{
    private float alpha = 1f;

    public float Alpha { get => alpha; set => alpha = Math.Clamp(value, 0f, 1f); }

    /// <summary>When false, the controls below do not react (they still block what is behind them).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false, the pointer passes through the subtree to what is behind it.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>This group's settings replace, rather than combine with, those of groups above it.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Whether an enabled group from the node upwards fades it out completely.</summary>
    public static bool HidesCompletely(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
            if (n.GetComponent<CanvasGroup>() is { Enabled: true, Alpha: <= 0f }) return true;
        return false;
    }

    /// <summary>Whether every enabled group from the node upwards lets controls react.</summary>
    public static bool AllowsInteraction(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            if (n.GetComponent<CanvasGroup>() is not { Enabled: true } g) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }
}
