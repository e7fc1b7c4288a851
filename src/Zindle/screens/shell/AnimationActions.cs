using Zindle.Platform.Scenes;

namespace Zindle.Screens.Shell;

/// <summary>Runs every named action list whose name matches what an animation event asks for.</summary>
public sealed class AnimationActions : Component
{
    public AnimationAction[] events = [];

    /// <summary>All entries with exactly this name run, in order, not only the first.</summary>
    public void InvokeAnimationAction(string name)
    {
        foreach (var entry in events)
            if (entry?.actionEvent != null && entry.name == name) entry.InvokeAnimationAction();
    }
}
