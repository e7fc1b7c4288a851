namespace Zindle.Screens.Shell;

/// <summary>A named list of operations that animation events can call by name.</summary>
public sealed class AnimationAction
{
    public string name = "";
    public List<Action>? actionEvent = new();

    public void InvokeAnimationAction()
    {
        if (actionEvent == null) return;
        foreach (var action in actionEvent.ToArray()) action();
    }
}
