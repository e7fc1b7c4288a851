using Zindle.Platform.Scenes;

namespace Zindle.Platform.Tweening;

/// <summary>Advances the tweens of its node each frame; added to a node by its first tween.</summary>
public sealed class TweenRunner : Component
{
    private readonly List<Tween> tweens = [];

    public IReadOnlyList<Tween> Tweens => tweens;

    internal Tween Add(Tween t)
    {
        tweens.Add(t);
        return t;
    }

    /// <summary>Stops every tween of the node.</summary>
    public void KillAll(bool complete = false)
    {
        foreach (var t in tweens.ToArray()) t.Kill(complete);
        tweens.Clear();
    }

    protected internal override void Update(float dt)
    {
        foreach (var t in tweens.ToArray())
            if (!t.Advance(dt)) tweens.Remove(t);
    }

    protected internal override void OnDestroy() => KillAll();
}
