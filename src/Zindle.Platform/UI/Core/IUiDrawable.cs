namespace Zindle.Platform.UI;

/// <summary>A component that draws itself when its canvas walks the tree.</summary>
public interface IUiDrawable
{
    void DrawUi(UiDrawContext context);
}
