namespace Zindle.Platform.Animation;

/// <summary>
/// A way from one state (or from any state) to another: taken when every condition holds and, with
/// an exit time, once the state's normalised time has reached it. Without conditions the exit time
/// is 1 (the end of the clip) unless given.
/// </summary>
public sealed class AnimatorTransition(AnimatorState? from, AnimatorState to)
{
    private readonly List<AnimatorCondition> conditions = [];

    /// <summary>Null for a transition from any state.</summary>
    public AnimatorState? From { get; } = from;
    public AnimatorState To { get; } = to;
    public IReadOnlyList<AnimatorCondition> Conditions => conditions;

    /// <summary>Normalised time the state must reach first; null for none.</summary>
    public float? ExitTime { get; set; }

    /// <summary>Seconds over which the pose cross-fades from the state left to the target; 0 switches at once.</summary>
    public float Duration { get; set; }

    /// <summary>Normalised time the target state starts at.</summary>
    public float Offset { get; set; }

    /// <summary>For any-state transitions: may it enter the state it is already in.</summary>
    public bool CanTransitionToSelf { get; set; }

    /// <summary>On a trigger, or on a boolean being true.</summary>
    public AnimatorTransition When(string parameter) => Add(new AnimatorCondition(parameter, ConditionMode.If));
    public AnimatorTransition WhenNot(string parameter) => Add(new AnimatorCondition(parameter, ConditionMode.IfNot));
    public AnimatorTransition WhenGreater(string parameter, float threshold) => Add(new AnimatorCondition(parameter, ConditionMode.Greater, threshold));
    public AnimatorTransition WhenLess(string parameter, float threshold) => Add(new AnimatorCondition(parameter, ConditionMode.Less, threshold));
    public AnimatorTransition WhenEquals(string parameter, int value) => Add(new AnimatorCondition(parameter, ConditionMode.Equals, value));

    public AnimatorTransition AfterExitTime(float normalizedTime)
    {
        ExitTime = normalizedTime;
        return this;
    }

    public AnimatorTransition Over(float seconds)
    {
        Duration = seconds;
        return this;
    }

    public AnimatorTransition StartingAt(float normalizedTime)
    {
        Offset = normalizedTime;
        return this;
    }

    private AnimatorTransition Add(AnimatorCondition c)
    {
        conditions.Add(c);
        return this;
    }
}
