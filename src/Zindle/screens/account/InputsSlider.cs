using System.Numerics;
using Zindle.Platform.Animation;
using Zindle.Platform.Scenes;
using Zindle.Platform.UI;

namespace Zindle.Screens.Account;

/// <summary>
/// Moves the password inputs as their animator's state says: the chosen input slides up to where
/// the top one rests, and back when editing ends. The rectangle is moved, so layout keeps up.
/// </summary>
public sealed class InputsSlider : Component
{
    public Animator? animator;
    /// <summary>Canvas units between two inputs.</summary>
    public float rowHeight = 210f;
    /// <summary>Seconds of one slide.</summary>
    public float slideTime = 0.3f;

    private RectTransform? rect;
    private Vector2 rest;
    private float offset;

    protected override void Start()
    {
        rect = Node.GetComponent<RectTransform>();
        if (rect != null) rest = rect.AnchoredPosition;
    }

    protected override void Update(float dt)
    {
        if (rect == null || animator == null) return;
        float target = animator.CurrentStateName switch
        {
            "MiddleInputToTop" => rowHeight,
            "BottomInputToTop" => rowHeight * 2,
            _ => 0f,
        };
        float step = rowHeight * 2 / slideTime * dt;
        offset = Math.Abs(target - offset) <= step ? target : offset + MathF.Sign(target - offset) * step;
        rect.AnchoredPosition = rest + new Vector2(0, offset);
    }

    /// <summary>The four states and their triggers.</summary>
    public static AnimatorController Controller()
    {
        var c = new AnimatorController();
        c.AddState("Idle").EmptyLength = 0.3f;
        foreach (var (state, trigger) in new[] { ("TopInputToTop", "ToTop"), ("MiddleInputToTop", "ToMiddle"), ("BottomInputToTop", "ToBottom"), ("Idle", "ToIdle") })
        {
            var s = c.FindState(state) ?? c.AddState(state);
            s.EmptyLength = 0.3f;
            c.AddAnyStateTransition(s).When(trigger);
        }
        return c;
    }
}
