/*
 * Builds the node pair and the state machine by which a panel appears and goes away. Holder makes
 * the nodes and attaches an animator running the controller from ShowHide, whose three triggers
 * each pick a clip that then leads on to a resting state. The clips find their target by
 * ContentName, so the child node must carry that name.
 */
using System.Numerics;
using Zindle.Platform.Animation;
using Zindle.Platform.Scenes;

namespace Zindle.Games;

/// <summary>
/// Animators for the game scenes' panels. Each animator sits on a holder node that stays active and
/// moves its child "Content": hidden, shown at once, sprung in, or shrunk away.
/// </summary>
public static class PanelAnimations
{
    public const string ContentName = "Content";
    public const string HiddenState = "Hidden";
    public const string ShownState = "Shown";

    /// <summary>A holder with its animator and an empty content node (hidden until a trigger says otherwise).</summary>
    public static (Animator Animator, Node Content) Holder(Node parent, string name, string showTrigger = "Show",
        string hideTrigger = "Hide", string showInstantTrigger = "ShowInstant")
    {
        var holder = parent.AddChild(name);
        holder.AddComponent<Zindle.Platform.UI.RectTransform>().Stretch();
        var content = holder.AddChild(ContentName);
        content.AddComponent<Zindle.Platform.UI.RectTransform>().Stretch();
        var animator = holder.AddComponent(new Animator { Controller = ShowHide(showTrigger, hideTrigger, showInstantTrigger) });
        // Agrees with the default Hidden state, so the content is already off before any clip is
        // applied.
        content.SetActive(false);
        return (animator, content);
    }

    public static AnimatorController ShowHide(string showTrigger, string hideTrigger, string showInstantTrigger)
    {
        var c = new AnimatorController();
        var hidden = c.AddState(HiddenState, new AnimationClip("hidden").Activate(ContentName, (0, false)));
        var instant = c.AddState("ShownAtOnce", new AnimationClip("instant")
            .Activate(ContentName, (0, true)).Scale(ContentName, (0, Vector2.One)));
        // Grows from 0.3 past full size to 1.08 at 0.18 s, dips to 0.97 and settles at 1 by 0.36
        // s, the scale the shown state holds.
        var spring = c.AddState("SpringIn", new AnimationClip("spring")
            .Activate(ContentName, (0, true))
            .Scale(ContentName, (0, new Vector2(0.3f)), (0.18f, new Vector2(1.08f)), (0.28f, new Vector2(0.97f)), (0.36f, Vector2.One)));
        var shown = c.AddState(ShownState, new AnimationClip("shown").Activate(ContentName, (0, true)).Scale(ContentName, (0, Vector2.One)));
        // Content stays active while it shrinks to 0.6 over 0.2 s; the hidden state that follows
        // switches it off.
        var hiding = c.AddState("Hiding", new AnimationClip("hiding")
            .Activate(ContentName, (0, true))
            .Scale(ContentName, (0, Vector2.One), (0.2f, new Vector2(0.6f))));
        c.DefaultState = hidden;
        c.AddAnyStateTransition(instant).When(showInstantTrigger);
        c.AddAnyStateTransition(spring).When(showTrigger);
        c.AddAnyStateTransition(hiding).When(hideTrigger);
        // These carry no trigger: both ways of showing end in the shown state, and hiding ends in
        // the hidden one.
        c.AddTransition(spring, shown);
        c.AddTransition(instant, shown);
        c.AddTransition(hiding, hidden);
        return c;
    }
}
