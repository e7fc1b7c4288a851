using Zindle.Platform.Scenes;
using Zindle.Platform.UI;

namespace Zindle.Screens.Questions;

/// <summary>Keeps a shadow label's text the same as its source's.</summary>
public sealed class LabelMirror : Component
{
    public Label? source;

    protected override void LateUpdate(float dt)
    {
        if (source != null && GetComponent<Label>() is { } label && label.Text != source.Text) label.Text = source.Text;
    }
}
