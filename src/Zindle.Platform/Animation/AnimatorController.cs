/*
 * Holds the state graph an Animator plays. Transitions are stored on the state they leave, or in a
 * separate list when they apply from any state. Animator tries that list first and takes the first
 * transition that holds, so the order of adding sets the priority. The overload taking names needs
 * both states added beforehand.
 */
namespace Zindle.Platform.Animation;

/// <summary>The states of an animator and the transitions between them. The first state added is the default.</summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> states = [];
    private readonly List<AnimatorTransition> anyState = [];

    public IReadOnlyList<AnimatorState> States => states;
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => anyState;
    public AnimatorState? DefaultState { get; set; }

    public AnimatorState AddState(string name, AnimationClip? clip = null, float speed = 1f)
    {
        // FindState returns the first match, so a duplicate would be unreachable by name. Case
        // counts: "Idle" and "idle" are two states.
        if (FindState(name) != null) throw new ArgumentException($"There is already a state '{name}'.", nameof(name));
        var s = new AnimatorState(name, clip) { Speed = speed };
        states.Add(s);
        DefaultState ??= s;
        return s;
    }

    public AnimatorState? FindState(string name) => states.Find(s => s.Name == name);

    public AnimatorTransition AddTransition(AnimatorState from, AnimatorState to)
    {
        var t = new AnimatorTransition(from, to);
        from.transitions.Add(t);
        return t;
    }

    public AnimatorTransition AddTransition(string from, string to) =>
        AddTransition(FindState(from) ?? throw new ArgumentException($"No state '{from}'."), FindState(to) ?? throw new ArgumentException($"No state '{to}'."));

    public AnimatorTransition AddAnyStateTransition(AnimatorState to)
    {
        var t = new AnimatorTransition(null, to);
        anyState.Add(t);
        return t;
    }
}
