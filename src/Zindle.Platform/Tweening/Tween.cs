namespace Zindle.Platform.Tweening;

/// <summary>
/// A change over time bound to a node: it advances with the node's frames (game time) only while
/// the node is active, and ends with the node. Made by the methods of <see cref="NodeTweens"/>.
/// </summary>
public sealed class Tween
{
    private readonly Action<float> apply;
    private Action? completed;

    internal Tween(float duration, Ease ease, Action<float> apply)
    {
        Duration = Math.Max(0, duration);
        Ease = ease;
        this.apply = apply;
    }

    public float Duration { get; }
    public Ease Ease { get; private set; }
    public float Delay { get; private set; }
    public float Elapsed { get; private set; }
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    public bool IsActive => !IsComplete && !IsKilled;

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = Math.Max(0, seconds);
        return this;
    }

    /// <summary>Called once when the tween reaches its end.</summary>
    public Tween OnComplete(Action action)
    {
        completed += action;
        return this;
    }

    /// <summary>Stops the tween where it is, or at its end (then its completion runs).</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) Finish();
        else IsKilled = true;
    }

    /// <summary>Advances by <paramref name="dt"/> seconds; false once it is over.</summary>
    internal bool Advance(float dt)
    {
        if (!IsActive) return false;
        Elapsed += dt;
        float running = Elapsed - Delay;
        if (running < 0) return true;
        if (Duration <= 0 || running >= Duration)
        {
            Finish();
            return false;
        }
        apply(Easing.Evaluate(Ease, running / Duration));
        return true;
    }

    private void Finish()
    {
        apply(1);
        IsComplete = true;
        completed?.Invoke();
    }
}
