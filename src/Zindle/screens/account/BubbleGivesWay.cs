using Zindle.Platform.Scenes;

namespace Zindle.Screens.Account;

/// <summary>
/// Sits on an alert that shows where the mascot's speech bubble is: while the alert is up the
/// mascot says that instead, so the two never lie on top of each other.
/// </summary>
public sealed class BubbleGivesWay : Component
{
    public Node? bubble;

    protected override void OnEnable() => bubble?.SetActive(false);

    protected override void OnDisable()
    {
        if (bubble is { IsDestroyed: false }) bubble.SetActive(true);
    }
}
