using Zindle.Platform.Scenes;
using Zindle.Platform.UI;

namespace Zindle.Screens.Shell;

/// <summary>Raises <see cref="onChange"/> whenever the size of the rectangle it sits on changes.</summary>
public sealed class RectTransformWatcher : Component
{
    public readonly List<Action> onChange = new();

    private RectTransform? rect;

    protected override void OnEnable()
    {
        rect = Node.GetComponent<RectTransform>();
        if (rect != null) rect.SizeChanged += Raise;
    }

    protected override void OnDisable()
    {
        if (rect != null) rect.SizeChanged -= Raise;
    }

    private void Raise(RectTransform _)
    {
        foreach (var callback in onChange.ToArray()) callback();
    }
}
